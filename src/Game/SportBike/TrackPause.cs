using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.SportBike;

/// <summary>
/// Pausing the track: Esc or the pad's Start (or the window losing focus) freezes game time, silences the sound and
/// shows the pause panel; Esc or Start again resumes, Enter or the panel's button goes back to the main menu
/// (scene 0). The input sources stand still while paused and the hub is let go, so nothing held before the pause
/// drives the bike after it.
/// </summary>
public sealed class TrackPause : Behaviour
{
    public const int MenuScene = 0;

    public SceneObject? pausePanel;
    public controlHub? hub;
    /// <summary>The input sources switched off while paused.</summary>
    public List<Behaviour> inputSources = new();

    public bool Paused { get; private set; }

    protected override void OnStart()
    {
        if (pausePanel.Exists()) pausePanel!.SetActive(false);
        Time.TimeScale = 1f;
        RestoreVolume();
    }

    protected override void OnUpdate()
    {
        InputState input = Engine.Input;
        if (!Paused && !input.WindowFocused)
        {
            Pause();
            return;
        }
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.Start))
        {
            if (Paused) Resume();
            else Pause();
        }
        else if (Paused && input.GetKeyDown(Key.Enter)) BackToMenu();
    }

    public void Pause()
    {
        if (Paused) return;
        SetPaused(true);
        AudioSystem? audio = Engine.Audio();
        if (audio != null) audio.Volume = 0f;
    }

    public void Resume()
    {
        if (!Paused) return;
        SetPaused(false);
        RestoreVolume();
    }

    /// <summary>Leaves the track for the main menu, with time running again.</summary>
    public void BackToMenu()
    {
        Time.TimeScale = 1f;
        RestoreVolume();
        if (Engine.Scenes.Has(MenuScene)) Engine.Scenes.Load(MenuScene);
        else Log.Error("There is no main menu scene to go back to.");
    }

    void SetPaused(bool paused)
    {
        Paused = paused;
        Time.TimeScale = paused ? 0f : 1f;
        if (pausePanel.Exists()) pausePanel!.SetActive(paused);
        foreach (Behaviour source in inputSources)
            if (source.Exists()) source.Enabled = !paused;
        hub?.Release();
    }

    /// <summary>The sound as the settings want it ("Sound" 1 on, 0 off).</summary>
    void RestoreVolume()
    {
        AudioSystem? audio = Engine.Audio();
        if (audio != null) audio.Volume = Prefs.GetInt("Sound", 1) == 1 ? 1f : 0f;
    }
}
