using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light at its object's pose (spots and directional lights shine along +z). The first enabled directional
/// light is the sun. Point and spot lights light nearby surfaces (the strongest few per frame) and, with
/// <see cref="Halo"/>, show a glow whose size and brightness follow <see cref="Intensity"/>, so a lamp reads
/// as on or off from any distance.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    /// <summary>0 is off; brake lights and headlights go up to about 8.</summary>
    public float Intensity = 1f;
    /// <summary>Metres a point or spot light reaches.</summary>
    public float Range = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle = 40f;
    public bool Halo = true;
    /// <summary>Radius of the glow at intensity 1, in metres.</summary>
    public float HaloSize = 0.35f;

    internal int sceneIndex = -1;

    /// <summary>Enabled on an active object and giving light.</summary>
    public bool IsShining => IsActiveAndEnabled && Intensity > 1e-3f;

    protected internal override void OnEnable() => RenderScene.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderScene.Of(Engine).Remove(this);
}
