using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Audio;

/// <summary>
/// Plays a clip: from the start, paused and resumed, looped, muted, at a volume (0..1) and pitch (a playback
/// speed factor; 0 silences and holds the position). One-shots overlap each other and the clip, follow the
/// source's volume, pitch and mute, and end with <see cref="Stop"/>. <see cref="IsPlaying"/> and <see cref="Time"/>
/// follow the clip (not the one-shots) by frame time, the same with or without a sound device. A source on an
/// inactive object or a disabled source is stopped. Sources with a spatial blend above 0 fade with distance from
/// the <see cref="AudioListener"/> and pan to its sides.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxPitch = 10f;

    public AudioClip? Clip;
    public bool Loop;
    public bool Mute;
    /// <summary>Starts the clip each time the source becomes enabled and active.</summary>
    public bool PlayOnAwake;
    [Copied] float volume = 1f;
    [Copied] float pitch = 1f;
    [Copied] float spatialBlend;
    /// <summary>Full volume up to this distance; beyond it the volume falls as MinDistance / distance.</summary>
    public float MinDistance = 1f;
    /// <summary>Silent beyond this distance.</summary>
    public float MaxDistance = 500f;

    internal AudioVoice? Voice;          // the clip's voice while playing or paused
    internal int OneShotCount;
    bool warnedNoSystem;

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, MaxPitch);
    }

    /// <summary>0 plays flat (the same everywhere), 1 fully positioned in the world.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying => Voice != null && !Voice.Paused;
    public bool IsPaused => Voice != null && Voice.Paused;

    /// <summary>Playback position of the clip in seconds; setting it seeks (within the clip).</summary>
    public float Time
    {
        get => Voice == null ? 0f : (float)Voice.Time;
        set
        {
            if (Voice != null) Voice.Seek(Math.Clamp(value, 0f, Voice.Clip.Length));
        }
    }

    /// <summary>Plays the clip from its start (restarting it when it plays already).</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        System()?.StartClip(this, Clip);
    }

    public void Stop() => System()?.StopSource(this, includeOneShots: true);

    public void Pause()
    {
        if (Voice != null) Voice.Paused = true;
    }

    public void UnPause()
    {
        if (Voice != null) Voice.Paused = false;
    }

    /// <summary>Plays a clip once over whatever this source plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        System()?.StartOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    AudioSystem? System()
    {
        AudioSystem? s = AudioSystem.Of(Engine);
        if (s == null && !warnedNoSystem)
        {
            warnedNoSystem = true;
            Engine.Log.Warning($"{Name}: no audio system was added to the engine; its sounds neither play nor end.");
        }
        return s;
    }
}

/// <summary>The ears of the scene (usually on the camera) for sources with a spatial blend.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(Engine)?.SetListener(this);

    protected internal override void OnDisable() => AudioSystem.Of(Engine)?.ClearListener(this);
}
