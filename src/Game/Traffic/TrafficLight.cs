using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// A signal head: its lamp shows the red or green face after one node's stop flag. With an amber face and the
/// junction set, a green that turns red at the end of the phase shows amber for its last seconds first.
/// </summary>
public sealed class TrafficLight : Behaviour
{
    /// <summary>How long before the change a green that is about to turn red shows amber (s).</summary>
    public const float AmberTime = 2f;

    public VehicleWay? Way;
    public SceneObject? renderObject;
    public Texture2D? redLight;
    public Texture2D? greenLight;
    /// <summary>Optional: the face shown in place of green just before it turns red.</summary>
    public Texture2D? amberLight;
    /// <summary>Optional: the junction whose phase ends the green.</summary>
    public VehicleWays? junction;

    MeshRenderer? lamp;

    protected override void OnStart() => lamp = renderObject.Exists() ? renderObject!.GetComponent<MeshRenderer>() : null;

    protected override void OnUpdate()
    {
        Material? material = lamp?.Material;
        if (material == null || !Way.Exists()) return;
        material.MainTexture = Way!.stop ? redLight : TurnsRedSoon() ? amberLight : greenLight;
    }

    /// <summary>The node has green now and will be red in the junction's next phase, which starts within the amber time.</summary>
    bool TurnsRedSoon()
    {
        if (amberLight == null || !junction.Exists() || !junction!.traffic || junction.TrafficTimer > AmberTime) return false;
        return junction.StopWhile(Way!, junction.NextTrafficNumber()) == true;
    }
}
