using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// Lays a skid mark under one wheel collider: in every physics step in which its tyre slides sideways by more than
/// <see cref="startSlipValue"/>, one section joins the wheel's strip; when the slide ends, so does the strip. A
/// switched-off emitter (the player's bike switches it off in the air) lays nothing and keeps its strip.
/// </summary>
public sealed class WheelSkidmarks : Behaviour
{
    /// <summary>The vehicle (the wheel's top-most ancestor); its rigid body's velocity places the marks.</summary>
    [NotCopied] public SceneObject? skidCaller;
    public float startSlipValue = 0.4f;
    [NotCopied] public Skidmarks? skidmarks;
    /// <summary>Index of this wheel's previous section, -1 while it is not skidding.</summary>
    public int lastSkidmark = -1;
    [NotCopied] public WheelCollider? wheel_col;

    Rigidbody? callerBody;

    protected override void OnStart()
    {
        skidCaller = Transform.Root.SceneObject;
        callerBody = skidCaller.GetComponent<Rigidbody>();
        wheel_col = GetComponent<WheelCollider>();
        skidmarks = FindObjectOfType<Skidmarks>();
        if (skidmarks == null) Log.Warning(Skidmarks.NoBuilderMessage);
    }

    protected override void OnFixedStep()
    {
        if (!skidmarks.Exists() || !wheel_col.Exists()) return;
        // A wheel in the air reads an empty contact, so its slip is 0.
        wheel_col!.GetGroundHit(out WheelHit hit);
        Lay(hit, callerBody.Exists() ? callerBody!.Velocity : Vector3.Zero, Time.DeltaTime);
    }

    /// <summary>
    /// One step of this wheel on <paramref name="hit"/>: a section two steps ahead along <paramref name="velocity"/>
    /// while the tyre slides, opaque from a slip of 2; otherwise the strip ends.
    /// </summary>
    public void Lay(in WheelHit hit, Vector3 velocity, float dt)
    {
        float slip = MathF.Abs(hit.SidewaysSlip);
        if (slip <= startSlipValue || !skidmarks.Exists())
        {
            lastSkidmark = -1;
            return;
        }
        lastSkidmark = skidmarks!.AddSkidMark(hit.Point + velocity * 2f * dt, hit.Normal, slip * 0.5f, lastSkidmark);
    }
}
