namespace ThrottleTown.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and its relatives read their vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or N·m), applied over the next physics step.</summary>
    Force,
    /// <summary>m/s² (or rad/s²) over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>N·s (or N·m·s), at once.</summary>
    Impulse,
    /// <summary>m/s (or rad/s), at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Axes a rigid body may not move along (world axes) or turn about (the body's own axes, so a frozen z stops a
/// vehicle rolling whatever its heading).
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
