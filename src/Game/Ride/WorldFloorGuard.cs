using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// A vehicle that fell out of the world (below every surface of its map, and on) decides its own way back by
/// carrying a component with this interface; <see cref="WorldFloorGuard"/> calls it instead of returning the body
/// to a safe point itself.
/// </summary>
public interface IFellOutOfWorld
{
    void OnFellOutOfWorld(WorldFloorGuard guard);
}

/// <summary>
/// The net under a map: any rigid body on an object tagged "Player" or "Vehicle" (the player's bike, the traffic)
/// that falls <see cref="fallDepth"/> below the map's lowest surface is put back at rest on the nearest safe point,
/// with a warning. A vehicle carrying an <see cref="IFellOutOfWorld"/> component is handed to it instead.
/// </summary>
public sealed class WorldFloorGuard : Behaviour
{
    public const string PlayerTag = "Player", VehicleTag = "Vehicle";
    /// <summary>How far under the lowest surface a body still counts as on the ground (a bike sunk into a field).</summary>
    public const float GroundTolerance = 1f;
    /// <summary>How high above a safe point a returned body is put down.</summary>
    public const float ReturnLift = 0.5f;

    /// <summary>World height of the map's lowest surface (a water bed, the fields), metres.</summary>
    public float groundLevel;
    /// <summary>How far below <see cref="groundLevel"/> a body is out of the world.</summary>
    public float fallDepth = 20f;
    /// <summary>Where fallen bodies go back to (the nearest one, at its rotation).</summary>
    public SceneObject[] safePoints = [];

    public float FloorHeight => groundLevel - fallDepth;

    /// <summary>True below every surface of the map: whatever is there is falling out of the world.</summary>
    public bool IsBelowGround(Vector3 position) => position.Y < groundLevel - GroundTolerance;

    protected override void OnUpdate()
    {
        IReadOnlyList<Rigidbody> bodies = Engine.Physics().Bodies;
        float floor = FloorHeight;
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            if (i >= bodies.Count) continue;     // a handler took bodies out of the world
            Rigidbody rb = bodies[i];
            if (rb.Position.Y >= floor || !IsGuarded(rb.SceneObject)) continue;
            IFellOutOfWorld? handler = rb.GetComponent<IFellOutOfWorld>();
            string outcome = handler != null ? "its driver takes it from here" : "it is put back on the ground";
            Log.Warning($"{rb.Name} fell out of the world (at {rb.Position.Y:F0} m); {outcome}.");
            if (handler != null) handler.OnFellOutOfWorld(this);
            else ReturnToSafety(rb);
        }
    }

    static bool IsGuarded(SceneObject o) => o.CompareTag(PlayerTag) || o.CompareTag(VehicleTag);

    /// <summary>Puts the body at rest just above the safe point nearest to where it fell (in plan).</summary>
    public void ReturnToSafety(Rigidbody rb)
    {
        Transform? point = Nearest(rb.Position);
        Vector3 position = point?.Position ?? new Vector3(rb.Position.X, groundLevel, rb.Position.Z);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.MovePosition(position + Vec.Up * ReturnLift);
        if (point != null) rb.MoveRotation(point.Rotation);
    }

    Transform? Nearest(Vector3 from)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (SceneObject p in safePoints)
        {
            if (!p.Exists()) continue;
            Vector3 d = p.Transform.Position - from;
            float planar = d.X * d.X + d.Z * d.Z;
            if (planar < bestDistance) (best, bestDistance) = (p.Transform, planar);
        }
        return best;
    }
}
