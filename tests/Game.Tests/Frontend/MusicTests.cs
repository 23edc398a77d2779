/*
 * Runs the registered game scenes on a headless engine to see when music plays, and examines the
 * samples of both loops directly. The clips come from tasks, so Load loads a scene, waits for its
 * clip and then runs two frames in which the player can take it up. Player and MusicToggle search
 * the engine at each use, because a scene load brings new objects. The choice itself lives in the
 * engine's preferences and so carries over from scene to scene.
 */
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Frontend;

/// <summary>The music loops of the menu and the ride, and the settings panel's music toggle.</summary>
public sealed class MusicTests : IDisposable
{
    readonly Engine engine;

    public MusicTests()
    {
        engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        HeadlessHost.AddSystems(engine);
        GameScenes.Register(engine);
    }

    public void Dispose() => engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
    }

    /// <summary>
    /// The task must be the one for the scene being loaded, or the two frames may pass before its
    /// clip exists. The limit of 30 seconds turns a stuck task into a failed check.
    /// </summary>
    void Load(int scene, Task<AudioClip> music)
    {
        engine.Scenes.Load(scene);
        Assert.True(music.Wait(TimeSpan.FromSeconds(30)));
        Frames(2);
    }

    MusicPlayer Player => engine.FindObjectOfType<MusicPlayer>()!;
    Toggle MusicToggle => engine.FindObjectOfType<MenuManager>()!.settingsPanel.musicToggle!;

    [Fact]
    public void The_menu_plays_its_loop_by_default_and_the_toggle_stores_music_under_its_own_key()
    {
        Load(GameScenes.FrontEnd, MusicBank.Menu);
        Assert.True(MusicToggle.IsOn);
        Assert.True(Player.Playing);
        // Playing by default writes nothing: a missing key counts as on.
        Assert.False(engine.Prefs.HasKey(MusicPlayer.MusicKey));

        MusicToggle.IsOn = false;
        Assert.Equal((0, false), (engine.Prefs.GetInt(MusicPlayer.MusicKey, -1), Player.Playing));
        MusicToggle.IsOn = true;
        Assert.Equal((1, true), (engine.Prefs.GetInt(MusicPlayer.MusicKey, -1), Player.Playing));
        // The main menu's warm-up shows the sound setting again but leaves the music box as it is.
        MusicToggle.SetIsOnWithoutNotify(false);
        engine.FindObjectOfType<MenuManager>()!.ChangeStatus(MenuManager.MainMenu);
        Assert.False(MusicToggle.IsOn);
    }

    [Fact]
    public void Music_stored_off_stays_off_in_the_menu_and_in_the_ride_and_a_reset_turns_it_back_on()
    {
        engine.Prefs.SetInt(MusicPlayer.MusicKey, 0);
        Load(GameScenes.FrontEnd, MusicBank.Menu);
        Assert.Equal((false, false), (MusicToggle.IsOn, Player.Playing));

        Load(RideScene.Index, MusicBank.Ride);
        // The ride's clip is assigned even with the music off, so this tells a silenced player
        // from one that was not set up.
        Assert.Equal("music-ride", Player.GetComponent<AudioSource>()!.Clip?.Name);
        Assert.False(Player.Playing);

        Load(GameScenes.FrontEnd, MusicBank.Menu);
        // The reset removes the stored 0, and without a key the music is on. The menu clip is
        // ready by now, so two frames are enough.
        engine.FindObjectOfType<MenuManager>()!.ResetGame();
        Frames(2);
        Assert.Equal((true, true), (MusicToggle.IsOn, Player.Playing));
    }

    [Fact]
    public async Task Both_loops_join_without_a_click_and_stay_inside_full_scale()
    {
        foreach (AudioClip clip in new[] { await MusicBank.Menu, await MusicBank.Ride })
        {
            float[] s = clip.Samples;
            float largestStep = 0f;
            // Covers neighbours inside the clip only. The step from the last sample back to the
            // first, heard when the loop repeats, is compared with this maximum below.
            for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            // The seam is no larger a jump than the loop makes anywhere inside itself.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"{clip.Name}: seam {MathF.Abs(s[0] - s[^1])}, largest step {largestStep}");
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
            Assert.InRange(clip.Length, 10f, 30f);
        }
    }
}
