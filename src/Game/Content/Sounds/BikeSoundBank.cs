using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Content.Sounds;

/// <summary>
/// Every sound a motorbike plays, synthesised on first use and shared by all bikes. The engine and surface clips
/// and the boost are loops; the gear change and the crash are one-shots.
/// </summary>
public static class BikeSoundBank
{
    static readonly Lazy<AudioClip> idle = Clip("engine-idle", EngineSounds.Idle);
    static readonly Lazy<AudioClip> low = Clip("engine-low", EngineSounds.Low);
    static readonly Lazy<AudioClip> high = Clip("engine-high", EngineSounds.High);
    static readonly Lazy<AudioClip> gear = Clip("gear-change", EffectSounds.GearChange);
    static readonly Lazy<AudioClip> boost = Clip("boost", EffectSounds.Boost);
    static readonly Lazy<AudioClip> crash = Clip("crash", EffectSounds.Crash);
    static readonly Lazy<AudioClip> horn = Clip("bike-horn", EffectSounds.Horn);
    static readonly Lazy<AudioClip> wail = Clip("siren-wail", () => EffectSounds.Siren(950f, 350f, 2f, 2));
    static readonly Lazy<AudioClip> yelp = Clip("siren-yelp", () => EffectSounds.Siren(1050f, 300f, 0.25f, 8));
    static readonly Lazy<AudioClip>[] rolling = PerSurface("rolling", SurfaceSounds.Rolling);
    static readonly Lazy<AudioClip>[] braking = PerSurface("braking", SurfaceSounds.Braking);

    /// <summary>The engine at idle; plays at its own pitch.</summary>
    public static AudioClip EngineIdle => idle.Value;
    /// <summary>The engine coasting or just after a gear change.</summary>
    public static AudioClip EngineLow => low.Value;
    /// <summary>The engine pulling.</summary>
    public static AudioClip EngineHigh => high.Value;
    public static AudioClip GearChange => gear.Value;
    public static AudioClip Boost => boost.Value;
    public static AudioClip Crash => crash.Value;
    /// <summary>A traffic bike's horn, sounded while the player holds it up.</summary>
    public static AudioClip Horn => horn.Value;
    /// <summary>The police bike's sirens: a slow wail and a fast yelp; both loop.</summary>
    public static AudioClip[] Sirens => [wail.Value, yelp.Value];
    public static AudioClip Rolling(Surface surface) => rolling[(int)surface].Value;
    public static AudioClip Braking(Surface surface) => braking[(int)surface].Value;

    /// <summary>Builds every clip now, so the first ride does not stall on them.</summary>
    public static void Warm()
    {
        _ = EngineIdle;
        _ = EngineLow;
        _ = EngineHigh;
        _ = GearChange;
        _ = Boost;
        _ = Crash;
        _ = Horn;
        foreach (Surface s in Enum.GetValues<Surface>())
        {
            _ = Rolling(s);
            _ = Braking(s);
        }
    }

    static Lazy<AudioClip> Clip(string name, Func<float[]> build) => new(() => AudioClip.Create(name, build(), 1, Synth.Rate));

    static Lazy<AudioClip>[] PerSurface(string kind, Func<Surface, float[]> build)
    {
        Surface[] surfaces = Enum.GetValues<Surface>();
        var clips = new Lazy<AudioClip>[surfaces.Length];
        foreach (Surface s in surfaces)
            clips[(int)s] = Clip($"{kind}-{s.ToString().ToLowerInvariant()}", () => build(s));
        return clips;
    }
}
