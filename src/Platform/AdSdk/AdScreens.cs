/*
 * Builds, fills and runs the screens that advertising puts over the game. The networks call one of
 * the Show methods, which refuses while a screen is up; otherwise it builds its screen on first
 * use, writes the new content, and goes through Open and SetFocus. From then on Step, called at
 * the start of each frame, advances the ad clock and reads the keys, while on-screen buttons call
 * the same public methods as the keys do. Screens come down through CloseFullScreen, which resets
 * the shared state before the owner or the form's callback hears the result. Banner strips live
 * apart from this, one panel per view.
 */
using System.Globalization;
using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.AdSdk;

/// <summary>What a screen tells the ad (or view) it shows: a click on it, the end of its countdown, its closing.</summary>
internal interface IAdScreenOwner
{
    /// <summary>
    /// Can arrive more than once for the same ad, since a click leaves the ad open and its clock
    /// running.
    /// </summary>
    void Clicked();
    /// <summary>
    /// Comes at most once per ad shown, and before Closed; it is not sent when the ad is skipped or
    /// closed early.
    /// </summary>
    void WatchedToEnd();
    /// <summary>
    /// Sent after the screen is already down, so the receiver may open another one from here. The
    /// flag is true only if the countdown had finished; an ad page passes false.
    /// </summary>
    void Closed(bool watchedToEnd);
}

/// <summary>
/// Only picks the accent colour of the tag and the progress bar; both networks share one ad screen.
/// </summary>
public enum AdNetworkLook { Beacon, Orbit }

/// <summary>A full-screen ad to show: whose, which creative, how long it runs, and whether it is rewarded.</summary>
internal readonly record struct AdScreenRequest(AdNetworkLook Network, HouseAd Creative, FormatSimulation Format, bool Rewarded, string Source);

/// <summary>
/// Some kinds share a screen object: Interstitial and Rewarded use the ad screen, ConsentForm and
/// PrivacyOptions the form. What may be closed, and how, is decided by the kind and not by the
/// object.
/// </summary>
public enum AdScreenKind { None, Interstitial, Rewarded, AdPage, ConsentForm, PrivacyOptions, Inspector }

/// <summary>
/// The networks' screens, on one canvas above everything the game draws, kept across scene loads: banner strips,
/// and one full-screen screen at a time (an interstitial or rewarded ad, an ad's page after a banner click, the
/// consent and privacy-options forms, the ad inspector). Full-screen screens take the pointer, keys and gamepad:
/// arrows or Tab move the focus, Enter, Space or A press, Escape or B goes back where the screen allows it.
/// Ads count their seconds in real time, so they run while the game is frozen.
/// </summary>
public sealed class AdScreens
{
    public const int SortOrder = Canvas.AboveGuiSortOrder;

    /// <summary>
    /// Ink and Muted are for text on dark or coloured surfaces; PaperInk and PaperMuted below are
    /// their counterparts on light ones.
    /// </summary>
    static readonly Color Ink = new(0.97f, 0.97f, 0.98f);
    static readonly Color Muted = new(0.7f, 0.73f, 0.8f);
    static readonly Color PaperInk = new(0.12f, 0.13f, 0.17f);
    static readonly Color PaperMuted = new(0.38f, 0.4f, 0.46f);
    static readonly Color Primary = new(0.16f, 0.45f, 0.92f);
    static readonly Color Secondary = new(0.86f, 0.87f, 0.9f);
    static readonly Color Dark = new(0.2f, 0.22f, 0.28f);
    /// <summary>
    /// Marks both the focus ring and the status line once a reward is earned.
    /// </summary>
    static readonly Color Gold = new(1f, 0.8f, 0.18f);
    static readonly Color OrbitAccent = new(0.55f, 0.35f, 0.95f);
    static readonly Color BeaconAccent = new(0.98f, 0.72f, 0.1f);

    readonly AdNetworks networks;
    /// <summary>
    /// A view keeps its panel while it is hidden; only RemoveBanner takes it away.
    /// </summary>
    readonly Dictionary<BeaconBannerView, Banner> banners = new();
    /// <summary>
    /// Panels whose view was removed, hidden and ready to be handed to the next view.
    /// </summary>
    readonly List<Banner> sparePanels = new();
    /// <summary>
    /// The buttons the keys can reach on the screen on show, in order of movement. The first gets
    /// the focus at the start, and the list is empty while no screen is up.
    /// </summary>
    readonly List<Focusable> focus = new();
    /// <summary>
    /// Created together by EnsureRoot, so bannerLayer may be used only after that call.
    /// </summary>
    SceneObject? root, bannerLayer;
    /// <summary>
    /// This and the three screens below are null until first shown, then kept hidden and refilled,
    /// so each Show method must rewrite whatever could be left from the time before.
    /// </summary>
    AdScreen? adScreen;
    FormScreen? formScreen;
    InspectorScreen? inspectorScreen;
    PageScreen? pageScreen;
    int focused;
    /// <summary>
    /// Frame in which the last screen opened; -1 until one has.
    /// </summary>
    int openedInFrame = -1;

    // The full-screen ad on show.
    IAdScreenOwner? owner;
    /// <summary>
    /// This and the ad's clock and flags keep their old values after closing, so they mean
    /// something only while Shown is Interstitial or Rewarded. ShowAd resets them.
    /// </summary>
    AdScreenRequest ad;
    double adElapsed;
    /// <summary>
    /// Latches at the end of the countdown, so the owner is told once, and is what Closed later
    /// reports.
    /// </summary>
    bool watchedToEnd;
    /// <summary>
    /// The whole second last written into the labels, which spares rewriting the text each frame.
    /// The start value -1 differs from any first count, so a new ad's labels are written at once.
    /// </summary>
    int shownSeconds = -1;

    // The form on show.
    Action<bool?>? answer;
    /// <summary>
    /// The time on the networks' clock from which the inspector's text is due to be rebuilt.
    /// </summary>
    double inspectorRefresh;

    internal AdScreens(AdNetworks networks) => this.networks = networks;

    /// <summary>
    /// Looked up on each use and not stored by the constructor, because AdNetworks creates this
    /// object in its own constructor, before it is added to an engine.
    /// </summary>
    Engine Engine => networks.Engine;

    /// <summary>
    /// Changed only by Open and CloseFullScreen; the closing, skipping and clicking rules all
    /// depend on it.
    /// </summary>
    public AdScreenKind Shown { get; private set; }
    public bool FullScreenShown => Shown != AdScreenKind.None;

    /// <summary>Real seconds the ad on show has run.</summary>
    public float AdSecondsShown => (float)adElapsed;
    /// <summary>True once the ad on show may be closed (an interstitial after a few seconds, a rewarded ad at its end).</summary>
    public bool CanClose => Shown is AdScreenKind.Interstitial or AdScreenKind.Rewarded && (watchedToEnd || (!ad.Rewarded && adElapsed >= ad.Format.SkipAfterSeconds));
    /// <summary>True while the rewarded ad on show offers its skip button.</summary>
    public bool CanSkip => Shown == AdScreenKind.Rewarded && !watchedToEnd && adElapsed >= ad.Format.SkipAfterSeconds;
    /// <summary>The banner strips on screen.</summary>
    public int VisibleBanners => banners.Count(b => b.Value.Root.ActiveSelf);
    /// <summary>What the inspector shows, line by line (for tests and the log).</summary>
    public string InspectorText => inspectorScreen == null ? "" : inspectorScreen.Left.Content + "\n" + inspectorScreen.Right.Content;

    // ---- the calls the networks make ----

    internal bool ShowAd(IAdScreenOwner adOwner, AdScreenRequest request)
    {
        // A refusal changes nothing: the screen on show keeps its owner, and the refused caller
        // gets no callbacks, only this false.
        if (FullScreenShown) return false;
        AdScreen s = adScreen ??= BuildAdScreen();
        owner = adOwner;
        ad = request;
        adElapsed = 0;
        watchedToEnd = false;
        shownSeconds = -1;
        Color accent = request.Network == AdNetworkLook.Beacon ? BeaconAccent : OrbitAccent;
        s.Art.SetSprite(request.Creative.Art);
        s.Title.Content = request.Creative.Title;
        s.Tagline.Content = request.Creative.Tagline;
        s.CallToAction.Caption.Content = request.Creative.CallToAction;
        s.CallToAction.Face.Color = request.Creative.Accent;
        s.Tag.Color = accent;
        s.Source.Content = request.Source;
        s.Fill.Color = accent;
        // Must come before RefreshAd and AdFocus, since CanClose and CanSkip read Shown and would
        // both be false without it.
        Open(request.Rewarded ? AdScreenKind.Rewarded : AdScreenKind.Interstitial, s.Root);
        RefreshAd();
        // RefreshAd sets the focus only when a button appears or disappears. On a first or
        // repeated show with the same buttons it would leave the list empty, so the focus is set
        // here in any case.
        SetFocus(AdFocus(s));
        return true;
    }

    /// <summary>
    /// Shows the page behind an ad, with the owner waiting for Closed(false) when the player goes
    /// back. It is refused while another full-screen screen, including an ad, is up.
    /// </summary>
    internal bool ShowLanding(IAdScreenOwner adOwner, HouseAd creative)
    {
        if (FullScreenShown) return false;
        PageScreen s = pageScreen ??= BuildPageScreen();
        owner = adOwner;
        s.Art.SetSprite(creative.Art);
        s.Title.Content = creative.Title;
        s.Tagline.Content = creative.Tagline;
        Open(AdScreenKind.AdPage, s.Root);
        SetFocus([s.Back]);
        return true;
    }

    /// <summary>
    /// Asks for the player's choice and passes it to the callback: true for personalised ads, false
    /// for not, null when the privacy options were closed without choosing. No owner is involved;
    /// the callback takes that role.
    /// </summary>
    internal bool ShowConsentForm(bool privacyOptions, Action<bool?> onAnswer)
    {
        if (FullScreenShown) return false;
        FormScreen s = formScreen ??= BuildFormScreen();
        answer = onAnswer;
        // Three states: true, false, and null for a player who has not chosen, each with its own
        // sentence in the privacy options.
        bool? choice = networks.Beacon.Consent.Choice;
        s.Title.Content = privacyOptions ? "Privacy options" : "Your privacy";
        s.Body.Content = privacyOptions
            ? "Choose again whether our advertising partners may use data from this\ndevice to show you ads that suit you. The choice applies to every\nad from now on.\n\n" +
              (choice is bool personalised ? personalised ? "Your choice now: personalised ads." : "Your choice now: non-personalised ads." : "You have not chosen yet.")
            : "This game is free because it shows ads. We and our advertising partners\nwould like to use data from this device, such as an advertising identifier,\nto show you ads that suit you and to measure them.\n\n" +
              "If you do not consent you still see ads, just not personalised ones.\nYou can change your choice at any time in Privacy options.";
        // The first consent form has no way out but an answer: its close button is hidden here,
        // left out of the focus list below, and Close has no case for that kind.
        s.Close.Root.SetActive(privacyOptions);
        Open(privacyOptions ? AdScreenKind.PrivacyOptions : AdScreenKind.ConsentForm, s.Root);
        SetFocus(privacyOptions ? [s.Consent, s.Decline, s.Close] : [s.Consent, s.Decline]);
        return true;
    }

    internal bool ShowInspector()
    {
        if (FullScreenShown) return false;
        InspectorScreen s = inspectorScreen ??= BuildInspectorScreen();
        Open(AdScreenKind.Inspector, s.Root);
        SetFocus([s.Close]);
        // Fills the text at once; otherwise the screen could show the previous visit's report
        // until the next refresh is due.
        RefreshInspector();
        return true;
    }

    /// <summary>
    /// Brings the strip in line with its view's present state. A view gets a panel only when it is
    /// first visible, and hiding it keeps the panel for the next time.
    /// </summary>
    internal void UpdateBanner(BeaconBannerView view)
    {
        if (!banners.TryGetValue(view, out Banner? banner))
        {
            // A view that has never been visible needs no panel, so none is taken or built.
            if (!view.Visible) return;
            banner = TakeBannerPanel();
            banners[view] = banner;
            banner.View = view;
        }
        // The content is written only for a visible view; past the return below, the view is
        // expected to have a creative.
        bool visible = view.Visible;
        banner.Root.SetActive(visible);
        if (!visible) return;
        HouseAd creative = view.Creative!;
        Vector2 anchor = view.Position == AdPosition.Top ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
        banner.Layout.Place(anchor, Vector2.Zero, new Vector2(view.Size.Width, view.Size.Height));
        // The last two numbers of the cut, 240 and 150, are in the same 8 to 5 ratio as the 80 by
        // 50 picture it goes into.
        banner.Thumbnail.SetSprite(creative.Art, new Rect(120, 40, 240, 150));
        banner.Title.Content = creative.Title;
        banner.Tagline.Content = creative.Tagline;
        banner.Open.Color = creative.Accent;
    }

    /// <summary>
    /// Puts the view's panel back among the spares. A view without a panel, or one already removed,
    /// is ignored.
    /// </summary>
    internal void RemoveBanner(BeaconBannerView view)
    {
        if (!banners.Remove(view, out Banner? banner)) return;
        banner.Root.SetActive(false);
        // The strip's button asks for the view at the moment of the click, so clearing it here
        // cuts the old view off from the panel.
        banner.View = null;
        sparePanels.Add(banner);
    }

    // ---- what the player does (also called by the on-screen buttons) ----

    /// <summary>Closes the ad on show when it may be closed, or the ad page, the privacy options or the inspector.</summary>
    public void Close()
    {
        // An ad that may not be closed yet matches no case, and neither does the consent form, so
        // the call does nothing for them.
        switch (Shown)
        {
            case AdScreenKind.Interstitial or AdScreenKind.Rewarded when CanClose: CloseAd(); break;
            case AdScreenKind.AdPage: CloseFullScreen()?.Closed(false); break;
            // Null tells the callback that no new choice was made.
            case AdScreenKind.PrivacyOptions: Answer(null); break;
            case AdScreenKind.Inspector: CloseFullScreen(); break;
        }
    }

    /// <summary>Skips the rewarded ad on show (its reward is lost).</summary>
    public void Skip()
    {
        // CanSkip requires an unfinished countdown, so the owner gets Closed(false).
        if (CanSkip) CloseAd();
    }

    /// <summary>A click on the ad on show (its button or picture).</summary>
    public void ClickAd()
    {
        if (Shown is AdScreenKind.Interstitial or AdScreenKind.Rewarded) owner?.Clicked();
    }

    /// <summary>The answer on the consent or privacy-options form: personalised ads or not.</summary>
    public void Choose(bool personalised)
    {
        if (Shown is AdScreenKind.ConsentForm or AdScreenKind.PrivacyOptions) Answer(personalised);
    }

    /// <summary>
    /// Ends either form. The callback is taken out of the field and the screen is down before it
    /// runs, so it may show another form straight away without that form's callback being
    /// overwritten.
    /// </summary>
    void Answer(bool? personalised)
    {
        Action<bool?>? done = answer;
        answer = null;
        CloseFullScreen();
        done?.Invoke(personalised);
    }

    /// <summary>
    /// Shared end of Close and Skip. A 30 s rewarded ad skipped at 12 s reports false; closed after
    /// its end it reports true. An interstitial closed before its full length also reports false.
    /// </summary>
    void CloseAd()
    {
        bool watched = watchedToEnd;
        CloseFullScreen()?.Closed(watched);
    }

    /// <summary>Takes the full-screen screen down and hands back whoever it showed.</summary>
    IAdScreenOwner? CloseFullScreen()
    {
        // Handed to the caller so that it can notify the owner after everything below is reset;
        // null for forms and the inspector.
        IAdScreenOwner? was = owner;
        owner = null;
        // Hides all four screens whatever is on show, skipping those never built. Open hides
        // nothing itself and relies on this.
        adScreen?.Root.SetActive(false);
        formScreen?.Root.SetActive(false);
        inspectorScreen?.Root.SetActive(false);
        pageScreen?.Root.SetActive(false);
        // From here a new screen is accepted, which is why owners are told only after this method
        // returns.
        Shown = AdScreenKind.None;
        focus.Clear();
        UiSystem.Of(Engine)?.RestoreFocus();
        return was;
    }

    // ---- each frame ----

    /// <summary>Counts the ad on, refreshes the inspector and takes the keys and gamepad for the screen on show.</summary>
    internal void Step()
    {
        if (!FullScreenShown) return;
        if (Shown is AdScreenKind.Interstitial or AdScreenKind.Rewarded)
        {
            // Real time, so a game paused by stopping its clock does not hold the ad up.
            adElapsed += Engine.Time.UnscaledDeltaTime;
            // The flag is set before the owner is called, and both come before RefreshAd, so the
            // close button replaces the skip button in the same frame as the reward.
            if (!watchedToEnd && adElapsed >= ad.Format.AdSeconds)
            {
                watchedToEnd = true;
                owner?.WatchedToEnd();
            }
            RefreshAd();
        }
        else if (Shown == AdScreenKind.Inspector && networks.Now >= inspectorRefresh) RefreshInspector();
        // The key that opened the screen this frame (Enter on a menu button) is not also a press on it.
        if (openedInFrame != Engine.Time.FrameCount) ReadKeys(Engine.Input);
    }

    /// <summary>
    /// Handles one going-back press, or else a focus move and then a press. With both in one frame,
    /// the press lands on the button just moved to.
    /// </summary>
    void ReadKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B))
        {
            // During a rewarded ad, going back means skipping once that is offered. Before then
            // Close finds nothing it may close, and after the end it closes normally.
            if (Shown == AdScreenKind.Rewarded && CanSkip) Skip();
            else Close();
            return;
        }
        if (focus.Count == 0) return;
        // Forward keys win when both directions are pressed in the same frame.
        int step = input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Tab) || input.GetPadButtonDown(PadButton.DPadRight)
            || input.GetPadButtonDown(PadButton.DPadDown) ? 1
            : input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadLeft) || input.GetPadButtonDown(PadButton.DPadUp) ? -1
            : 0;
        if (step != 0) MoveFocus(step);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.A))
        {
            Focusable f = focus[Math.Clamp(focused, 0, focus.Count - 1)];
            // A button hidden since the list was made is not pressed.
            if (f.Root.ActiveInHierarchy) f.Button.Click();
        }
    }

    /// <summary>
    /// Brings the ad screen in line with the clock: progress bar, buttons, countdown and status.
    /// Called when the ad opens and then once a frame.
    /// </summary>
    void RefreshAd()
    {
        AdScreen s = adScreen!;
        float length = ad.Format.AdSeconds;
        s.Fill.FillAmount = (float)Math.Min(1.0, adElapsed / length);
        bool rewarded = ad.Rewarded;
        // Never both true: closing a rewarded ad needs the countdown finished, skipping needs it
        // unfinished, and an interstitial cannot be skipped. The two buttons can therefore share a
        // corner.
        bool closable = CanClose, skippable = CanSkip;
        // Compared before the buttons are switched, as the old state is lost afterwards.
        bool changed = s.Close.Root.ActiveSelf != closable || s.Skip.Root.ActiveSelf != skippable;
        s.Close.Root.SetActive(closable);
        s.Skip.Root.SetActive(skippable);
        // Seconds to the reward for an unfinished rewarded ad, otherwise seconds to the close
        // button. For a 30 s rewarded ad with skipping after 5 s, 2.4 s in gives 28: "Reward in 28
        // s" and "Skip in 3". At the end it becomes 5 - 30 = -25, a change that gets "Reward
        // earned!" written.
        int seconds = (int)Math.Ceiling((rewarded && !watchedToEnd ? length : ad.Format.SkipAfterSeconds) - adElapsed);
        // The countdown sits in the same corner as the two buttons and gives way to whichever
        // appears.
        s.Countdown.Root.SetActive(!closable && !skippable);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            string left = Math.Max(0, seconds).ToString(CultureInfo.InvariantCulture);
            s.Countdown.Label.Content = rewarded ? "Skip in " + Math.Max(0, (int)Math.Ceiling(ad.Format.SkipAfterSeconds - adElapsed)) : "Close in " + left;
            s.Status.Content = !rewarded ? "" : watchedToEnd ? "Reward earned!" : "Reward in " + left + " s";
        }
        s.Status.Color = watchedToEnd ? Gold : Ink;
        // Only on a change, because SetFocus starts again at the first button and would undo the
        // player's moves if it ran each frame.
        if (changed) SetFocus(AdFocus(s));
    }

    /// <summary>
    /// Close first once offered; a skip, which loses the reward, is never where the focus starts (Escape skips, or
    /// an arrow moves onto it).
    /// </summary>
    Focusable[] AdFocus(AdScreen s) => CanClose ? [s.Close, s.CallToAction] : CanSkip ? [s.CallToAction, s.Skip] : [s.CallToAction];

    /// <summary>
    /// Rebuilds both reports and the simulation line, and sets the next refresh a quarter of a
    /// second ahead, so Step does this about four times a second at most.
    /// </summary>
    void RefreshInspector()
    {
        InspectorScreen s = inspectorScreen!;
        inspectorRefresh = networks.Now + 0.25;
        s.Left.Content = "BEACON MOBILE ADS\n" + string.Join("\n", networks.Beacon.Report());
        s.Right.Content = "ORBITADS\n" + string.Join("\n", networks.Orbit.Report());
        AdSimulation sim = networks.Simulation;
        s.Footer.Content = $"Simulation: fill banner {Percent(sim.Beacon.Banner.Fill)}, interstitial {Percent(sim.Beacon.Interstitial.Fill)}, " +
            $"rewarded {Percent(sim.Beacon.Rewarded.Fill)}; OrbitAds interstitial {Percent(sim.Orbit.Interstitial.Fill)}, " +
            $"rewarded {Percent(sim.Orbit.Rewarded.Fill)}. Change it with --ads FILE or --ad key=value.";
    }

    /// <summary>
    /// Turns a share into a whole percentage: 0.5 gives "50 %".
    /// </summary>
    static string Percent(float fill) => (fill * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";

    // ---- focus ----

    sealed record Focusable(SceneObject Root, Button Button, Image Face, Text Caption, SceneObject Ring);

    /// <summary>
    /// Replaces the reachable buttons and puts the focus on the first. The old rings go out first,
    /// since MoveFocus touches only buttons in the new list.
    /// </summary>
    void SetFocus(Focusable[] items)
    {
        foreach (Focusable f in focus) f.Ring.SetActive(false);
        focus.Clear();
        focus.AddRange(items);
        focused = 0;
        MoveFocus(0);
    }

    /// <summary>
    /// Moves the focus round the list and lights only its ring; a step of 0 just redraws the rings.
    /// </summary>
    void MoveFocus(int step)
    {
        if (focus.Count == 0) return;
        // Adding the count keeps the index from going negative, as % takes the sign of its left
        // side. From 0 back by one among three: -1 % 3 = -1, plus 3 is 2, the last button.
        focused = ((focused + step) % focus.Count + focus.Count) % focus.Count;
        for (int i = 0; i < focus.Count; i++) focus[i].Ring.SetActive(i == focused);
    }

    // ---- building ----

    void Open(AdScreenKind kind, SceneObject screen)
    {
        EnsureRoot();
        screen.SetActive(true);
        Shown = kind;
        openedInFrame = Engine.Time.FrameCount;
    }

    /// <summary>
    /// Creates the canvas at first need and returns it afterwards; every screen and strip hangs
    /// below it.
    /// </summary>
    SceneObject EnsureRoot()
    {
        if (root.Exists()) return root!;
        Canvas canvas = UiBuild.Canvas(Engine, "AdNetworkScreens", SortOrder);
        root = canvas.SceneObject;
        // The screens and banner panels are cached in fields, so they must not go away with the
        // scene they were built in.
        Engine.KeepAcrossScenes(root);
        // Added before any screen, and earlier children draw underneath, so full-screen screens
        // cover the banners.
        bannerLayer = Group(root, "Banners");
        return root;
    }

    static SceneObject Group(SceneObject parent, string name)
    {
        SceneObject group = parent.AddChild(name);
        group.AddComponent<RectLayout>().Stretch();
        return group;
    }

    /// <summary>
    /// Anchors run from (0, 0) at the top left to (1, 1) at the bottom right, so boxes held to the
    /// right or bottom edge take negative offsets. Unless blocks is set, presses go through to what
    /// lies beneath.
    /// </summary>
    static Image Box(SceneObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, float corner = 0f, bool blocks = false)
    {
        Image image = parent.AddChild(name).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = blocks;
        image.Layout.Place(anchor, position, size);
        return image;
    }

    static Image Cover(SceneObject parent, string name, Color color)
    {
        Image image = parent.AddChild(name).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = true;   // nothing beneath gets the press
        image.Layout.Stretch();
        return image;
    }

    static Text Label(SceneObject parent, string name, string content, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        Text text = UiBuild.Label(parent, name, content, size, alignment, bold);
        text.Color = color;
        text.Layout.Place(anchor, position, box);
        return text;
    }

    /// <summary>A button with a caption and a focus ring drawn behind it (shown while the keyboard is on it).</summary>
    static Focusable FocusButton(SceneObject parent, string name, string caption, Color face, Color ink, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Action onClick)
    {
        SceneObject holder = parent.AddChild(name);
        holder.AddComponent<RectLayout>().Place(anchor, position, size);
        Image ring = holder.AddChild("FocusRing").AddComponent<Image>();
        ring.Color = Gold;
        ring.CornerRadius = MathF.Min(size.X, size.Y) * 0.3f + 4f;
        ring.RaycastTarget = false;
        // The negative inset lets the ring stand out 4 units on each side, and its corner radius
        // is 4 larger to match. A 300 by 60 button has a radius of 18 on its face and 22 on its
        // ring.
        ring.Layout.Stretch(-4f);
        ring.SceneObject.SetActive(false);
        // Added after the ring so that it draws over it, leaving only the rim visible.
        SceneObject faceObject = holder.AddChild("Button");
        Image image = faceObject.AddComponent<Image>();
        image.Color = face;
        image.CornerRadius = MathF.Min(size.X, size.Y) * 0.3f;
        image.Layout.Stretch();
        Button button = faceObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick += onClick;
        Text text = Label(faceObject, "Caption", caption, fontSize, ink, new Vector2(0.5f), Vector2.Zero, size, bold: true);
        return new Focusable(holder, button, image, text, ring.SceneObject);
    }

    sealed record AdScreen(SceneObject Root, Image Art, Text Title, Text Tagline, Focusable CallToAction, Image Tag, Text Source, Text Status,
        (SceneObject Root, Text Label) Countdown, Focusable Close, Focusable Skip, Image Fill);

    /// <summary>
    /// Builds the ad screen once for both networks and both kinds of ad. Empty captions and the
    /// accent colours are placeholders that ShowAd and RefreshAd overwrite.
    /// </summary>
    AdScreen BuildAdScreen()
    {
        SceneObject screen = Group(EnsureRoot(), "AdScreen");
        Cover(screen, "Backdrop", new Color(0.02f, 0.02f, 0.04f, 0.97f));
        var middle = new Vector2(0.5f);
        Image art = Box(screen, "Art", Color.White, middle, new Vector2(0f, 6f), new Vector2(960f, 480f), blocks: true);
        // The whole picture acts as a click on the ad. The band over it does not block presses, so
        // they reach the picture there too, except on the call-to-action button.
        art.SceneObject.AddComponent<Button>().OnClick += ClickAd;
        Image band = Box(art.SceneObject, "Band", new Color(0f, 0f, 0f, 0.6f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(960f, 120f));
        Text title = Label(band.SceneObject, "Title", "", 46f, Ink, new Vector2(0f, 0.5f), new Vector2(28f, -18f), new Vector2(600f, 56f),
            TextAlignment.MiddleLeft, bold: true);
        Text tagline = Label(band.SceneObject, "Tagline", "", 22f, Muted, new Vector2(0f, 0.5f), new Vector2(28f, 30f), new Vector2(600f, 30f),
            TextAlignment.MiddleLeft);
        Focusable cta = FocusButton(band.SceneObject, "CallToAction", "", Primary, Ink, new Vector2(1f, 0.5f), new Vector2(-28f, 0f),
            new Vector2(240f, 64f), 24f, ClickAd);

        Image tag = Box(screen, "TestAdTag", BeaconAccent, new Vector2(0f, 0f), new Vector2(24f, 18f), new Vector2(96f, 32f), corner: 8f);
        Label(tag.SceneObject, "Caption", "TEST AD", 16f, PaperInk, middle, Vector2.Zero, new Vector2(96f, 32f), bold: true);
        Text source = Label(screen, "Source", "", 18f, Muted, new Vector2(0f, 0f), new Vector2(134f, 18f), new Vector2(520f, 32f), TextAlignment.MiddleLeft);
        Text status = Label(screen, "Status", "", 28f, Ink, new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(420f, 40f), bold: true);

        Image countdown = Box(screen, "Countdown", new Color(1f, 1f, 1f, 0.14f), new Vector2(1f, 0f), new Vector2(-24f, 16f), new Vector2(170f, 40f),
            corner: 20f);
        Text countdownLabel = Label(countdown.SceneObject, "Caption", "", 20f, Ink, middle, Vector2.Zero, new Vector2(170f, 40f), bold: true);
        Focusable close = FocusButton(screen, "CloseButton", "Close  \u00d7", Dark, Ink, new Vector2(1f, 0f), new Vector2(-24f, 14f),
            new Vector2(150f, 46f), 22f, Close);
        Focusable skip = FocusButton(screen, "SkipButton", "Skip ad  \u00bb", Dark, Ink, new Vector2(1f, 0f), new Vector2(-24f, 14f),
            new Vector2(170f, 46f), 22f, Skip);

        Image track = Box(screen, "ProgressTrack", new Color(1f, 1f, 1f, 0.12f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 8f));
        // Replaces the zero-width placement above: anchored from the left to the right edge, the
        // track spans the screen's width and stays 8 high at the bottom.
        track.Layout.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 8f));
        Image fill = Box(track.SceneObject, "Fill", BeaconAccent, middle, Vector2.Zero, Vector2.Zero);
        fill.Layout.Stretch();
        // Needed for FillAmount, set by RefreshAd, to grow the bar sideways from empty to full.
        fill.FillMethod = FillMethod.Horizontal;
        return new AdScreen(screen, art, title, tagline, cta, tag, source, status, (countdown.SceneObject, countdownLabel), close, skip, fill);
    }

    sealed record PageScreen(SceneObject Root, Image Art, Text Title, Text Tagline, Focusable Back);

    PageScreen BuildPageScreen()
    {
        SceneObject screen = Group(EnsureRoot(), "AdPageScreen");
        Cover(screen, "Page", new Color(0.95f, 0.95f, 0.97f));
        var top = new Vector2(0.5f, 0f);
        Image art = Box(screen, "Art", Color.White, top, new Vector2(0f, 60f), new Vector2(640f, 320f));
        Text title = Label(screen, "Title", "", 44f, PaperInk, top, new Vector2(0f, 400f), new Vector2(900f, 56f), bold: true);
        Text tagline = Label(screen, "Tagline", "", 24f, PaperMuted, top, new Vector2(0f, 456f), new Vector2(900f, 34f));
        Label(screen, "Note", "The ad's page would open here. Test ads install nothing.", 18f, PaperMuted, top, new Vector2(0f, 500f),
            new Vector2(900f, 28f));
        Focusable back = FocusButton(screen, "BackButton", "Back to the game", Primary, Ink, top, new Vector2(0f, 560f), new Vector2(300f, 64f), 24f,
            Close);
        return new PageScreen(screen, art, title, tagline, back);
    }

    sealed record FormScreen(SceneObject Root, Text Title, Text Body, Focusable Consent, Focusable Decline, Focusable Close);

    /// <summary>
    /// One card serves both forms; ShowConsentForm writes the title and body and decides whether
    /// the close button is there.
    /// </summary>
    FormScreen BuildFormScreen()
    {
        SceneObject screen = Group(EnsureRoot(), "ConsentScreen");
        Cover(screen, "Backdrop", new Color(0f, 0f, 0f, 0.72f));
        var middle = new Vector2(0.5f);
        var top = new Vector2(0.5f, 0f);
        Image card = Box(screen, "Card", new Color(0.98f, 0.98f, 0.99f), middle, Vector2.Zero, new Vector2(780f, 470f), corner: 18f, blocks: true);
        SceneObject c = card.SceneObject;
        Text title = Label(c, "Title", "", 36f, PaperInk, top, new Vector2(0f, 26f), new Vector2(700f, 48f), bold: true);
        Text body = Label(c, "Body", "", 19f, PaperMuted, top, new Vector2(0f, 90f), new Vector2(700f, 220f), TextAlignment.UpperLeft);
        var bottom = new Vector2(0.5f, 1f);
        Focusable consent = FocusButton(c, "ConsentButton", "Consent", Primary, Ink, bottom, new Vector2(-170f, -64f), new Vector2(300f, 60f), 22f,
            () => Choose(true));
        Focusable decline = FocusButton(c, "DeclineButton", "Do not consent", Secondary, PaperInk, bottom, new Vector2(170f, -64f),
            new Vector2(300f, 60f), 22f, () => Choose(false));
        // Goes through Close, which answers null, unlike the two buttons above that answer true or
        // false.
        Focusable close = FocusButton(c, "CloseButton", "\u00d7", Secondary, PaperInk, new Vector2(1f, 0f), new Vector2(-18f, 18f), new Vector2(46f, 46f),
            24f, Close);
        Label(c, "Footer", "Beacon Mobile Ads \u00b7 consent (test form)", 14f, PaperMuted, bottom, new Vector2(0f, -14f), new Vector2(700f, 22f));
        return new FormScreen(screen, title, body, consent, decline, close);
    }

    sealed record InspectorScreen(SceneObject Root, Text Left, Text Right, Text Footer, Focusable Close);

    InspectorScreen BuildInspectorScreen()
    {
        SceneObject screen = Group(EnsureRoot(), "InspectorScreen");
        Cover(screen, "Backdrop", new Color(0f, 0f, 0f, 0.78f));
        var middle = new Vector2(0.5f);
        var topLeft = new Vector2(0f, 0f);
        Image card = Box(screen, "Card", new Color(0.1f, 0.11f, 0.15f, 0.98f), middle, Vector2.Zero, new Vector2(1160f, 620f), corner: 18f, blocks: true);
        SceneObject c = card.SceneObject;
        Label(c, "Title", "Ad inspector", 34f, Ink, topLeft, new Vector2(32f, 22f), new Vector2(600f, 44f), TextAlignment.MiddleLeft, bold: true);
        Label(c, "Subtitle", "Every ad slot of both networks, as they stand", 18f, Muted, topLeft, new Vector2(32f, 66f), new Vector2(700f, 26f),
            TextAlignment.MiddleLeft);
        // The two columns must fit the 1160 wide card: this one runs from 32 to 632, the other
        // from 660 to 1140.
        Text left = Label(c, "Beacon", "", 17f, Ink, topLeft, new Vector2(32f, 110f), new Vector2(600f, 400f), TextAlignment.UpperLeft);
        Text right = Label(c, "Orbit", "", 17f, Ink, topLeft, new Vector2(660f, 110f), new Vector2(480f, 400f), TextAlignment.UpperLeft);
        Text footer = Label(c, "Simulation", "", 15f, Muted, new Vector2(0f, 1f), new Vector2(32f, -40f), new Vector2(900f, 44f), TextAlignment.MiddleLeft);
        Focusable close = FocusButton(c, "CloseButton", "Close", Primary, Ink, new Vector2(1f, 1f), new Vector2(-28f, -24f), new Vector2(160f, 54f), 22f,
            Close);
        return new InspectorScreen(screen, left, right, footer, close);
    }

    /// <summary>
    /// One reusable strip. Its parts are fixed, but the view it shows can change, as panels outlive
    /// the views they served.
    /// </summary>
    sealed class Banner(SceneObject root, RectLayout layout, Image thumbnail, Text title, Text tagline, Image open)
    {
        public SceneObject Root { get; } = root;
        public RectLayout Layout { get; } = layout;
        public Image Thumbnail { get; } = thumbnail;
        public Text Title { get; } = title;
        public Text Tagline { get; } = tagline;
        public Image Open { get; } = open;
        public BeaconBannerView? View { get; set; }
    }

    /// <summary>
    /// Hands out a spare strip, or builds one when there is none. A spare still carries its last
    /// view's content, so the caller must fill it before it is seen, as UpdateBanner does.
    /// </summary>
    Banner TakeBannerPanel()
    {
        if (sparePanels.Count > 0)
        {
            Banner spare = sparePanels[^1];
            sparePanels.RemoveAt(sparePanels.Count - 1);
            return spare;
        }
        EnsureRoot();
        SceneObject strip = bannerLayer!.AddChild("BannerStrip");
        Image background = strip.AddComponent<Image>();
        background.Color = new Color(0.99f, 0.99f, 1f);
        background.CornerRadius = 4f;
        var topLeft = new Vector2(0f, 0f);
        Image thumbnail = Box(strip, "Picture", Color.White, topLeft, Vector2.Zero, new Vector2(80f, 50f));
        Image adTag = Box(strip, "AdTag", BeaconAccent, topLeft, new Vector2(2f, 2f), new Vector2(22f, 14f), corner: 3f);
        Label(adTag.SceneObject, "Caption", "Ad", 10f, PaperInk, new Vector2(0.5f), Vector2.Zero, new Vector2(22f, 14f), bold: true);
        Text title = Label(strip, "Title", "", 16f, PaperInk, topLeft, new Vector2(88f, 5f), new Vector2(160f, 22f), TextAlignment.MiddleLeft, bold: true);
        Text tagline = Label(strip, "Tagline", "", 11f, PaperMuted, topLeft, new Vector2(88f, 27f), new Vector2(166f, 18f), TextAlignment.MiddleLeft);
        // Held to the right edge, so its place follows the strip's width. On a strip 320 wide it
        // starts at 320 - 6 - 56 = 258, just clear of the tagline, which ends at 88 + 166 = 254.
        Image open = Box(strip, "Open", Primary, new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(56f, 30f), corner: 15f);
        Label(open.SceneObject, "Caption", "OPEN", 13f, Ink, new Vector2(0.5f), Vector2.Zero, new Vector2(56f, 30f), bold: true);
        var banner = new Banner(strip, background.Layout, thumbnail, title, tagline, open);
        Button button = strip.AddComponent<Button>();
        button.TargetGraphic = background;
        // Reads the view when clicked, not when built, so a reused strip reports to its present
        // view; without a view the click does nothing.
        button.OnClick += () => ((IAdScreenOwner?)banner.View)?.Clicked();
        return banner;
    }
}
