namespace ThrottleTown.Game.Traffic;

// A junction's traffic lights: one light group has green at a time and the green passes on after each phase.
public sealed partial class VehicleWays
{
    protected override void OnStart()
    {
        if (!traffic) return;
        TrafficTimer = TrafficTime;
        TrafficController();
    }

    protected override void OnUpdate()
    {
        if (!traffic) return;
        TrafficTimer = Mathx.MoveTowards(TrafficTimer, 0f, Time.DeltaTime);
        if (TrafficTimer == 0f)
        {
            TrafficNumber = NextTrafficNumber();
            TrafficTimer = TrafficTime;
        }
        TrafficController();
    }

    /// <summary>The group that gets green after the present phase: 1, 2, 3 and round again, skipping an empty group 3.</summary>
    public int NextTrafficNumber()
    {
        int next = TrafficNumber + 1;
        return next >= 3 && (TrafficWays3.Length == 0 || next >= 4) ? 1 : next;
    }

    /// <summary>
    /// The stop flag <see cref="TrafficController"/> gives the node while group <paramref name="number"/> has green
    /// (the later group it is in decides); null for a node in no group, which the lights never change.
    /// </summary>
    public bool? StopWhile(VehicleWay node, int number)
    {
        bool? red = null;
        for (int g = 1; g <= 3; g++)
            if (Array.IndexOf(Group(g), node) >= 0) red = number != g || stop;
        return red;
    }

    VehicleWay[] Group(int number) => number switch { 1 => TrafficWays1, 2 => TrafficWays2, _ => TrafficWays3 };

    /// <summary>Red on every node of the groups without green; the green group follows the junction's own stop.</summary>
    public void TrafficController()
    {
        SetGroup(TrafficWays1, 1);
        SetGroup(TrafficWays2, 2);
        SetGroup(TrafficWays3, 3);
    }

    void SetGroup(VehicleWay[] group, int number)
    {
        foreach (VehicleWay node in group)
            if (node.Exists()) node.stop = TrafficNumber != number || stop;
    }
}
