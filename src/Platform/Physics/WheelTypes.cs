using System.Numerics;

namespace ThrottleTown.Platform.Physics;

/// <summary>Suspension spring: stiffness (N/m), damper (N·s/m) and the point of the travel where it is relaxed.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;

    /// <summary>0..1 along the travel, from fully extended (0) to fully compressed (1): where the spring is relaxed.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition = 0.5f)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip over slip: rises smoothly from 0 to (extremum slip, extremum value), then eases to (asymptote slip,
/// asymptote value) and stays flat. The tyre's force limit is curve(|slip|) × stiffness × wheel load.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public static WheelFrictionCurve DefaultForward => new()
    {
        ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f,
    };

    public static WheelFrictionCurve DefaultSideways => new()
    {
        ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f,
    };

    /// <summary>The curve's value at a slip, without the stiffness; always finite and not negative.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) s = float.MaxValue;
        float extremumSlip = Positive(ExtremumSlip), asymptoteSlip = MathF.Max(Positive(AsymptoteSlip), extremumSlip);
        float extremum = Positive(ExtremumValue), asymptote = Positive(AsymptoteValue);
        if (s <= extremumSlip)
        {
            float t = s / extremumSlip;
            return extremum * t * (2f - t);                  // zero slope at the extremum
        }
        if (s >= asymptoteSlip || asymptoteSlip <= extremumSlip) return asymptote;
        float u = (s - extremumSlip) / (asymptoteSlip - extremumSlip);
        return extremum + (asymptote - extremum) * u * u * (3f - 2f * u);
    }

    static float Positive(float v) => float.IsFinite(v) && v > 1e-6f ? MathF.Min(v, 1e6f) : 1e-6f;
}

/// <summary>What a wheel touches this step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Rolling direction of the tyre on the ground (steer included).</summary>
    public Vector3 ForwardDir;
    /// <summary>The tyre's right on the ground.</summary>
    public Vector3 SidewaysDir;
    /// <summary>Suspension load in newtons.</summary>
    public float Force;
    /// <summary>Positive while braking (tyre slower than the ground), negative while spinning up.</summary>
    public float ForwardSlip;
    /// <summary>Positive while the contact slides toward <see cref="SidewaysDir"/>.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}
