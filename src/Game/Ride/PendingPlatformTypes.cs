// Temporary stand-ins for platform types that are being built on other branches. This file goes away when
// those branches are merged; only the members the ride uses are declared.
#pragma warning disable CA1050
namespace ThrottleTown.Platform.Physics
{
    using ThrottleTown.Platform.Core;

    [Flags]
    public enum RigidbodyConstraints
    {
        None = 0,
        FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
        FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
        FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
    }

    public sealed class Rigidbody : Component
    {
        public Vector3 Velocity { get; set; }
        public Vector3 AngularVelocity { get; set; }
        public RigidbodyConstraints Constraints { get; set; }
        public float Mass { get; set; } = 1f;
        public Vector3 PendingPosition { get; private set; }
        public Quaternion PendingRotation { get; private set; }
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

namespace ThrottleTown.Platform.Rendering
{
    using ThrottleTown.Platform.Core;

    public sealed class Light : Component
    {
        public float Intensity { get; set; } = 1f;
    }

    public sealed class ParticleSystem : Component;
    public sealed class Camera : Component;
}

namespace ThrottleTown.Platform.Audio
{
    using ThrottleTown.Platform.Core;

    public sealed class AudioClip;

    public sealed class AudioSource : Component
    {
        public AudioClip? Clip { get; set; }
    }

    public static class AudioListener
    {
        public static float Volume { get; set; } = 1f;
    }
}

namespace ThrottleTown.Platform.UI
{
    using ThrottleTown.Platform.Core;

    public sealed class Text : Component
    {
        public string Value { get; set; } = "";
    }

    public sealed class Slider : Component
    {
        public float MinValue { get; set; }
        public float MaxValue { get; set; } = 1f;
        float value;
        public float Value { get => value; set => this.value = Math.Clamp(value, MinValue, MaxValue); }
    }
}

namespace ThrottleTown.Game.Traffic
{
    using ThrottleTown.Platform.Core;

    public sealed class AIContoller : Behaviour;
}
