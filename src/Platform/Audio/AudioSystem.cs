/*
 * Turns play and stop requests from audio sources into entries of one voice list, which the mixer
 * reads through the same list object. Each BeforeRender pulls pitch, looping and gains from the
 * sources, ends voices that ran out or whose source is no longer active, and then submits the
 * mixer to the backend. Ended voices go onto a free stack and are rented again for later sounds.
 */
using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Audio;

/// <summary>
/// Keeps every playing sound, advances it by real frame time (sounds go on while game time is frozen) and hands
/// the mix to the backend. <see cref="Volume"/> is the listener's global volume, 0..1, scaling everything.
/// </summary>
public sealed class AudioSystem : EngineSystem, IDisposable
{
    public override string CostName => "audio";

    readonly List<AudioVoice> voices = new();
    readonly Stack<AudioVoice> freeVoices = new();
    float volume = 1f;
    AudioListener? listener;

    public AudioSystem(IAudioBackend? backend = null)
    {
        Backend = backend ?? new SilentAudioBackend();
        Mixer = new AudioMixer(voices, Backend.SampleRate);
    }

    public IAudioBackend Backend { get; }
    public AudioMixer Mixer { get; }

    /// <summary>Number of sounds playing or paused, one-shots included.</summary>
    public int VoiceCount => voices.Count;

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public static AudioSystem? Of(Engine engine) => engine.GetSystem<AudioSystem>();

    internal void StartClip(AudioSource source, AudioClip clip)
    {
        // A source has at most one clip voice, so a restart reuses it where it stands in the list;
        // adding it again would advance and mix it twice.
        AudioVoice voice = source.Voice ?? Rent();
        if (source.Voice == null) voices.Add(voice);
        voice.Start(source, clip, oneShot: false, volumeScale: 1f);
        source.Voice = voice;
        UpdateGains(voice);
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        AudioVoice voice = Rent();
        voice.Start(source, clip, oneShot: true, volumeScale);
        voices.Add(voice);
        source.OneShotCount++;
        UpdateGains(voice);
    }

    internal void StopSource(AudioSource source, bool includeOneShots)
    {
        if (source.Voice == null && (source.OneShotCount == 0 || !includeOneShots)) return;
        // Going backwards lets End remove entry i without shifting the entries still to be
        // visited.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            AudioVoice v = voices[i];
            if (v.Source == source && (!v.OneShot || includeOneShots)) End(i);
        }
    }

    internal void SetListener(AudioListener l) => listener = l;

    internal void ClearListener(AudioListener l)
    {
        // Only the current listener clears the field, so disabling an older one leaves its
        // replacement in place.
        if (listener == l) listener = null;
    }

    /// <summary>Advances every sound by the real frame time, then lets the backend take the mix.</summary>
    public override void BeforeRender()
    {
        double dt = Engine.Time.UnscaledDeltaTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            AudioVoice v = voices[i];
            AudioSource s = v.Source;
            if (!s.IsActiveAndEnabled) { End(i); continue; }
            v.Pitch = s.Pitch;
            // One-shots keep the false that Start gave them, even on a looping source.
            if (!v.OneShot) v.Loop = s.Loop;
            if (!v.Paused && v.Pitch > 0f)
            {
                v.Time += dt * v.Pitch;
                double length = v.Clip.Length;
                if (v.Time >= length)
                {
                    // A zero-length clip ends even when looping, since a remainder by 0 would give
                    // NaN. Otherwise the overshoot is kept: at length 2, a time of 2.1 wraps to
                    // 0.1.
                    if (!v.Loop || length <= 0) { End(i); continue; }
                    v.Time %= length;
                }
            }
            UpdateGains(v);
        }
        Backend.Submit(Mixer);
    }

    public override void Shutdown() => Dispose();

    public void Dispose() => Backend.Dispose();

    void UpdateGains(AudioVoice v)
    {
        AudioSource s = v.Source;
        float gain = s.Mute ? 0f : volume * s.Volume * v.VolumeScale;
        float pan = 0f;
        if (s.SpatialBlend > 0f && listener.Exists() && listener!.IsActiveAndEnabled)
        {
            Vector3 offset = s.Transform.Position - listener.Transform.Position;
            float distance = offset.Length();
            float attenuation = distance <= s.MinDistance ? 1f
                : distance >= s.MaxDistance ? 0f
                : s.MinDistance / distance;
            // The blend scales the loss: with MinDistance 1, distance 4 and blend 0.5, attenuation
            // 0.25 gives 1 - 0.75 * 0.5 = 0.625.
            gain *= 1f + (attenuation - 1f) * s.SpatialBlend;
            if (distance > 1e-4f) pan = Vector3.Dot(offset / distance, listener.Transform.Right) * s.SpatialBlend;
        }
        // Constant-power pan keeps a centred sound as loud as a flat one.
        float angle = (pan + 1f) * (MathF.PI / 4f);
        // Pan 0 gives an angle of pi/4 and a factor of 1 on both sides; pan 1 gives pi/2, so left
        // falls to about 0 and right rises to about 1.41.
        v.GainLeft = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        v.GainRight = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
    }

    AudioVoice Rent() => freeVoices.Count > 0 ? freeVoices.Pop() : new AudioVoice();

    void End(int index)
    {
        AudioVoice v = voices[index];
        voices.RemoveAt(index);
        // The source's count or link must be updated before Source is cleared below; clearing both
        // references keeps a pooled voice from holding on to its source and clip.
        if (v.OneShot) v.Source.OneShotCount--;
        else if (v.Source.Voice == v) v.Source.Voice = null;
        v.Source = null!;
        v.Clip = null!;
        freeVoices.Push(v);
    }
}

public static class AudioEngineExtensions
{
    /// <summary>The engine's audio system (null when the host added none).</summary>
    public static AudioSystem? Audio(this Engine engine) => AudioSystem.Of(engine);
}
