using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Frontend;

/// <summary>
/// Plays a scene's music loop while the stored "Music" setting is on (the default). The music goes through the
/// global volume like every other sound, so it falls silent wherever the game mutes (sound off, pause, out of fuel).
/// The settings panel's music toggle calls <see cref="MusicSave"/>. The loop may still be being built when the
/// scene starts; it begins as soon as it is ready.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const string MusicKey = "Music";
    /// <summary>Music sits under the bike and the traffic.</summary>
    public const float DefaultVolume = 0.35f;

    public Task<AudioClip>? clip;
    public float volume = DefaultVolume;
    AudioSource? source;
    bool wanted;

    /// <summary>Whether the stored setting (1 on, the default; 0 off) wants music.</summary>
    public static bool IsOn(KeyValueStore prefs) => prefs.GetInt(MusicKey, 1) == 1;

    public bool Playing => source != null && source.IsPlaying;

    protected override void OnStart()
    {
        source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = volume;
        wanted = IsOn(Prefs);
        Apply();
    }

    protected override void OnUpdate()
    {
        if (source == null || source.Clip != null || clip is not { IsCompleted: true }) return;
        if (clip.IsFaulted)
        {
            Log.Warning($"The music could not be built, so the game plays without it: {clip.Exception!.GetBaseException().Message}");
            clip = null;
            return;
        }
        Apply();
    }

    /// <summary>Stores the setting (1 on, 0 off) and starts or stops the music at once.</summary>
    public void MusicSave(bool on)
    {
        Prefs.SetInt(MusicKey, on ? 1 : 0);
        wanted = on;
        Apply();
    }

    void Apply()
    {
        if (source == null) return;
        if (source.Clip == null && clip is { IsCompletedSuccessfully: true }) source.Clip = clip.Result;
        if (source.Clip == null) return;
        if (wanted && !source.IsPlaying) source.Play();
        else if (!wanted) source.Stop();
    }
}
