using ThrottleTown.Platform.Audio;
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
/// The engine and gearbox every bike carries: engine speed, the throttle's demand, gear and shift hold-off, torque
/// and boost reserve, with the steps both bikes run the same way. Each bike decides when to call them and what it
/// feeds them, so where the player's and the traffic bike differ stays in the bike's own step.
/// </summary>
[ByValue]
public sealed class BikeEngine
{
    /// <summary>Top of the throttle's engine-speed demand.</summary>
    public const float ThrottleRPM = 5500f;
    /// <summary>An engine speed above this drops back to <see cref="RevLimiterRPM"/>.</summary>
    public const float MaxRPM = 5500f;
    public const float RevLimiterRPM = 5200f;
    /// <summary>Emission rate the boost flames reach while burning.</summary>
    public const float FlameRate = 50f;
    /// <summary>No gear change is accepted for this long after an upshift...</summary>
    public const float UpshiftHoldOff = 1f;
    /// <summary>...and for this long after a downshift.</summary>
    public const float DownshiftHoldOff = 0.1f;

    public float[] efficiencyTable = BikeModel.EfficiencyTable();
    public float efficiencyTableStep = BikeModel.EfficiencyTableStep;
    /// <summary>Level time before which no gear change is accepted.</summary>
    public float shiftDelay;
    /// <summary>Index into the gear ratios; 0 is reverse.</summary>
    public int currentGear;
    public float motorRPM;
    /// <summary>Engine speed the throttle asks for.</summary>
    public float wantedRPM;
    /// <summary>The boost is armed.</summary>
    public bool shifmotor;
    /// <summary>Engine torque in use.</summary>
    public float curTorque = 100f;
    /// <summary>Boost reserve, 0 to 100.</summary>
    public float powerShift = 100f;

    float sampleSum;
    int samples;

    /// <summary>The throttle's engine-speed demand, smoothed over the steps.</summary>
    public void Demand(float accel) => wantedRPM = WantedRPM(wantedRPM, accel);

    public static float WantedRPM(float wantedRPM, float accel) => accel * ThrottleRPM * 0.1f + wantedRPM * 0.9f;

    /// <summary>One engine sample of this step, taken at the driven wheel.</summary>
    public void Sample(float rpm)
    {
        sampleSum += rpm;
        samples++;
    }

    /// <summary>
    /// Follows this step's engine samples through the gear ratio, starts the next step's samples afresh, and returns
    /// the efficiency at the new engine speed.
    /// </summary>
    public float Run(float ratio)
    {
        motorRPM = EngineSpeed(motorRPM, sampleSum, samples, ratio);
        sampleSum = 0f;
        samples = 0;
        return Efficiency(efficiencyTable, efficiencyTableStep, motorRPM);
    }

    /// <summary>The rev limiter drops an over-revving engine back instead of holding it at the top.</summary>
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
    /// The automatic gearbox: out of reverse when driving off, into reverse from first at rest, otherwise by engine
    /// speed. <paramref name="upshiftAllowed"/> carries the extra conditions one bike puts on an upshift by RPM.
    /// </summary>
    public GearRequest AutomaticGear(float accel, float speed, float shiftUpRPM, float shiftDownRPM, bool upshiftAllowed)
    {
        if (currentGear == 0 && accel > 0f) return speed < 5f ? GearRequest.Up : GearRequest.None;
        if (currentGear == 1 && accel < 0f) return speed < 1f ? GearRequest.Down : GearRequest.None;
        if (motorRPM > shiftUpRPM && accel > 0f && upshiftAllowed) return GearRequest.Up;
        return motorRPM < shiftDownRPM && currentGear >= 2 ? GearRequest.Down : GearRequest.None;
    }

    /// <summary>An upshift is refused within the hold-off and in the top gear.</summary>
    public bool RefusesUpshift(float t, float[] gears) => t < shiftDelay || currentGear >= gears.Length - 1;

    /// <summary>The running torque blend on the driven wheel: it settles at <c>share</c> × 10 × ratio × torque × efficiency.</summary>
    public float PullTorque(float ratio, float efficiency, float share, float presentTorque) =>
        ratio * curTorque * efficiency * share + 0.9f * presentTorque;

    /// <summary>
    /// One boost update: while <paramref name="burning"/> the reserve drains and the torque and flames rise until the
    /// reserve is spent, which disarms the boost; otherwise it refills and re-arms past 20.
    /// </summary>
    public void Boost(bool burning, in BoostRates rates, float bikePower, float shiftPower, AudioSource? nitro, BikeParticles flames)
    {
        float flameTarget;
        if (burning)
        {
            if (powerShift == 0f) shifmotor = false;
            powerShift = Mathx.MoveTowards(powerShift, 0f, rates.Drain);
            if (nitro.Exists())
            {
                nitro!.Volume = BikeDrive.Blend(nitro.Volume, 1f, rates.NitroRise);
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
        BlendFlame(flames.shiftParticle1, flameTarget, rates.FlameBlend);
        BlendFlame(flames.shiftParticle2, flameTarget, rates.FlameBlend);
    }

    static void BlendFlame(ParticleSystem? flame, float target, float f)
    {
        if (flame.Exists()) flame!.RateOverTime = BikeDrive.Blend(flame.RateOverTime, target, f);
    }
}
