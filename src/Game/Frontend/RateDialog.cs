namespace ThrottleTown.Game.Frontend;

/// <summary>
/// Asks the player to rate the game. Each creation counts a visit; the dialog shows from the second visit on while
/// unanswered, comes back on the visit whose count reaches 10 after "no" and 4 after "remind me later", and never
/// after "yes". Its buttons also offer rating, sharing and more games directly.
/// </summary>
public sealed class RateDialog : Behaviour
{
    public const string CounterKey = "RateNumber", AnswerKey = "RateDialog";
    public const int Unanswered = 0, Rated = 1, No = 2, Later = 3;
    /// <summary>The visit counts at which the question comes back after "no" and after "remind me later".</summary>
    public const int AskAgainAfterNo = 10, AskAgainAfterLater = 4;

    public DeveloperInfo? devInfo;
    public SceneObject? RatePanel;

    protected override void OnCreate()
    {
        int n = Prefs.GetInt(CounterKey, 0);
        Show(false);
        if (Prefs.GetInt(CounterKey, 0) >= 1 && Answer == Unanswered) Show(true);
        Prefs.SetInt(CounterKey, n + 1);
        if (Answer == Rated) Show(false);
        AskAgainAt(AskAgainAfterNo, No);
        AskAgainAt(AskAgainAfterLater, Later);
    }

    int Answer => Prefs.GetInt(AnswerKey, Unanswered);

    /// <summary>On the visit whose count is exactly <paramref name="visit"/> after that answer, the schedule starts over and the dialog shows.</summary>
    void AskAgainAt(int visit, int answer)
    {
        if (Prefs.GetInt(CounterKey, 0) != visit || Answer != answer) return;
        Show(true);
        Prefs.SetInt(CounterKey, 1);
        Prefs.SetInt(AnswerKey, Unanswered);
    }

    public void ClickYes()
    {
        devInfo?.Rate();
        Close(Rated);
    }

    public void ClickNo() => Close(No);

    public void ClickRemindMeLater() => Close(Later);

    public void RateUs() => devInfo?.Rate();

    public void Share() => devInfo?.Share();

    public void MoreGames() => devInfo?.More();

    void Close(int answer)
    {
        Show(false);
        Prefs.SetInt(AnswerKey, answer);
    }

    void Show(bool shown)
    {
        if (RatePanel.Exists()) RatePanel!.SetActive(shown);
    }
}
