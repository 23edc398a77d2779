namespace ThrottleTown.Game.SportBike;

/// <summary>
/// A bike that leaves the ground (past the edge of the world, or through a wall at speed and off the far side) is put
/// back on the start line: this asks the hub for a full restart for one frame, as the keys would.
/// </summary>
public sealed class TrackBounds : Behaviour
{
    /// <summary>Below this height the bike has left the ground.</summary>
    public float lowest = -10f;
    public SceneObject? bike;
    public controlHub? hub;

    protected override void OnUpdate()
    {
        if (!bike.Exists() || !hub.Exists() || bike!.Transform.Position.Y >= lowest) return;
        Log.Info("Track: the bike left the ground; back to the start line.");
        hub!.restartBike = hub.fullRestartBike = true;
    }
}
