using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Bike;

/// <summary>Makes a lamp's glass glow with its light: the material's emission follows the light's intensity.</summary>
public sealed class LampGlow : Behaviour
{
    public Light? light;
    /// <summary>The glass; owned by this lamp alone, since its emission changes every frame.</summary>
    public Material? glass;
    /// <summary>Emission at <see cref="FullIntensity"/> and above.</summary>
    public Color glow = new(1f, 0.08f, 0.04f);
    public float FullIntensity = BikeDrive.BrakeLightOn;

    protected override void OnLateUpdate()
    {
        if (!light.Exists() || glass == null) return;
        glass.EmissionColor = glow * Mathx.Clamp01(light!.Intensity / FullIntensity);
    }
}
