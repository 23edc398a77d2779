using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.SportBike;

/// <summary>
/// On each skid-mark copy: takes its own instance of the mark's material, fades it by a fixed amount of opacity
/// every frame (so the fade follows the frame rate, not time) and removes the copy after <see cref="destoryThisTime"/>
/// seconds.
/// </summary>
public sealed class SkidMarksDestr : Behaviour
{
    public int destoryThisTime = 3;
    public float alphaFade = 0.001f;
    Material? skidMat;

    /// <summary>This copy's own material (null until first enabled).</summary>
    public Material? SkidMaterial => skidMat;

    protected override void OnStart()
    {
        MeshRenderer? renderer = GetComponentInChildren<MeshRenderer>();
        if (renderer?.Material is Material shared)
        {
            // The template's material is shared by every copy; each copy fades its own.
            skidMat = new Material(shared);
            renderer.Material = skidMat;
        }
        Destroy(SceneObject, destoryThisTime);
    }

    protected override void OnUpdate()
    {
        if (skidMat == null) return;
        Color c = skidMat.Color;
        skidMat.Color = c.WithAlpha(c.A - alphaFade);
    }
}
