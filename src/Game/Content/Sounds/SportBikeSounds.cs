using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Content.Sounds;

/// <summary>The sport bike's own clips (its engine loops and gear change come from <see cref="BikeSoundBank"/>), synthesised on first use.</summary>
public static class SportBikeSounds
{
    static readonly Lazy<AudioClip> start = new(() => AudioClip.Create("sport-engine-start", EngineStartSamples(), 1, Synth.Rate));
    static readonly Lazy<AudioClip> screech = new(() => AudioClip.Create("sport-skid", ScreechSamples(), 1, Synth.Rate));

    /// <summary>The starter motor whirring, the engine catching and a short blip of revs: about 1.2 s.</summary>
    public static AudioClip EngineStart => start.Value;

    /// <summary>One tyre screech that fades out (it is played once, never looped).</summary>
    public static AudioClip Screech => screech.Value;

    static float[] EngineStartSamples()
    {
        var s = new float[(int)(1.2f * Synth.Rate)];
        var noise = new Synth.Noise(91);
        var whirr = new Synth.BandPass(700f, 3f);
        int catchAt = (int)(0.45f * Synth.Rate);
        for (int i = 0; i < catchAt; i++)
        {
            float t = i / (float)Synth.Rate;
            // The starter: a whine with a grinding buzz, speeding up.
            float hz = 38f + 30f * t;
            float buzz = MathF.Sin(MathF.Tau * hz * t) > 0.3f ? 1f : -0.4f;
            s[i] = 0.25f * buzz * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 9f * t)) + 0.5f * whirr.Process(noise.Next());
        }
        // Firings from the catch on, quick at the blip and settling toward idle.
        float at = catchAt;
        while (at < s.Length)
        {
            float t = (at - catchAt) / Synth.Rate;
            float gain = 0.9f * MathF.Exp(-t * 0.8f) + 0.3f;
            Synth.AddRing(s, (int)at, 95f, 0.012f, 0.6f * gain, wrap: false);
            Synth.AddRing(s, (int)at, 240f, 0.01f, 0.8f * gain, wrap: false);
            Synth.AddRing(s, (int)at, 610f, 0.006f, 0.3f * gain, wrap: false);
            float rate = 28f + 60f * MathF.Exp(-MathF.Pow((t - 0.2f) / 0.12f, 2f));
            at += Synth.Rate / rate;
        }
        Synth.Saturate(Synth.Normalize(s, 1f), 1.6f);
        return Synth.FadeEnds(Synth.Normalize(s, 0.8f), 0.01f);
    }

    static float[] ScreechSamples()
    {
        float[] squeal = SurfaceSounds.Braking(Surface.Street);
        var s = new float[squeal.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            s[i] = squeal[i] * MathF.Min(t * 30f, 1f) * (1f - t) * (1f - t);
        }
        return Synth.FadeEnds(Synth.Normalize(s, 0.7f), 0.005f);
    }
}
