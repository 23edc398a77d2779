namespace ThrottleTown.Game.Ride;

/// <summary>
/// Keeps a part of a linkage (a shock absorber, say) pointing away from a target under the same parent; the
/// offset turns the direction in the parent's space.
/// </summary>
public sealed class RearLookAt : Behaviour
{
    public SceneObject? target;
    public Vector3 position;

    protected override void OnUpdate()
    {
        if (!target.Exists()) return;
        Vector3 look = position + (Transform.LocalPosition - target!.Transform.LocalPosition);
        if (look.LengthSquared() > 1e-12f) Transform.LocalRotation = Rot.LookRotation(look, Vec.Up);
    }
}
