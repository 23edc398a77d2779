namespace ThrottleTown.Game.Content.Sounds;

/// <summary>The bike's one-off sounds and the boost loop.</summary>
static class EffectSounds
{
    /// <summary>A small bike's horn: two short beeps of one buzzy tone, thinner and higher than a car's.</summary>
    public static float[] Horn()
    {
        var s = new float[(int)(0.42f * Synth.Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // The gap between the beeps opens and closes over 6 ms, so it does not click.
            float gate = Math.Clamp((t < 0.2f ? 0.16f - t : t - 0.24f) / 0.006f, 0f, 1f);
            // A square-ish tone (odd harmonics) from an electric buzzer.
            const float f = 620f;
            s[i] = gate * (MathF.Sin(MathF.Tau * f * t) + 0.33f * MathF.Sin(MathF.Tau * 3f * f * t) + 0.2f * MathF.Sin(MathF.Tau * 5f * f * t));
        }
        Synth.Saturate(Synth.Normalize(s, 1f), 1.6f);
        return Synth.FadeEnds(Synth.Normalize(s, 0.6f), 0.008f);
    }

    /// <summary>A gear change: the click of the lever and the clunk of the dogs meshing.</summary>
    public static float[] GearChange()
    {
        var s = new float[(int)(0.22f * Synth.Rate)];
        var noise = new Synth.Noise(5);
        var click = new Synth.BandPass(3200f, 1.5f);
        for (int i = 0; i < 200; i++) s[i] += click.Process(noise.Next()) * (1f - i / 200f) * 2f;
        int clunk = (int)(0.025f * Synth.Rate);
        Synth.AddRing(s, clunk, 120f, 0.03f, 0.9f, wrap: false);
        Synth.AddRing(s, clunk, 310f, 0.012f, 0.5f, wrap: false);
        Synth.AddRing(s, clunk, 1750f, 0.004f, 0.25f, wrap: false);
        return Synth.FadeEnds(Synth.Normalize(s, 0.7f), 0.002f);
    }

    /// <summary>
    /// A police siren loop: a bright, slightly square tone whose pitch swings around <paramref name="centreHz"/>
    /// once every <paramref name="periodSeconds"/>. The swing is a sine, so every period holds a whole number of
    /// cycles and the loop joins without a click.
    /// </summary>
    public static float[] Siren(float centreHz, float swingHz, float periodSeconds, int periods)
    {
        int length = (int)MathF.Round(periodSeconds * periods * Synth.Rate);
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Phase of f(t) = centre + swing·sin(2πt/T), integrated in closed form.
            float phase = centreHz * t + swingHz * periodSeconds / MathF.Tau * (1f - MathF.Cos(MathF.Tau * t / periodSeconds));
            float x = MathF.Sin(MathF.Tau * phase);
            s[i] = x + 0.3f * MathF.Sin(3f * MathF.Tau * phase);
        }
        Synth.Saturate(Synth.Normalize(s, 1f), 2f);
        return Synth.Normalize(s, 0.6f);
    }

    /// <summary>The boost: a rushing hiss over a deep roar with a slow flutter; loops.</summary>
    public static float[] Boost()
    {
        const int length = Synth.Rate;
        float[] hiss = Synth.LoopedBandNoise(length, 41, 2600f, 0.7f);
        float[] roar = Synth.LoopedLowNoise(length, 43, 180f);
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Whole flutter cycles per loop (4 and 7 per second) keep the join seamless.
            float flutter = 1f + 0.15f * MathF.Sin(MathF.Tau * 4f * t) + 0.08f * MathF.Sin(MathF.Tau * 7f * t);
            s[i] = (0.6f * hiss[i] + 2.5f * roar[i]) * flutter;
        }
        Synth.Saturate(Synth.Normalize(s, 1f), 1.5f);
        return Synth.Normalize(s, 0.75f);
    }

    /// <summary>A crash: a heavy thump, metal ringing at odd intervals and a scraping tail.</summary>
    public static float[] Crash()
    {
        var s = new float[(int)(1.2f * Synth.Rate)];
        var noise = new Synth.Noise(17);
        Synth.AddRing(s, 0, 55f, 0.12f, 1.2f, wrap: false);
        Synth.AddRing(s, 0, 140f, 0.05f, 0.6f, wrap: false);
        // Panels and parts ringing at inharmonic partials.
        float[] partials = [430f, 1130f, 1870f, 2650f, 3410f];
        for (int p = 0; p < partials.Length; p++)
            Synth.AddRing(s, (int)(noise.Unit() * 0.04f * Synth.Rate), partials[p], 0.08f + 0.1f * noise.Unit(), 0.3f / (p + 1), wrap: false);
        var crunch = new Synth.BandPass(1500f, 0.6f);
        var scrape = new Synth.BandPass(2400f, 2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            s[i] += crunch.Process(noise.Next()) * 1.6f * MathF.Exp(-t / 0.07f);
            // The scrape rasps as the bike slides, fading out.
            float rasp = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 23f * t);
            s[i] += scrape.Process(noise.Next()) * 0.5f * rasp * MathF.Exp(-t / 0.45f);
        }
        Synth.Saturate(Synth.Normalize(s, 1f), 1.8f);
        return Synth.FadeEnds(Synth.Normalize(s, 0.9f), 0.001f);
    }
}
