using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Content.Sounds;

/// <summary>
/// Every sound a traffic car plays, synthesised on first use and shared by all cars: the engine loop (its pitch
/// follows the engine speed), the horn, and the tyre squeal of a skid. The police car's siren is the police bike's.
/// </summary>
public static class CarSoundBank
{
    static readonly Lazy<AudioClip> engine = Clip("car-engine", CarSounds.Engine);
    static readonly Lazy<AudioClip> horn = Clip("car-horn", CarSounds.Horn);
    static readonly Lazy<AudioClip> skid = Clip("car-skid", CarSounds.Skid);

    /// <summary>A four-cylinder at idle; loops, and reads as the same engine pitched up to cruising revs.</summary>
    public static AudioClip Engine => engine.Value;
    /// <summary>Two tones sounded together for half a second.</summary>
    public static AudioClip Horn => horn.Value;
    public static AudioClip Skid => skid.Value;

    /// <summary>Builds every clip now, so the first ride does not stall on them.</summary>
    public static void Warm()
    {
        _ = Engine;
        _ = Horn;
        _ = Skid;
    }

    static Lazy<AudioClip> Clip(string name, Func<float[]> build) => new(() => AudioClip.Create(name, build(), 1, Synth.Rate));
}

/// <summary>How the car sounds are made.</summary>
static class CarSounds
{
    /// <summary>Samples between firings at pitch 1: an even four-cylinder beat of about 32 firings a second.</summary>
    public const int FiringPeriod = 690;
    public const int Firings = 32;

    public static float[] Engine()
    {
        const int length = FiringPeriod * Firings;
        var s = new float[length];
        var noise = new Synth.Noise(71);
        for (int k = 0; k < Firings; k++)
        {
            int start = k * FiringPeriod;
            float strength = 1f - 0.12f * noise.Unit();
            // Even firings through a muffler: a low thrum, a softer mid and little rasp.
            Synth.AddRing(s, start, 70f, 0.02f, 0.9f * strength, wrap: true);
            Synth.AddRing(s, start, 165f, 0.012f, 0.45f * strength, wrap: true);
            Synth.AddRing(s, start, 420f, 0.005f, 0.12f * strength, wrap: true);
        }
        float[] hum = Synth.LoopedLowNoise(length, 73, 350f);
        for (int i = 0; i < length; i++) s[i] += 1.5f * hum[i];
        Synth.Normalize(s, 1f);
        Synth.Saturate(s, 1.3f);
        return Synth.Normalize(s, 0.6f);
    }

    public static float[] Horn()
    {
        var s = new float[(int)(0.5f * Synth.Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Two reed tones a major third apart, each with a little of its third harmonic for the brassy edge.
            float a = MathF.Sin(MathF.Tau * 410f * t), b = MathF.Sin(MathF.Tau * 515f * t);
            s[i] = a + b + 0.3f * (MathF.Sin(MathF.Tau * 1230f * t) + MathF.Sin(MathF.Tau * 1545f * t));
        }
        Synth.Saturate(Synth.Normalize(s, 1f), 2.2f);
        return Synth.FadeEnds(Synth.Normalize(s, 0.7f), 0.01f);
    }

    public static float[] Skid()
    {
        const int length = Synth.Rate / 2;
        float[] squeal = Synth.LoopedBandNoise(length, 79, 1400f, 6f);
        float[] scrub = Synth.LoopedBandNoise(length, 83, 500f, 0.8f);
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Whole warble cycles per loop (6 per half second) keep the join seamless.
            float warble = 1f + 0.25f * MathF.Sin(MathF.Tau * 12f * t);
            s[i] = 3f * squeal[i] * warble + 0.8f * scrub[i];
        }
        return Synth.Normalize(s, 0.6f);
    }
}
