// Temporary stand-in for platform types being built on another branch; it goes away when that branch is merged.
#pragma warning disable CA1050, IDE0161
namespace ThrottleTown.Platform.Physics
{
    using ThrottleTown.Platform.Core;

    [Flags]
    public enum RigidbodyConstraints
    {
        None = 0,
        FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
        FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
        /// <summary>
        /// Each group is the sum of its axis bits: 2 + 4 + 8 = 14 for position, 16 + 32 + 64 = 112
        /// for rotation, and 14 + 112 = 126 for both. A new axis bit must be added to its group and
        /// to FreezeAll.
        /// </summary>
        FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
    }

    public sealed class Rigidbody : Component
    {
        public Vector3 Velocity { get; set; }
        public Vector3 AngularVelocity { get; set; }
        public RigidbodyConstraints Constraints { get; set; }
        public float Mass { get; set; } = 1f;
        public Vector3 PendingPosition { get; private set; }
        /// <summary>
        /// Until the first MoveRotation this is the struct's default, with all components zero,
        /// which is not the identity rotation.
        /// </summary>
        public Quaternion PendingRotation { get; private set; }
        /// <summary>
        /// The transform moves at once, while PendingPosition remembers the last position asked for
        /// here, even if other code moves the transform later. Velocity is left as it was.
        /// </summary>
        public void MovePosition(Vector3 p) { PendingPosition = p; Transform.Position = p; }
        public void MoveRotation(Quaternion q) { PendingRotation = q; Transform.Rotation = q; }
    }

    public struct JointSpring
    {
        public float Spring, Damper, TargetPosition;
    }

    public struct WheelFrictionCurve
    {
        public float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness;
    }

    public sealed class WheelCollider : Collider
    {
        public float Radius { get; set; } = 0.5f;
        public float Mass { get; set; } = 20f;
        public float SuspensionDistance { get; set; } = 0.3f;
        /// <summary>
        /// The property returns a copy of a struct, so one field can't be set through it: copy the
        /// spring, change the copy and assign it back. The same holds for both friction curves.
        /// </summary>
        public JointSpring SuspensionSpring { get; set; } = new() { Spring = 35000, Damper = 4500, TargetPosition = 0.5f };
        public WheelFrictionCurve ForwardFriction { get; set; } = new() { ExtremumSlip = 0.4f, ExtremumValue = 1, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1 };
        public WheelFrictionCurve SidewaysFriction { get; set; } = new() { ExtremumSlip = 0.2f, ExtremumValue = 1, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1 };
        public float MotorTorque { get; set; }
    }

    public struct RaycastHit
    {
        public Vector3 Point;
    }
}

namespace ThrottleTown.Platform.Physics
{
    public sealed class SphereCollider : Collider
    {
        public float Radius = 0.5f;
    }

    public sealed class BoxCollider : Collider
    {
        public System.Numerics.Vector3 Size = System.Numerics.Vector3.One;
        public System.Numerics.Vector3 Center;
    }
}
