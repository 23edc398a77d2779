using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Services;
using ServicesSystem = ThrottleTown.Platform.Services.Services;

namespace ThrottleTown.Game.Tests.Frontend;

public sealed class RateDialogTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    readonly HeadlessServiceBackend backend;
    readonly DeveloperInfo info;

    public RateDialogTests()
    {
        HeadlessHost.AddSystems(engine);
        backend = (HeadlessServiceBackend)engine.GetSystem<ServicesSystem>()!.Backend;
        info = new DeveloperInfo { AndroidAppLinkURL = "https://example.com/app?id=", AndroidGamePackageName = "town" }.AttachTo(engine);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>One visit: the dialog is created, as when its scene loads.</summary>
    RateDialog Visit()
    {
        SceneObject holder = engine.CreateObject("RateDialog");
        holder.SetActive(false);
        RateDialog dialog = holder.AddComponent<RateDialog>();
        dialog.devInfo = info;
        dialog.RatePanel = engine.CreateObject("RatePanel");
        holder.SetActive(true);
        return dialog;
    }

    // One token per visit: "-" hidden, "s" shown, and after "s" the answer pressed: Y yes, N no, L remind me later.
    [Theory]
    [InlineData("- s s s")]                                   // fresh install: every visit after the first while unanswered
    [InlineData("- sN - - - - - - - s s")]                    // "no" at visit 2: back when the count reaches 10, then each visit
    [InlineData("- sL - s s")]                                // "later" at visit 2: back at 4
    [InlineData("- s s s sL - - - - - - - - - -")]            // "later" when the count is past 4 already: never again
    [InlineData("- sY - - - - - - - - - - -")]                // rated: never again
    public void The_dialog_follows_its_visit_schedule(string visits)
    {
        var shown = new List<string>();
        foreach (string token in visits.Split(' '))
        {
            RateDialog dialog = Visit();
            shown.Add(dialog.RatePanel!.ActiveSelf ? "s" : "-");
            switch (token.Length > 1 ? token[1] : ' ')
            {
                case 'Y': dialog.ClickYes(); break;
                case 'N': dialog.ClickNo(); break;
                case 'L': dialog.ClickRemindMeLater(); break;
            }
            if (token.Length > 1) Assert.False(dialog.RatePanel.ActiveSelf);
        }
        Assert.Equal(visits.Split(' ').Select(t => t[..1]).ToArray(), shown.ToArray());
    }

    [Fact]
    public void Coming_back_starts_the_schedule_over_and_yes_opens_the_store_once()
    {
        Visit();
        Visit().ClickNo();
        for (int i = 3; i <= 10; i++) Visit();
        Assert.Equal((1, RateDialog.Unanswered), (engine.Prefs.GetInt("RateNumber", 0), engine.Prefs.GetInt("RateDialog", -1)));

        RateDialog dialog = Visit();
        dialog.RateUs();                                      // a link only: nothing changes
        Assert.Equal((2, RateDialog.Unanswered), (engine.Prefs.GetInt("RateNumber", 0), engine.Prefs.GetInt("RateDialog", -1)));
        dialog.ClickYes();
        Assert.Equal(RateDialog.Rated, engine.Prefs.GetInt("RateDialog", -1));
        Assert.Equal(["https://example.com/app?id=town", "https://example.com/app?id=town"], backend.OpenedUrls);
    }

    [Fact]
    public void An_unknown_stored_answer_keeps_the_dialog_hidden_and_only_counts_the_visit()
    {
        engine.Prefs.SetInt("RateDialog", 7);
        engine.Prefs.SetInt("RateNumber", 3);
        Assert.False(Visit().RatePanel!.ActiveSelf);
        Assert.Equal((4, 7), (engine.Prefs.GetInt("RateNumber", 0), engine.Prefs.GetInt("RateDialog", 0)));
    }
}
