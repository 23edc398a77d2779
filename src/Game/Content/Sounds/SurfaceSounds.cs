namespace ThrottleTown.Game.Content.Sounds;

/// <summary>The surfaces the wheels know by sound.</summary>
public enum Surface
{
    /// <summary>Asphalt: tyre hum rolling, a squeal braking.</summary>
    Street,
    /// <summary>Grass: a soft swish with the odd stone rolling, a tearing skid braking.</summary>
    Grass,
}

/// <summary>A rolling and a braking loop for each surface, one second each.</summary>
static class SurfaceSounds
{
    const int Length = Synth.Rate;

    public static float[] Rolling(Surface surface) => surface switch
    {
        Surface.Street => Mix(0.9f, Synth.LoopedLowNoise(Length, 61, 260f), 0.25f, Synth.LoopedBandNoise(Length, 62, 900f, 1.2f), 0.35f),
        _ => Gravel(Mix(0.5f, Synth.LoopedLowNoise(Length, 66, 150f), 0.6f, Synth.LoopedBandNoise(Length, 67, 3500f, 0.9f), 0.3f), 30, 65),
    };

    public static float[] Braking(Surface surface) => surface switch
    {
        Surface.Street => Squeal(),
        _ => Mix(0.6f, Synth.LoopedBandNoise(Length, 74, 2200f, 0.7f), 0.9f, Synth.LoopedLowNoise(Length, 75, 220f), 0.5f),
    };

    static float[] Mix(float peak, float[] a, float gainA, float[] b, float gainB)
    {
        var s = new float[Length];
        for (int i = 0; i < Length; i++) s[i] = a[i] * gainA * 8f + b[i] * gainB;
        return Synth.Normalize(s, peak);
    }

    /// <summary>Adds sharp little stone hits spread over the loop (wrapping, so the loop stays seamless).</summary>
    static float[] Gravel(float[] s, int stones, uint seed)
    {
        var noise = new Synth.Noise(seed);
        for (int k = 0; k < stones; k++)
        {
            int at = (int)(noise.Unit() * (Length - 1));
            Synth.AddRing(s, at, 1800f + 2500f * noise.Unit(), 0.0015f, 0.25f + 0.35f * noise.Unit(), wrap: true);
        }
        return Synth.Normalize(s, 0.75f);
    }

    /// <summary>A tyre squeal: a wavering tone with its overtones over a hiss.</summary>
    static float[] Squeal()
    {
        float[] hiss = Synth.LoopedBandNoise(Length, 76, 2000f, 1.5f);
        var s = new float[Length];
        float phase = 0f;
        for (int i = 0; i < Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Vibrato at 6 and 11 whole cycles a second; the tone's phase is closed over the loop below.
            float hz = 1450f + 60f * MathF.Sin(MathF.Tau * 6f * t) + 25f * MathF.Sin(MathF.Tau * 11f * t);
            phase += MathF.Tau * hz / Synth.Rate;
            float tone = MathF.Sin(phase) + 0.4f * MathF.Sin(2f * phase) + 0.15f * MathF.Sin(3f * phase);
            float swell = 0.8f + 0.2f * MathF.Sin(MathF.Tau * 3f * t);
            s[i] = 0.6f * tone * swell + 1.2f * hiss[i];
        }
        return Synth.Normalize(s, 0.7f);
    }
}
