namespace ThrottleTown.Game.Traffic;

/// <summary>
/// A way node: a point on a road linked to the next and the previous point of its path (a node or a junction).
/// Its road kind (<see cref="mode"/>) is inherited at set-up from its neighbours and the junction branches.
/// </summary>
public sealed partial class VehicleWay : Behaviour
{
    public const int ModeUnset = 0, ModeTwoWay = 1, ModeOneWay = 2;
    public const string SideNext = "next", SideBefore = "before";

    public SceneObject? way_next;
    public SceneObject? way_before;
    public bool stop;
    [NotCopied] public string? current;
    [NotCopied] public int mode;
    public float stopDistance = 50f;
    [NotCopied] public float InstantiateTime;
    [NotCopied] public SceneObject? aiCar;
    [NotCopied] public int random;
    [NotCopied] public SceneObject? AIController;
    [NotCopied] public AIContoller? ACScript;

    protected override void OnCreate()
    {
        current = VehicleWays.IsJunction(way_next) ? SideNext : SideBefore;
        InheritMode();
        AIController = Transform.Root.SceneObject;
        ACScript = AIController.GetComponent<AIContoller>();
    }

    /// <summary>
    /// Takes the road kind from the previous node when it has one, else from the next node (whatever it is).
    /// Junction neighbours and missing links are skipped. The spawner repeats this before each spawn attempt.
    /// </summary>
    public void InheritMode()
    {
        if (mode != ModeUnset) return;
        VehicleWay? before = NodeAt(way_before);
        if (before != null && before.mode != ModeUnset)
        {
            mode = before.mode;
            return;
        }
        VehicleWay? next = NodeAt(way_next);
        if (next != null) mode = next.mode;
    }

    /// <summary>The node at a link target, or null when the target is missing or a junction.</summary>
    public static VehicleWay? NodeAt(SceneObject? target) =>
        target.Exists() && !VehicleWays.IsJunction(target) ? target!.GetComponent<VehicleWay>() : null;
}
