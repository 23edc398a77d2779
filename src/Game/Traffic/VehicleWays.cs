namespace ThrottleTown.Game.Traffic;

/// <summary>
/// A junction: a point where up to four paths meet. It lists the path ends a vehicle may leave by, gives each its
/// road kind, and may run traffic lights over up to three groups of nodes.
/// </summary>
public sealed partial class VehicleWays : Behaviour
{
    public int ways = 1;
    public SceneObject? way1;
    public SceneObject? way2;
    public SceneObject? way3;
    public SceneObject? way4;
    public int way1Mode = 1;
    public int way2Mode = 1;
    public int way3Mode = 1;
    public int way4Mode = 1;
    public float stopDistance = 4f;
    public float size = 1f;
    public bool traffic;
    public VehicleWay[] TrafficWays1 = [];
    public VehicleWay[] TrafficWays2 = [];
    public VehicleWay[] TrafficWays3 = [];
    public float TrafficTime;
    public int TrafficNumber = 1;
    [NotCopied] public float TrafficTimer;
    public bool stop;

    protected override void OnCreate()
    {
        for (int k = 1; k <= 4; k++)
        {
            VehicleWay? node = Branch(k).Exists() ? Branch(k)!.GetComponent<VehicleWay>() : null;
            if (node != null) node.mode = BranchMode(k) == 1 ? VehicleWay.ModeTwoWay : VehicleWay.ModeOneWay;
        }
    }

    /// <summary>Branch k (1 to 4); null for any other index.</summary>
    public SceneObject? Branch(int k) => k switch { 1 => way1, 2 => way2, 3 => way3, 4 => way4, _ => null };

    /// <summary>The mode field of branch k (1 to 4); 0 for any other index.</summary>
    public int BranchMode(int k) => k switch { 1 => way1Mode, 2 => way2Mode, 3 => way3Mode, 4 => way4Mode, _ => 0 };

    /// <summary>Sets branch k (1 to 4) and its mode field.</summary>
    public void SetBranch(int k, SceneObject node, int branchMode)
    {
        switch (k)
        {
            case 1: way1 = node; way1Mode = branchMode; break;
            case 2: way2 = node; way2Mode = branchMode; break;
            case 3: way3 = node; way3Mode = branchMode; break;
            case 4: way4 = node; way4Mode = branchMode; break;
            default: throw new ArgumentOutOfRangeException(nameof(k), "a junction has branches 1 to 4");
        }
    }

    /// <summary>A link target is a junction when it carries this component; code that walks the network tests this first.</summary>
    public static bool IsJunction(SceneObject? target) => target.Exists() && target!.GetComponent<VehicleWays>() != null;
}
