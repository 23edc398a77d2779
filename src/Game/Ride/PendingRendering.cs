// Temporary stand-in for platform types being built on another branch; it goes away when that branch is merged.
#pragma warning disable CA1050, IDE0161
namespace ThrottleTown.Platform.Rendering
{
    using ThrottleTown.Platform.Core;

    public enum LightType { Directional, Point, Spot }

    public sealed class Light : Component
    {
        /// <summary>
        /// A light that sets no type is a point light. RideAtmosphere's lamps depend on that, and
        /// its headlight beams set Spot themselves.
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
        public Color ClearColor = new(0.62f, 0.74f, 0.86f);
    }

    public sealed class Material(Color color, string name = "material")
    {
        public string Name { get; set; } = name;
        public Color Color { get; set; } = color;
        /// <summary>
        /// Unlike Color, this has no constructor argument, so a glowing material must set it after
        /// construction. RideAtmosphere raises it to 1.25 in red at night; nothing here limits it
        /// to 1.
        /// </summary>
        public Color EmissionColor { get; set; }
    }

    public sealed class MeshRenderer : Component
    {
        public Mesh? Mesh;
        public Material[] Materials = [];
        public bool CastShadows = true;
        public Material? Material
        {
            // An empty array gives null, so callers must allow for a renderer without a material.
            get => Materials.Length > 0 ? Materials[0] : null;
            // The old array is discarded, not edited: code still holding it sees no change, and
            // any second or third material is lost.
            set => Materials = value == null ? [] : [value];
        }
    }
}
