using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

/// <summary>What the automatic gearbox asks for in one physics step.</summary>
public enum GearRequest
{
    None,
    Up,
    Down,
}

/// <summary>
/// How fast the boost drains, refills and fades its sound and flames. The player's bike scales them by the step
/// length; the traffic bike uses fixed amounts per wheel and step.
/// </summary>
public readonly record struct BoostRates(float Drain, float Refill, float NitroRise, float NitroFall, float FlameBlend)
{
    public static BoostRates PerSecond(float dt) =>
        new(dt * 10f, dt * 5f, Mathx.Clamp01(dt * 10f), dt * 2f, Mathx.Clamp01(dt * 10f));

    public static readonly BoostRates PerStep = new(0.3f, 0.1f, 0.1f, 0.02f, 0.2f);
}

/// <summary>
/// The engine, gearbox, boost and wheel arithmetic that the player's and the traffic bike run the same way. Each
/// bike calls these from its own physics step, so the places where the two differ stay visible there.
/// </summary>
public static class BikeDrive
{
    /// <summary>Top of the throttle's engine-speed demand.</summary>
    public const float ThrottleRPM = 5500f;
    /// <summary>An engine speed above this drops back to <see cref="RevLimiterRPM"/>.</summary>
    public const float MaxRPM = 5500f;
    public const float RevLimiterRPM = 5200f;
    public const float BrakeLightOn = 8f;
    /// <summary>Emission rate the boost flames reach while burning.</summary>
    public const float FlameRate = 50f;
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

    /// <summary>
    /// The automatic gearbox: out of reverse when driving off, into reverse from first at rest, otherwise by engine
    /// speed. <paramref name="upshiftAllowed"/> carries the extra conditions one bike puts on an upshift by RPM.
    /// </summary>
    public static GearRequest AutomaticGear(int gear, float accel, float speed, float motorRPM, float shiftUpRPM, float shiftDownRPM,
        bool upshiftAllowed)
    {
        if (gear == 0 && accel > 0f) return speed < 5f ? GearRequest.Up : GearRequest.None;
        if (gear == 1 && accel < 0f) return speed < 1f ? GearRequest.Down : GearRequest.None;
        if (motorRPM > shiftUpRPM && accel > 0f && upshiftAllowed) return GearRequest.Up;
        return motorRPM < shiftDownRPM && gear >= 2 ? GearRequest.Down : GearRequest.None;
    }

    /// <summary>The throttle's engine-speed demand, smoothed over the steps.</summary>
    public static float WantedRPM(float wantedRPM, float accel) => accel * ThrottleRPM * 0.1f + wantedRPM * 0.9f;

    /// <summary>
    /// Follows the driven wheel through the gear ratio; the rev limiter drops an over-revving engine back instead of
    /// holding it at the top. <paramref name="sum"/> and <paramref name="count"/> are the step's engine samples.
    /// </summary>
    public static float EngineSpeed(float motorRPM, float sum, int count, float ratio)
    {
        float average = count > 1 ? sum / count : sum;
        float rpm = motorRPM * 0.95f + MathF.Abs(average * ratio) * 0.05f;
        return rpm > MaxRPM ? RevLimiterRPM : rpm;
    }

    /// <summary>The table entry for this engine speed; any speed finds one.</summary>
    public static float Efficiency(float[] table, float step, float motorRPM)
    {
        int k = Math.Clamp((int)(motorRPM / step), 0, table.Length - 1);
        return table[k];
    }

    /// <summary>
    /// One boost update: while <paramref name="burning"/> the reserve drains and the torque and flames rise until the
    /// reserve is spent, which disarms the boost; otherwise it refills and re-arms past 20.
    /// </summary>
    public static void Boost(bool burning, ref float powerShift, ref bool shifmotor, ref float curTorque, in BoostRates rates,
        float bikePower, float shiftPower, AudioSource? nitro, ParticleSystem? flame1, ParticleSystem? flame2)
    {
        float flameTarget;
        if (burning)
        {
            if (powerShift == 0f) shifmotor = false;
            powerShift = Mathx.MoveTowards(powerShift, 0f, rates.Drain);
            if (nitro.Exists())
            {
                nitro!.Volume = Blend(nitro.Volume, 1f, rates.NitroRise);
                if (!nitro.IsPlaying) nitro.Play();
            }
            curTorque = powerShift > 0f ? shiftPower : bikePower;
            flameTarget = powerShift > 0f ? FlameRate : 0f;
        }
        else
        {
            if (powerShift > 20f) shifmotor = true;
            if (nitro.Exists())
            {
                nitro!.Volume = Mathx.MoveTowards(nitro.Volume, 0f, rates.NitroFall);
                if (nitro.Volume == 0f && nitro.IsPlaying) nitro.Stop();
            }
            powerShift = Mathx.MoveTowards(powerShift, 100f, rates.Refill);
            curTorque = bikePower;
            flameTarget = 0f;
        }
        if (flame1.Exists()) flame1!.RateOverTime = Blend(flame1.RateOverTime, flameTarget, rates.FlameBlend);
        if (flame2.Exists()) flame2!.RateOverTime = Blend(flame2.RateOverTime, flameTarget, rates.FlameBlend);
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
