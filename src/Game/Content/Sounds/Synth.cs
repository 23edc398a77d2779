namespace ThrottleTown.Game.Content.Sounds;

/// <summary>
/// Small sound-building blocks for clips made in code. Loops are built circularly (filters run over the buffer
/// twice so the end flows into the start), so a looping clip joins without a click.
/// </summary>
static class Synth
{
    public const int Rate = 22050;

    /// <summary>Deterministic white noise in −1..1, so every run builds the same sounds.</summary>
    public struct Noise(uint seed)
    {
        uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }

        public float Unit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>A band-pass (constant peak gain) biquad.</summary>
    public struct BandPass
    {
        readonly float b0, b2, a1, a2;
        float x1, x2, y1, y2;

        public BandPass(float centreHz, float q)
        {
            float w = MathF.Tau * centreHz / Rate;
            float alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0;
            a2 = (1f - alpha) / a0;
            x1 = x2 = y1 = y2 = 0f;
        }

        public float Process(float x)
        {
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    /// <summary>A one-pole low-pass; <paramref name="cutoffHz"/> sets how fast it follows.</summary>
    public struct LowPass(float cutoffHz)
    {
        readonly float k = 1f - MathF.Exp(-MathF.Tau * cutoffHz / Rate);
        float y;

        public float Process(float x) => y += (x - y) * k;
    }

    /// <summary>White noise through a band-pass, periodic over the buffer.</summary>
    public static float[] LoopedBandNoise(int length, uint seed, float centreHz, float q)
    {
        var white = new float[length];
        var noise = new Noise(seed);
        for (int i = 0; i < length; i++) white[i] = noise.Next();
        var filter = new BandPass(centreHz, q);
        return Circular(white, filter.Process);
    }

    /// <summary>White noise through a low-pass, periodic over the buffer.</summary>
    public static float[] LoopedLowNoise(int length, uint seed, float cutoffHz)
    {
        var white = new float[length];
        var noise = new Noise(seed);
        for (int i = 0; i < length; i++) white[i] = noise.Next();
        var filter = new LowPass(cutoffHz);
        return Circular(white, filter.Process);
    }

    /// <summary>Runs a filter over the buffer twice and keeps the second pass, which starts from the end's state.</summary>
    public static float[] Circular(float[] input, Func<float, float> filter)
    {
        foreach (float x in input) filter(x);
        var output = new float[input.Length];
        for (int i = 0; i < input.Length; i++) output[i] = filter(input[i]);
        return output;
    }

    /// <summary>Adds a decaying sine burst at <paramref name="start"/>, wrapping around the end of a loop.</summary>
    public static void AddRing(float[] into, int start, float hz, float decaySeconds, float gain, bool wrap)
    {
        int length = (int)(decaySeconds * 5f * Rate);
        for (int n = 0; n < length; n++)
        {
            int i = start + n;
            if (i >= into.Length)
            {
                if (!wrap) break;
                i %= into.Length;
            }
            float t = n / (float)Rate;
            into[i] += gain * MathF.Exp(-t / decaySeconds) * MathF.Sin(MathF.Tau * hz * t);
        }
    }

    /// <summary>Soft clipping: warms the sound and keeps peaks inside −1..1.</summary>
    public static void Saturate(float[] s, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) * norm;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>Short fades at both ends of a one-shot, so it starts and stops without a click.</summary>
    public static float[] FadeEnds(float[] s, float seconds)
    {
        int n = Math.Min((int)(seconds * Rate), s.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
        return s;
    }
}
