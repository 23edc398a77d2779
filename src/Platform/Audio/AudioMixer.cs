namespace ThrottleTown.Platform.Audio;

/// <summary>
/// Mixes the playing voices into interleaved stereo float samples: linear resampling for pitch and clip rate,
/// gain ramps across each block so volume changes do not click, and a hard limit at full scale.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;

    readonly List<AudioVoice> voices;

    internal AudioMixer(List<AudioVoice> voices, int sampleRate)
    {
        this.voices = voices;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Fills the buffer (left, right, left, right...) with the next block of sound.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        for (int v = 0; v < voices.Count; v++) MixVoice(voices[v], stereo, frames);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    void MixVoice(AudioVoice voice, Span<float> stereo, int frames)
    {
        AudioClip clip = voice.Clip;
        float targetLeft = voice.Paused || voice.Pitch <= 0f ? 0f : voice.GainLeft;
        float targetRight = voice.Paused || voice.Pitch <= 0f ? 0f : voice.GainRight;
        float left = voice.MixedLeft, right = voice.MixedRight;
        voice.MixedLeft = targetLeft;
        voice.MixedRight = targetRight;
        if (voice.MixEnded || voice.Paused || voice.Pitch <= 0f) return;

        float[] s = clip.Samples;
        int n = clip.FrameCount, ch = clip.Channels;
        double step = voice.Pitch * clip.Frequency / SampleRate;
        double pos = voice.MixPosition;
        if (left == 0f && right == 0f && targetLeft == 0f && targetRight == 0f)
        {
            // Inaudible (muted or at volume 0): keep time moving without touching the samples.
            pos += step * frames;
            if (pos >= n)
            {
                if (voice.Loop && n > 0) pos %= n;
                else voice.MixEnded = true;
            }
            voice.MixPosition = pos;
            return;
        }
        float dl = (targetLeft - left) / frames, dr = (targetRight - right) / frames;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!voice.Loop || n == 0) { voice.MixEnded = true; break; }
                pos %= n;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < n ? i0 + 1 : voice.Loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l, r;
            if (ch == 1)
            {
                l = r = s[i0] + (s[i1] - s[i0]) * t;
            }
            else
            {
                l = s[i0 * 2] + (s[i1 * 2] - s[i0 * 2]) * t;
                r = s[i0 * 2 + 1] + (s[i1 * 2 + 1] - s[i0 * 2 + 1]) * t;
            }
            stereo[f * 2] += l * left;
            stereo[f * 2 + 1] += r * right;
            left += dl;
            right += dr;
            pos += step;
        }
        voice.MixPosition = pos;
    }
}

/// <summary>One playing sound: a source's clip or one of its one-shots.</summary>
internal sealed class AudioVoice
{
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public bool OneShot;
    public float VolumeScale = 1f;
    public bool Loop;
    public bool Paused;
    public float Pitch = 1f;
    /// <summary>Playback position in seconds of clip time, advanced by frame time: what the game sees.</summary>
    public double Time;
    // Mixer state: its own position (it runs ahead of the frame clock by the device buffer) and gains.
    public double MixPosition;
    public bool MixEnded;
    public float GainLeft, GainRight, MixedLeft, MixedRight;

    public void Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        Loop = !oneShot && source.Loop;
        Paused = false;
        Pitch = source.Pitch;
        Seek(0);
        MixedLeft = MixedRight = 0f;
    }

    public void Seek(double seconds)
    {
        Time = seconds;
        MixPosition = seconds * Clip.Frequency;
        MixEnded = false;
    }
}
