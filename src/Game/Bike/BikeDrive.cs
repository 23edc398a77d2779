using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// The posture, light, wheel and sound arithmetic that the player's and the traffic bike run the same way (the engine
/// and gearbox are <see cref="BikeEngine"/>). Each bike calls these from its own steps, so the places where the two
/// differ stay visible there.
/// </summary>
public static class BikeDrive
{
    public const float BrakeLightOn = 8f;
    /// <summary>Name every per-wheel particle object gets.</summary>
    public const string WheelParticleName = "WheelParticle";

    /// <summary>x + (t − x)·f: a step of an exponential approach, unclamped.</summary>
    public static float Blend(float x, float target, float f) => x + (target - x) * f;

    /// <summary>Turns an angle toward another along the shorter arc by the fraction clamp01(f).</summary>
    public static float TurnToward(float a, float b, float f)
    {
        float d = Mathx.Repeat(b - a, 360f);
        if (d > 180f) d -= 360f;
        return a + d * Mathx.Clamp01(f);
    }

    /// <summary>
    /// Smooths the handlebar angle toward the steering input and leans the body by it, more the faster the bike goes
    /// (full lean from 100 km/h).
    /// </summary>
    public static void SteerAndLean(ref float steer2, ref float motorRotation, float steer, float speed, float maxSteerAngle,
        float maxTurn, float dt)
    {
        steer2 = TurnToward(steer2, -maxSteerAngle * steer, dt * 10f);
        motorRotation = TurnToward(motorRotation, steer2 * maxTurn * Mathx.Clamp01(speed / 100f), dt * 5f);
    }

    /// <summary>Turns the handlebar from its rest pose about its vertical axis by the front wheel's steering angle.</summary>
    public static void PoseHandlebar(SceneObject? handlebar, Quaternion rest, float steerAngle)
    {
        if (handlebar.Exists()) handlebar!.Transform.LocalRotation = rest * Rot.AngleAxis(steerAngle, Vec.Up);
    }

    /// <summary>Brake lights glow while braking or reversing and while the bike stands.</summary>
    public static void DriveBrakeLights(Light[] lights, float accel, float speed)
    {
        float target = accel < 0f || speed < 1f ? BrakeLightOn : 0f;
        foreach (Light light in lights)
            if (light.Exists()) light.Intensity = Blend(light.Intensity, target, 0.1f);
    }

    /// <summary>Spins the wheel mesh by this step's turn of its collider, about the mesh's own x axis only.</summary>
    public static void SpinWheel(WheelComponent w, float dt)
    {
        w.rotation = Mathx.Repeat(w.rotation + dt * w.collider.Rpm * 360f / 60f, 360f);
        w.wheel.Transform.LocalRotation = Rot.Euler(w.rotation, 0f, 0f);
    }

    /// <summary>
    /// Steering divisor of the player's bike: 1 up to <c>maxSteerAngle</c> km/h, then growing with speed, so full lock
    /// narrows as the bike goes faster.
    /// </summary>
    public static float SteerDivisor(float speed, float maxSteerAngle) => Math.Clamp(speed / maxSteerAngle, 1f, maxSteerAngle);

    /// <summary>
    /// Axle height that puts the wheel mesh on the ground: the mesh's height above the hit along <paramref name="up"/>,
    /// less the collider radius, taken off the axle's present height and limited to [min, max].
    /// </summary>
    public static float AxleHeightOnGround(WheelComponent w, float axleY, Vector3 hitPoint, Vector3 up, float min, float max)
    {
        float d = Vector3.Dot(w.wheel.Transform.Position - hitPoint, up);
        return Math.Clamp(axleY - (d - w.collider.Radius), min, max);
    }

    /// <summary>
    /// The particle object of wheel <paramref name="index"/>, made from the template on the wheel's first contact: a
    /// child of the bike at the wheel, with an audio source for the surface sounds.
    /// </summary>
    public static SceneObject WheelParticle(SceneObject?[] slots, int index, SceneObject template, Transform bike, WheelComponent w)
    {
        if (slots[index].Exists()) return slots[index]!;
        SceneObject particle = bike.Engine.Instantiate(template, w.wheel.Transform.Position, Quaternion.Identity);
        particle.Name = WheelParticleName;
        particle.Transform.SetParent(bike, true);
        AudioSource source = particle.AddComponent<AudioSource>();
        source.Loop = true;
        slots[index] = particle;
        return particle;
    }

    /// <summary>The particle system and the surface sound of wheel <paramref name="index"/>'s particle object (see <see cref="WheelParticle"/>).</summary>
    public static (ParticleSystem? Particles, AudioSource Sound) WheelEffects(SceneObject?[] slots, int index, SceneObject template,
        Transform bike, WheelComponent w)
    {
        SceneObject particle = WheelParticle(slots, index, template, bike, w);
        return (particle.GetComponentInChildren<ParticleSystem>(), particle.GetComponent<AudioSource>()!);
    }

    /// <summary>The ground a wheel stands on carries a surface entry's tag.</summary>
    public static bool OnSurface(in WheelHit hit, string tag) => hit.Collider.Exists() && hit.Collider!.SceneObject.CompareTag(tag);

    public static void SetEmission(ParticleSystem? ps, bool on)
    {
        if (ps.Exists()) ps!.EmissionEnabled = on;
    }

    /// <summary>Engine sound pitch over the range from idle to the upshift speed, from <paramref name="floor"/> up, within [1, 10].</summary>
    public static float EnginePitch(float motorRPM, float idleRPM, float shiftUpRPM, float floor) =>
        Math.Clamp((motorRPM - idleRPM) / (shiftUpRPM - idleRPM) + floor, 1f, 10f);

    /// <summary>Blends a source's volume toward a target (the source keeps it within 0 to 1).</summary>
    public static void BlendVolume(AudioSource? source, float target, float f)
    {
        if (source.Exists()) source!.Volume = Blend(source.Volume, target, f);
    }

    /// <summary>Plays a sound from its start.</summary>
    public static void PlayFromStart(AudioSource? source)
    {
        if (!source.Exists()) return;
        source!.Stop();
        source.Play();
    }

    public static void SetRearGrip(WheelCollider c, float stiffness)
    {
        WheelFrictionCurve forward = c.ForwardFriction;
        forward.Stiffness = stiffness;
        c.ForwardFriction = forward;
        WheelFrictionCurve sideways = c.SidewaysFriction;
        sideways.Stiffness = stiffness;
        c.SidewaysFriction = sideways;
    }
}
