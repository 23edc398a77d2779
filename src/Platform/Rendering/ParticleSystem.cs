using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Colour now (faded), and as it was emitted.</summary>
    public Color Color, BirthColor;
    public float Size;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// CPU particles emitted from its object along +z within a cone, simulated in world space by the rendering system
/// (so they run the same headless). Emission can be switched off while live particles finish their lives.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool PlayOnAwake = true;
    public bool EmissionEnabled = true;
    /// <summary>Particles per second of game time while playing and emitting.</summary>
    public float RateOverTime = 10f;
    public Color StartColor = Color.White;
    public float StartSize = 0.3f;
    /// <summary>Size at the end of a particle's life, as a multiple of its start size.</summary>
    public float EndSizeScale = 2f;
    public float StartSpeed = 2f;
    public float StartLifetime = 1.5f;
    /// <summary>Multiple of 9.81 m/s² pulling down (negative rises, like smoke).</summary>
    public float Gravity;
    /// <summary>Half angle of the emission cone in degrees (0: straight along +z).</summary>
    public float ConeAngle = 25f;
    public int MaxParticles = 300;
    /// <summary>Alpha falls to 0 over each particle's life.</summary>
    public bool FadeOut = true;
    /// <summary>Adds light rather than covering (flames, sparks).</summary>
    public bool Additive;

    Particle[] particles = [];
    int count;
    float emitDebt;
    bool playing;

    internal int sceneIndex = -1;

    public bool IsPlaying => playing;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void OnEnable()
    {
        RenderScene.Of(Engine).Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => RenderScene.Of(Engine).Remove(this);

    public void Play() => playing = true;

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitDebt = 0f;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not (up to <see cref="MaxParticles"/> alive).</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        GameRandom random = Engine.Random;
        float cone = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            float phi = random.Range(0f, MathF.Tau), theta = random.Range(0f, cone);
            var local = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta));
            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * StartSpeed,
                Color = StartColor,
                BirthColor = StartColor,
                Size = StartSize,
                Lifetime = MathF.Max(StartLifetime, 1e-3f),
            };
        }
    }

    void EnsureCapacity()
    {
        int max = Math.Max(MaxParticles, 0);
        if (particles.Length == max) return;
        Array.Resize(ref particles, max);
        count = Math.Min(count, max);
    }

    /// <summary>Ages, moves and emits by one frame of game time (called by the rendering system).</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Vector3 gravity = new(0f, -9.81f * Gravity * dt, 0f);
        float sizeGrowth = EndSizeScale - 1f;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            float t = p.Age / p.Lifetime;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Size = StartSize * (1f + sizeGrowth * t);
            p.Color = FadeOut ? p.BirthColor.WithAlpha(p.BirthColor.A * (1f - t)) : p.BirthColor;
        }
        if (!playing || !EmissionEnabled || RateOverTime <= 0f) return;
        emitDebt += RateOverTime * dt;
        int due = (int)(emitDebt + 1e-4f);       // so 50 frames × 0.2 particles make 10, not 9.99
        emitDebt -= due;
        if (due > 0) Emit(due);
    }
}
