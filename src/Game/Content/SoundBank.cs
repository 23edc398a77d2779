/*
 * Computes eight named clips from sines and filtered noise. The static property initialisers run
 * together, so the first use of the class pays for the whole set and later reads return the same
 * instances. Each generator fills its own float buffer sample by sample, draws on a locally seeded
 * Noise, and passes the result to Create.
 */
using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Content;

/// <summary>The ride's sounds, synthesised once at start-up and shared by every vehicle that uses them.</summary>
public static class SoundBank
{
    const int Rate = 22050;

    public static AudioClip EngineIdle { get; } = Engine("engine-idle", 38f, 0.35f);
    public static AudioClip EngineLow { get; } = Engine("engine-low", 55f, 0.5f);
    public static AudioClip EngineHigh { get; } = Engine("engine-high", 82f, 0.8f);
    public static AudioClip Crash { get; } = Burst("crash", 0.7f, 9f, 0.9f);
    public static AudioClip Nitro { get; } = Whoosh("nitro", 1.2f);
    public static AudioClip GearSwitch { get; } = Burst("gear-switch", 0.14f, 40f, 0.6f);
    public static AudioClip Rolling { get; } = Rumble("rolling", 1f);
    public static AudioClip Skid { get; } = Squeal("skid", 1f);

    /// <summary>A looping engine note: a fundamental with falling harmonics and a little firing roughness.</summary>
    static AudioClip Engine(string name, float hz, float roughness)
    {
        // Whole cycles in one second so the loop joins without a click.
        var s = new float[Rate];
        var noise = new Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            // The divisor grows with the square of the harmonic: 1 for the fundamental, 2.8 for
            // the second, 22 for the sixth.
            for (int h = 1; h <= 6; h++) v += MathF.Sin(MathF.Tau * hz * h * t) / (h * h * 0.6f + 0.4f);
            float pulse = MathF.Max(0f, MathF.Sin(MathF.Tau * hz * 0.5f * t));
            // The pulse swells once every two cycles of the fundamental. At roughness 0.8 the
            // tone's gain moves between 0.6 and 1.4.
            s[i] = 0.28f * v * (1f - roughness * 0.5f + roughness * pulse) + 0.04f * roughness * noise.Next();
        }
        return Create(name, s);
    }

    /// <summary>A noise burst with an exponential decay (crashes, clunks).</summary>
    static AudioClip Burst(string name, float seconds, float decay, float gain)
    {
        var s = new float[(int)(Rate * seconds)];
        var noise = new Noise(11);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A one-pole low-pass: each sample moves a fifth of the way to the new noise value, so
            // a smaller factor sounds duller.
            low += (noise.Next() - low) * 0.2f;
            s[i] = gain * MathF.Exp(-decay * t) * (0.6f * low + 0.4f * MathF.Sin(MathF.Tau * 70f * t));
        }
        return Create(name, s);
    }

    static AudioClip Whoosh(string name, float seconds)
    {
        var s = new float[(int)(Rate * seconds)];
        var noise = new Noise(5);
        float band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            band += (noise.Next() - band) * 0.35f;
            // Half a sine over the clip: silent at both ends, loudest at the midpoint, so no
            // separate fade is needed.
            float swell = MathF.Sin(MathF.PI * t / seconds);
            s[i] = 0.5f * band * swell;
        }
        return Create(name, s);
    }

    static AudioClip Rumble(string name, float seconds)
    {
        var s = new float[(int)(Rate * seconds)];
        var noise = new Noise(3);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            low += (noise.Next() - low) * 0.03f;
            s[i] = 1.2f * low;
        }
        return Create(name, s);
    }

    static AudioClip Squeal(string name, float seconds)
    {
        var s = new float[(int)(Rate * seconds)];
        var noise = new Noise(9);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Over one second the tone completes 1150 cycles and the wobble six, so the sine ends
            // at the phase it began.
            float hz = 1150f + 60f * MathF.Sin(MathF.Tau * 6f * t);
            s[i] = 0.25f * MathF.Sin(MathF.Tau * hz * t) + 0.08f * noise.Next();
        }
        return Create(name, s);
    }

    /// <summary>
    /// Rate must match the one used to compute t, or pitch and duration would shift.
    /// </summary>
    static AudioClip Create(string name, float[] samples) => AudioClip.Create(name, samples, 1, Rate);

    /// <summary>A small deterministic noise source, so every start-up makes the same sounds.</summary>
    struct Noise(uint seed)
    {
        /// <summary>
        /// Next advances this in place, so a copied struct would repeat the same sequence.
        /// </summary>
        uint state = seed * 747796405u + 2891336453u;

        public float Next()
        {
            // A xorshift step: a non-zero state never becomes zero, while zero would stay stuck.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Scales the full uint range to -1 through 1.
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
