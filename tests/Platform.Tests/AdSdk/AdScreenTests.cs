/*
 * Checks what passes between an ad on the screen and the game beneath it: input, keyboard focus,
 * drawing order and allocation per frame. Each test sets up a NetworkRig, with settings such as
 * loading latency where needed, and advances it by frames or seconds; several bring up an
 * interstitial through ShowInterstitial first. Small behaviours, an input source and a recording
 * painter stand on the game's side and note what gets through. Key presses are read during a
 * frame, so a step has to follow them before anything is asserted.
 */
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.AdSdk;

public class AdScreenTests
{
    /// <summary>What the game reads of the input each frame while it runs under the ads.</summary>
    sealed class GameReader : Behaviour
    {
        /// <summary>
        /// Filled in the order of the checks below, so a fresh press of W would leave "W down" and
        /// then "W held" from the same frame.
        /// </summary>
        public readonly List<string> Seen = new();
        public int Updates;

        protected internal override void OnUpdate()
        {
            Updates++;
            if (Engine.Input.GetKeyDown(Key.W)) Seen.Add("W down");
            if (Engine.Input.GetKey(Key.W)) Seen.Add("W held");
            if (Engine.Input.GetKeyDown(Key.Escape)) Seen.Add("Escape down");
        }
    }

    /// <summary>
    /// The ad is shown from its load callback, so frames have to run before it is up. The 1.2 s
    /// cover the 0.1 s latency the callers set and leave the ad on screen for about 1.1 s.
    /// </summary>
    static void ShowInterstitial(NetworkRig rig)
    {
        rig.Beacon.LoadInterstitial("unit", new AdRequest(), (ad, _) => ad!.Show());
        rig.Seconds(1.2);
        Assert.Equal(AdScreenKind.Interstitial, rig.Screens.Shown);
    }

    [Fact]
    public void While_an_ad_has_the_screen_the_game_runs_on_without_input_and_nothing_pressed_meanwhile_arrives_as_a_press()
    {
        using var rig = new NetworkRig("beacon.interstitial.skipAfterSeconds=1", "beacon.interstitial.latencySeconds=0.1");
        GameReader game = rig.Engine.CreateObject("Game").AddComponent<GameReader>();
        // A scale other than 1 lets the test see that the ad neither stops the game's time nor
        // resets it.
        rig.Engine.Time.TimeScale = 0.5f;
        ShowInterstitial(rig);
        rig.Press(Key.W);
        rig.Seconds(1.2);
        Assert.Empty(game.Seen);
        rig.Press(Key.Escape);                      // closes the ad, and is not the game's
        rig.Frames(1);
        Assert.Equal(AdScreenKind.None, rig.Screens.Shown);
        rig.Frames(1);
        // Two frames have run since Escape went down, yet there is one entry: in the frame that
        // closes the ad the game still reads nothing.
        Assert.Equal(["W held"], game.Seen);        // held through the ad: held, never a fresh press
        Assert.Equal(0.5f, rig.Engine.Time.TimeScale);
        Assert.Equal(rig.Engine.Time.FrameCount, game.Updates);
    }

    [Fact]
    public void The_ad_takes_presses_meant_for_the_game_s_buttons_beneath_it()
    {
        using var rig = new NetworkRig("beacon.interstitial.latencySeconds=0.1");
        Canvas hud = UiBuild.Canvas(rig.Engine, "Hud", sortOrder: 100);
        Button gas = UiBuild.Button(hud.SceneObject, "Gas", "GAS");
        // The button is stretched over its canvas, so the tap would land on it if the ad let it
        // through.
        gas.Layout.Stretch();
        int presses = 0;
        gas.OnPress += () => presses++;
        ShowInterstitial(rig);
        var pointer = new Vector2(640f, 700f);
        rig.Engine.Input.AddSource(new Tap(pointer));
        rig.Frames(3);
        Assert.Equal(0, presses);
    }

    /// <summary>
    /// Presses on its first poll and releases on its second. It counts its own polls instead of
    /// using the frame number, so it can be added at any time.
    /// </summary>
    sealed class Tap(Vector2 at) : IInputSource
    {
        int polls;

        public void Poll(InputState input, int frame)
        {
            polls++;
            if (polls == 1) input.SetPointer(0, at, PointerPhase.Down);
            if (polls == 2) input.SetPointer(0, at, PointerPhase.Up);
        }
    }

    [Fact]
    public void The_keys_move_the_focus_and_press_the_form_s_buttons()
    {
        using var rig = new NetworkRig("beacon.consent.required=true", "beacon.consent.latencySeconds=0");
        rig.Beacon.Consent.RequestUpdate(new ConsentRequest(), _ => { });
        // Lets the update be answered before the form is asked for; with a latency of zero one
        // frame is enough.
        rig.Frames(1);
        rig.Beacon.Consent.LoadAndShowConsentFormIfRequired(_ => { });
        rig.Press(Key.Right);
        rig.Frames(1);
        rig.Release(Key.Right);
        rig.Press(Key.Enter);
        rig.Frames(1);
        // Right moved the focus to the button that answers false, and Enter pressed it. Choice is
        // nullable, so false here is a given answer, distinct from null.
        Assert.Equal((AdScreenKind.None, (bool?)false), (rig.Screens.Shown, rig.Beacon.Consent.Choice));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_menu_under_an_ad_gets_its_keyboard_focus_back_when_the_ad_closes(bool menuShownUnderTheAd)
    {
        using var rig = new NetworkRig("beacon.interstitial.latencySeconds=0.1", "beacon.interstitial.skipAfterSeconds=1");
        Canvas canvas = UiBuild.Canvas(rig.Engine, "Menu");
        canvas.SceneObject.AddComponent<FocusScope>();
        Button ride = UiBuild.Button(canvas.SceneObject, "Ride", "RIDE");
        // In one case the menu is active before the ad and loses its focus to it; in the other it
        // first appears under the ad and must not take the focus while the ad is up.
        canvas.SceneObject.SetActive(!menuShownUnderTheAd);
        rig.Frames(1);
        ShowInterstitial(rig);
        canvas.SceneObject.SetActive(true);            // a menu built under the ad (back from a ride)
        rig.Seconds(1.2);
        Assert.Null(rig.Engine.GetSystem<UiSystem>()!.Focused);
        rig.Screens.Close();
        rig.Frames(1);
        Assert.Same(ride, rig.Engine.GetSystem<UiSystem>()!.Focused);
    }

    /// <summary>A menu that opens an ad when Enter goes down, as the UI's focus does before the networks' step.</summary>
    sealed class EnterOpensAd : EngineSystem
    {
        /// <summary>
        /// Null until the load callback fills it, and Enter does nothing until then.
        /// </summary>
        public BeaconInterstitialAd? Ad;

        public override void BeginFrame()
        {
            if (Engine.Input.GetKeyDown(Key.Enter)) Ad?.Show();
        }
    }

    [Fact]
    public void The_key_that_opens_an_ad_is_not_also_a_press_on_it()
    {
        var menu = new EnterOpensAd();
        using var rig = new NetworkRig(menu, "beacon.interstitial.latencySeconds=0.1");
        rig.Beacon.LoadInterstitial("unit", new AdRequest(), (a, _) => menu.Ad = a);
        rig.Seconds(0.2);
        bool clicked = false;
        menu.Ad!.Clicked += () => clicked = true;
        rig.Press(Key.Enter);
        // Enter stays down for three frames, so neither the press that opened the ad nor the
        // holding may count as a click.
        rig.Frames(3);
        Assert.Equal(AdScreenKind.Interstitial, rig.Screens.Shown);
        Assert.False(clicked);
    }

    /// <summary>
    /// Keeps text only, in the order it is painted, so a higher index was drawn later and lies on
    /// top. The other drawing calls do nothing, and text measures zero.
    /// </summary>
    sealed class Recorder : IUiPainter
    {
        public readonly List<string> Drawn = new();
        public void Begin(int screenWidth, int screenHeight) { }
        public void FillRect(Rect rect, Color color, float cornerRadius = 0f) { }
        public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0f) { }
        public void DrawTexture(Rect rect, Texture2D texture, Rect source, Color tint) { }
        public void DrawText(Rect rect, ReadOnlySpan<char> text, float fontSize, Color color, TextAlignment alignment, bool bold = false) =>
            Drawn.Add(text.ToString());
        public Vector2 MeasureText(string text, float fontSize, bool bold = false) => Vector2.Zero;
        public void SetClip(Rect? clip) { }
        public void SetTransform(Matrix3x2 transform) { }
        public void End() { }
    }

    sealed class Speedometer : Behaviour
    {
        protected internal override void OnGui() => Engine.Gui()!.Label(new Rect(1000, 600, 200, 40), "KM/H");
    }

    [Fact]
    public void The_ads_are_drawn_over_the_immediate_mode_gui()
    {
        using var rig = new NetworkRig("beacon.interstitial.latencySeconds=0.1");
        var recorder = new Recorder();
        rig.Engine.GetSystem<UiSystem>()!.Painter = recorder;
        rig.Engine.CreateObject("Gauge").AddComponent<Speedometer>();
        ShowInterstitial(rig);
        // Earlier frames have recorded text too; clearing leaves just the one frame whose order is
        // compared.
        recorder.Drawn.Clear();
        rig.Frames(1);
        int gauge = recorder.Drawn.IndexOf("KM/H"), countdown = recorder.Drawn.FindIndex(t => t.StartsWith("Close in", StringComparison.Ordinal));
        // A text that was not drawn gives index -1 and fails the range as well: a missing gauge
        // falls below 0, a missing countdown makes the upper bound -2.
        Assert.InRange(gauge, 0, countdown - 1);
    }

    [Fact]
    public void A_shown_banner_and_ads_waiting_to_be_shown_cost_no_allocation_per_frame()
    {
        using var rig = new NetworkRig();
        BeaconBannerView view = rig.Beacon.CreateBannerView("banner", AdSize.Banner, AdPosition.Top);
        view.LoadAd(new AdRequest());
        rig.Beacon.LoadRewarded("unit", new AdRequest(), (_, _) => { });
        // Three seconds let both ads load and one-time allocations pass, so that only steady
        // frames are measured. The rewarded ad is loaded but not shown.
        rig.Seconds(3);
        Assert.True(view.Visible);
        // The counter covers the calling thread alone, and it is read after the Visible check so
        // that the check's own cost stays out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Frames(120);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
