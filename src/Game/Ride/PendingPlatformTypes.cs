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
        /// <summary>
        /// The groups are unions of the axis bits: 2 | 4 | 8 = 14, 16 | 32 | 64 = 112, and 14 | 112
        /// = 126. Combine axes with |, and test one with &amp; because several may be set together.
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
        /// Holds the last rotation passed to MoveRotation, not the current one, for which Rotation
        /// reads the transform. Before any call it is an all-zero quaternion, not the identity.
        /// </summary>
        public Quaternion PendingRotation { get; private set; }
        /// <summary>
        /// Recording and moving happen in the same call, so code that reads the transform straight
        /// afterwards sees the new position. Velocity is neither used nor changed.
        /// </summary>
        public void MovePosition(Vector3 p) { PendingPosition = p; Transform.Position = p; }
        public void MoveRotation(Quaternion q) { PendingRotation = q; Transform.Rotation = q; }
        // Used by the bike's drive step.
        public Quaternion Rotation => Transform.Rotation;
        public Vector3 CenterOfMass { get; set; }
        public float AngularDrag { get; set; }
        public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    }

    public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

    public struct WheelHit
    {
        public Vector3 Point;
        public float SidewaysSlip;
        /// <summary>
        /// Null in a default WheelHit, which is what GetGroundHit hands out together with a false
        /// result, so callers must test that result before reading the hit.
        /// </summary>
        public Collider Collider;
    }

    public struct JointSpring
    {
        public float Spring, Damper, TargetPosition;
    }

    public struct WheelFrictionCurve
    {
        /// <summary>
        /// A curve made without an initializer has all five fields at zero, Stiffness included, so
        /// code that replaces a wheel's curve must fill in every field or start from a copy of the
        /// existing one.
        /// </summary>
        public float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness;
    }

    public sealed class WheelCollider : Collider
    {
        public float Radius { get; set; } = 0.5f;
        public float Mass { get; set; } = 20f;
        public float SuspensionDistance { get; set; } = 0.3f;
        /// <summary>
        /// Being a struct behind a property, the spring is read as a copy; to change only Damper,
        /// take the copy, edit it and assign the whole value back.
        /// </summary>
        public JointSpring SuspensionSpring { get; set; } = new() { Spring = 35000, Damper = 4500, TargetPosition = 0.5f };
        public WheelFrictionCurve ForwardFriction { get; set; } = new() { ExtremumSlip = 0.4f, ExtremumValue = 1, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1 };
        public WheelFrictionCurve SidewaysFriction { get; set; } = new() { ExtremumSlip = 0.2f, ExtremumValue = 1, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1 };
        public float MotorTorque { get; set; }
        // Used by the bike's drive step.
        public float BrakeTorque;
        public float SteerAngle;
        public float Rpm => 0f;
        public bool GetGroundHit(out WheelHit hit) { hit = default; return false; }
    }

    public struct RaycastHit
    {
        public Vector3 Point;
    }
}

namespace ThrottleTown.Platform.Rendering
{
    using ThrottleTown.Platform.Core;

    public enum LightType { Directional, Point, Spot }

    public sealed class Light : Component
    {
        /// <summary>
        /// RideAtmosphere relies on this default: its street lamps never set a type and so stay
        /// point lights, while SetSun takes the first Directional light it finds as the sun.
        /// </summary>
        public LightType Type = LightType.Point;
        public Color Color = Color.White;
        public float Intensity = 1f;
        public float Range = 10f;
    }

    public sealed class ParticleSystem : Component
    {
        public bool PlayOnAwake = true;
        public bool EmissionEnabled = true;
        public float RateOverTime = 10f;
        public Color StartColor = Color.White;
        public float StartSize = 0.3f;
        public float StartSpeed = 2f;
        public float StartLifetime = 1.5f;
        public float ConeAngle = 25f;
        public bool Additive;
    }

    public sealed class Camera : Component
    {
        public const string MainCameraTag = "MainCamera";
        public float FieldOfView = 60f;
        public float FarClip = 1000f;
        /// <summary>
        /// RideAtmosphere.Light overwrites this on the cameras it finds with the fog colour, so
        /// that the background matches the fog; a dry day ride leaves it alone.
        /// </summary>
        public Color ClearColor = new(0.62f, 0.74f, 0.86f);
    }

    /// <summary>
    /// The constructor arguments only set the starting values of Name and Color. A material is a
    /// shared reference, so changing one, as RideAtmosphere does to the ground, changes it for
    /// every renderer that holds it.
    /// </summary>
    public sealed class Material(Color color, string name = "material")
    {
        public string Name { get; set; } = name;
        public Color Color { get; set; } = color;
        public Color EmissionColor { get; set; }
    }

    public sealed class MeshRenderer : Component
    {
        public Mesh? Mesh;
        /// <summary>
        /// Starts as an empty array, not null, because the Material property reads its Length
        /// without a null check; assign an empty array to clear it.
        /// </summary>
        public Material[] Materials = [];
        public bool CastShadows = true;
        public Material? Material
        {
            // Gives the first slot only, and null when there are no slots.
            get => Materials.Length > 0 ? Materials[0] : null;
            // Replaces the whole array: with three materials present, setting one leaves a single
            // slot and drops the other two, and setting null leaves none. To change one slot of
            // several, write to Materials by index.
            set => Materials = value == null ? [] : [value];
        }
    }
}

namespace ThrottleTown.Platform.Audio
{
    using ThrottleTown.Platform.Core;

    public sealed class AudioClip
    {
        public string Name { get; }
        public float[] Samples { get; }
        public int Channels { get; }
        public int Frequency { get; }
        /// <summary>
        /// Length in seconds: 44100 samples in 2 channels are 22050 per channel, which at a
        /// frequency of 22050 last 1 second. It is worked out on each read.
        /// </summary>
        public float Length => Samples.Length / (float)Channels / Frequency;
        AudioClip(string name, float[] samples, int channels, int frequency) { Name = name; Samples = samples; Channels = channels; Frequency = frequency; }
        public static AudioClip Create(string name, float[] samples, int channels, int frequency) => new(name, samples, channels, frequency);
    }

    public sealed class AudioSource : Component
    {
        public AudioClip? Clip;
        public bool Loop;
        public bool PlayOnAwake;
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public float SpatialBlend { get; set; }
        public void Play() { }
        // Used by the bike's drive step.
        public bool IsPlaying => false;
        public void Stop() { }
    }

    public sealed class AudioListener : Component;

    public sealed class AudioSystem : EngineSystem
    {
        float volume = 1f;
        /// <summary>
        /// PhotoMode reads this, sets it to 0 and later writes the old value back, which works
        /// because any stored value is already within 0 to 1. NaN becomes 0, since Math.Clamp would
        /// let it through.
        /// </summary>
        public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
        public static AudioSystem? Of(Engine engine) => engine.GetSystem<AudioSystem>();
    }

    public static class AudioEngineExtensions
    {
        /// <summary>
        /// Lets callers write Engine.Audio(). The result can be null, so callers check it, as
        /// PhotoMode does before touching Volume.
        /// </summary>
        public static AudioSystem? Audio(this Engine engine) => AudioSystem.Of(engine);
    }
}

namespace ThrottleTown.Platform.UI
{
    using ThrottleTown.Platform.Core;
    using ThrottleTown.Platform.Rendering;

    public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

    /// <summary>
    /// PhotoMode clears the HUD by disabling the enabled canvases and remembers just those, so a
    /// canvas that was already off stays off when the ride resumes.
    /// </summary>
    public sealed class Canvas : Component
    {
        public int SortOrder;
        /// <summary>
        /// RideAtmosphere.OnGui scales its rain from a height of 720 with its own literal, so
        /// changing this default does not rescale the rain.
        /// </summary>
        public Vector2 ReferenceResolution = new(1280f, 720f);
        public float MatchWidthOrHeight = 0.5f;
    }

    public sealed class RectLayout : Component
    {
        public Vector2 AnchorMin = new(0.5f, 0.5f);
        public Vector2 AnchorMax = new(0.5f, 0.5f);
        public Vector2 Pivot = new(0.5f, 0.5f);
        public Vector2 AnchoredPosition;
        public Vector2 SizeDelta = new(100f, 100f);

        /// <summary>
        /// Overwrites all five values, so nothing set earlier survives, and returns the same layout
        /// to allow chaining.
        /// </summary>
        public RectLayout Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
        {
            AnchorMin = anchorMin;
            AnchorMax = anchorMax;
            Pivot = pivot;
            AnchoredPosition = anchoredPosition;
            SizeDelta = sizeDelta;
            return this;
        }

        /// <summary>
        /// Anchors at 0 and 1 make the size follow the parent, and SizeDelta is then added to it. A
        /// margin of 10 gives -20 on each axis, so a 1280 by 720 parent leaves 1260 by 700, centred
        /// by the middle pivot.
        /// </summary>
        public RectLayout Stretch(float margin = 0f) =>
            Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * margin));

        /// <summary>
        /// One point serves as both anchors and the pivot, so the size is fixed and the matching
        /// edge is pinned: anchor (1, 0.5) with position (-10, 0) puts the right edge 10 inside the
        /// parent's.
        /// </summary>
        public RectLayout Place(Vector2 anchor, Vector2 position, Vector2 size) => Set(anchor, anchor, anchor, position, size);
    }

    public abstract class Widget : Component
    {
        public bool RaycastTarget;
        /// <summary>
        /// Reading this can change the object: if it has no RectLayout, one is added and returned,
        /// and later reads find that one.
        /// </summary>
        public RectLayout Layout => SceneObject.GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();
    }

    public sealed class Image : Widget
    {
        public Color Color = Color.White;
        public float CornerRadius;
    }

    public abstract class Selectable : Widget
    {
        public Image? TargetGraphic;
        public bool Interactable { get; set; } = true;
        public bool IsPressed => false;
    }

    public sealed class Button : Selectable
    {
        public event Action? OnClick;
        public event Action? OnPress;
        public event Action? OnRelease;
        /// <summary>
        /// Does nothing when the button is not interactable, inactive or disabled, or when nobody
        /// has subscribed. Handlers run before Click returns.
        /// </summary>
        public void Click() { if (Interactable && IsActiveAndEnabled) OnClick?.Invoke(); }
        /// <summary>
        /// Neither this nor RaiseRelease looks at Interactable or the active state as Click does,
        /// so that decision lies with the caller.
        /// </summary>
        internal void RaisePress() => OnPress?.Invoke();
        internal void RaiseRelease() => OnRelease?.Invoke();
    }

    public sealed class Text : Widget
    {
        public string Content = "";
        public float FontSize = 24f;
        public Color Color = Color.White;
        public TextAlignment Alignment = TextAlignment.MiddleCenter;
        public bool Bold;
        public Color ShadowColor = Color.Clear;
    }

    public sealed class Slider : Selectable
    {
        /// <summary>
        /// The field value has the same name as a setter's implicit parameter, so setters must
        /// write this.value to reach the field.
        /// </summary>
        float minValue, maxValue = 1f, value;
        public Color BackgroundColor = new(0f, 0f, 0f, 0.45f);
        public Color FillColor = new(0.2f, 0.78f, 0.35f);
        public bool ShowHandle = true;
        /// <summary>
        /// Assigning Value again pulls the stored value into the new range. Math.Clamp throws when
        /// the minimum exceeds the maximum, so order matters: for 5 to 10, set MaxValue first, then
        /// MinValue, which lifts a value of 0 to 5.
        /// </summary>
        public float MinValue { get => minValue; set { minValue = value; Value = this.value; } }
        public float MaxValue { get => maxValue; set { maxValue = value; Value = this.value; } }
        public float Value { get => value; set => this.value = Math.Clamp(value, minValue, maxValue); }
    }
}

namespace ThrottleTown.Game.Traffic
{
    using ThrottleTown.Platform.Core;

    /// <summary>
    /// RideAtmosphere.OnStart looks this type up in the scene at night and skips the traffic's
    /// headlights when it finds none.
    /// </summary>
    public sealed class AIContoller : Behaviour;
}

namespace ThrottleTown.Platform.Physics
{
    public sealed class SphereCollider : Collider
    {
        public float Radius = 0.5f;
    }

    public sealed class BoxCollider : Collider
    {
        /// <summary>
        /// One unit on each axis; without the initializer the box would start with zero size.
        /// </summary>
        public System.Numerics.Vector3 Size = System.Numerics.Vector3.One;
        public System.Numerics.Vector3 Center;
    }
}
