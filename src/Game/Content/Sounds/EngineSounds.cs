namespace ThrottleTown.Game.Content.Sounds;

/// <summary>
/// The three engine loops. All share one firing rhythm (a lopsided twin: pairs of firings, the second a little
/// late) at the same base rate, so mixed and pitched together they read as one engine across the rev range; they
/// differ in how the exhaust rings: idle is lumpy and dull, coasting soft with a little burble, pulling bright and
/// raspy with intake roar.
/// </summary>
static class EngineSounds
{
    /// <summary>Firing rate at pitch 1: 22050 / 490 samples, so whole periods fit the loop exactly.</summary>
    public const int FiringPeriod = 490;
    /// <summary>Firings in one loop: an even number, so the firing pairs repeat exactly.</summary>
    public const int Firings = 44;
    public const int LoopLength = FiringPeriod * Firings;

    readonly record struct Voice(
        float Jitter, float LateFiring, float Body, float BodyDecay, float Bark, float BarkDecay, float Rasp,
        float Roar, float Crackle, float Drive, float Peak, uint Seed);

    public static float[] Idle() => Build(new Voice(
        Jitter: 0.35f, LateFiring: 0.14f, Body: 0.6f, BodyDecay: 0.012f, Bark: 0.8f, BarkDecay: 0.012f, Rasp: 0.25f,
        Roar: 0.04f, Crackle: 0f, Drive: 1.6f, Peak: 0.7f, Seed: 11));

    public static float[] Low() => Build(new Voice(
        Jitter: 0.2f, LateFiring: 0.1f, Body: 0.5f, BodyDecay: 0.011f, Bark: 0.7f, BarkDecay: 0.011f, Rasp: 0.2f,
        Roar: 0.06f, Crackle: 0.25f, Drive: 1.4f, Peak: 0.6f, Seed: 23));

    public static float[] High() => Build(new Voice(
        Jitter: 0.08f, LateFiring: 0.08f, Body: 0.45f, BodyDecay: 0.009f, Bark: 0.9f, BarkDecay: 0.01f, Rasp: 0.7f,
        Roar: 0.25f, Crackle: 0.05f, Drive: 2.4f, Peak: 0.8f, Seed: 37));

    static float[] Build(Voice v)
    {
        var s = new float[LoopLength];
        var noise = new Synth.Noise(v.Seed);
        for (int k = 0; k < Firings; k++)
        {
            // Every second firing comes late, which gives the engine its lilt.
            int start = k * FiringPeriod + (k % 2 == 1 ? (int)(v.LateFiring * FiringPeriod) : 0);
            float strength = 1f - v.Jitter * noise.Unit();
            // Exhaust body, bark and rasp: fixed resonances excited by each firing.
            Synth.AddRing(s, start, 95f, v.BodyDecay, v.Body * strength, wrap: true);
            Synth.AddRing(s, start, 240f, v.BarkDecay, v.Bark * strength, wrap: true);
            Synth.AddRing(s, start, 610f, v.BarkDecay * 0.6f, v.Rasp * strength, wrap: true);
            Synth.AddRing(s, start, 1350f, v.BarkDecay * 0.3f, v.Rasp * 0.5f * strength, wrap: true);
            // Overrun burble: an occasional extra pop between firings.
            if (noise.Unit() < v.Crackle)
                Synth.AddRing(s, start + FiringPeriod / 2, 420f, 0.003f, 0.5f * noise.Unit(), wrap: true);
        }

        // Intake and mechanical roar, pulsing with the firings.
        float[] roar = Synth.LoopedBandNoise(LoopLength, v.Seed + 1, 900f, 0.8f);
        for (int i = 0; i < LoopLength; i++)
        {
            float phase = i % FiringPeriod / (float)FiringPeriod;
            float pulse = MathF.Exp(-phase * 4f);
            s[i] += v.Roar * 3f * roar[i] * (0.4f + 0.6f * pulse);
        }

        Synth.Normalize(s, 1f);
        Synth.Saturate(s, v.Drive);
        return Synth.Normalize(s, v.Peak);
    }
}
