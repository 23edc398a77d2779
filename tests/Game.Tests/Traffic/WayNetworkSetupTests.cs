/*
 * Checks how a road network wires itself up: nodes take their kind of road, the side their
 * junction lies on and the traffic configuration, and authoring tools name and link the children
 * of a path. Some tests build an inactive tree through Network, activate it and read the nodes;
 * others make a few objects by hand and call InheritMode, AuthorNodes or Sort themselves. In a
 * node's mode, 0 means not set, 1 two-way and 2 one-way.
 */
using ThrottleTown.Game.Traffic;

namespace ThrottleTown.Game.Tests.Traffic;

public class WayNetworkSetupTests
{
    static Engine NewEngine() => new(new EngineOptions { Seed = 1, Log = Log.Silent() });

    // Builds "/AIContoller" with one junction J at each end of a path of n nodes, inactive until built, so set-up
    // sees the finished links. junctionFirst decides which is created (and so set up) first.
    static (SceneObject root, VehicleWays start, VehicleWays end, VehiclePath path) Network(Engine e, int n, int startMode,
        bool junctionFirst = true)
    {
        SceneObject root = e.CreateObject(AIContoller.RootName);
        root.SetActive(false);
        root.AddComponent<AIContoller>();
        SceneObject? startObj = junctionFirst ? root.AddChild("J1") : null;
        SceneObject pathObj = root.AddChild("Path");
        VehiclePath path = pathObj.AddComponent<VehiclePath>();
        for (int i = 0; i < n; i++) pathObj.AddChild("node", new Vector3(0, 0, 10 * (i + 1)));
        // Has to run before the lookups below: the children are created bare, and this call gives
        // them their VehicleWay. It links them only among themselves, so the two outer links to
        // the junctions are set by hand afterwards.
        path.AuthorNodes();
        startObj ??= root.AddChild("J1");
        SceneObject endObj = root.AddChild("J2", new Vector3(0, 0, 10 * (n + 1)));
        VehicleWays start = startObj.AddComponent<VehicleWays>(), end = endObj.AddComponent<VehicleWays>();
        // With n = 1, first and last are the same node, which then has a junction on both sides.
        VehicleWay first = pathObj.Transform.GetChild(0).SceneObject.GetComponent<VehicleWay>()!;
        VehicleWay last = pathObj.Transform.GetChild(n - 1).SceneObject.GetComponent<VehicleWay>()!;
        first.way_before = startObj;
        last.way_next = endObj;
        // Both junctions get the same mode on branch 1, so the two ends agree on the kind of road.
        start.SetBranch(1, first.SceneObject, startMode);
        end.SetBranch(1, last.SceneObject, startMode);
        return (root, start, end, path);
    }

    /// <summary>
    /// Takes the zero-based child index, while the names given by authoring start at 1.
    /// </summary>
    static VehicleWay Node(VehiclePath path, int index) => path.Transform.GetChild(index).SceneObject.GetComponent<VehicleWay>()!;

    /// <summary>
    /// Only the outer two of the five nodes touch a junction, so the middle three must get their
    /// kind through the path or their neighbours. Branch mode 1 means two-way; another value, such
    /// as 2 or 7, means one-way.
    /// </summary>
    [Theory]
    [InlineData(1, true, VehicleWay.ModeTwoWay)]
    [InlineData(2, true, VehicleWay.ModeOneWay)]
    [InlineData(2, false, VehicleWay.ModeOneWay)]
    [InlineData(7, false, VehicleWay.ModeOneWay)]
    public void EveryNodeTakesTheRoadKindOfTheBranchItsPathStartsAt(int branchMode, bool junctionFirst, int expected)
    {
        using Engine e = NewEngine();
        var (root, _, _, path) = Network(e, 5, branchMode, junctionFirst);
        root.SetActive(true);
        e.Frame(0.02f);
        for (int i = 0; i < 5; i++) Assert.Equal(expected, Node(path, i).mode);
        Assert.Same(path.Transform.GetChild(0).SceneObject, path.fristNode);
        Assert.Equal(5, path.x);
    }

    [Fact]
    public void TheJunctionSideIsNextOnlyWhereTheForwardLinkIsAJunction()
    {
        using Engine e = NewEngine();
        var (root, _, _, path) = Network(e, 3, 1);
        var (root2, _, _, single) = Network(e, 1, 1);
        root.SetActive(true);
        root2.SetActive(true);
        // Nodes 0 and 1 lead on to another node and get "before", although node 0 also touches J1;
        // node 2 leads to J2. No frame has run, so activation alone settles the side.
        Assert.Equal(new[] { "before", "before", "next" }, new[] { Node(path, 0).current, Node(path, 1).current, Node(path, 2).current });
        Assert.Equal("next", Node(single, 0).current);     // both links are junctions
    }

    [Fact]
    public void ModeInheritanceSkipsJunctionsAndMissingLinks()
    {
        using Engine e = NewEngine();
        SceneObject a = e.CreateObject("a"), b = e.CreateObject("b"), j = e.CreateObject("j");
        j.AddComponent<VehicleWays>();
        VehicleWay before = a.AddComponent<VehicleWay>(), next = b.AddComponent<VehicleWay>();
        SceneObject probe = e.CreateObject("probe");
        // The probe stays inactive so that no set-up of its own fills in mode. Mode also goes back
        // to 0 before each further step, so the value read comes from that step's InheritMode
        // call.
        probe.SetActive(false);
        VehicleWay node = probe.AddComponent<VehicleWay>();

        before.mode = 2; next.mode = 1;
        node.way_before = a; node.way_next = b;
        node.InheritMode();
        Assert.Equal(2, node.mode);                          // the previous node wins

        node.mode = 0; before.mode = 0;
        node.InheritMode();
        Assert.Equal(1, node.mode);                          // previous unset: the next node's kind

        node.mode = 0; node.way_before = j; next.mode = 0;
        node.InheritMode();
        Assert.Equal(0, node.mode);                          // next node's 0 is taken as it is

        node.mode = 0; node.way_before = null; node.way_next = j;
        node.InheritMode();
        Assert.Equal(0, node.mode);                          // nothing to inherit from
    }

    /// <summary>
    /// Mode field 1 gives the node 1, and the 0 of branch 3 gives 2. The empty second branch
    /// between them must not keep set-up from reaching the third.
    /// </summary>
    [Fact]
    public void JunctionSetUpGivesTwoWayOnlyForModeFieldOneAndSkipsUnsetBranches()
    {
        using Engine e = NewEngine();
        SceneObject jo = e.CreateObject("J");
        jo.SetActive(false);
        VehicleWays j = jo.AddComponent<VehicleWays>();
        VehicleWay w1 = e.CreateObject("1").AddComponent<VehicleWay>(), w3 = e.CreateObject("3").AddComponent<VehicleWay>();
        j.SetBranch(1, w1.SceneObject, 1);
        j.SetBranch(3, w3.SceneObject, 0);
        j.way2Mode = 1;                                      // no node: skipped
        jo.SetActive(true);
        Assert.Equal(1, w1.mode);
        Assert.Equal(2, w3.mode);
    }

    [Fact]
    public void NodesBelowTheTrafficRootFindTheConfigurationOthersDoNot()
    {
        using Engine e = NewEngine();
        var (root, _, _, path) = Network(e, 2, 1);
        root.SetActive(true);
        // Created at the top level while the traffic root exists: a root in the scene is not
        // enough, the node has to lie below it.
        VehicleWay outside = e.CreateObject("stray").AddComponent<VehicleWay>();
        Assert.Same(root, Node(path, 1).AIController);
        Assert.Same(root.GetComponent<AIContoller>(), Node(path, 1).ACScript);
        Assert.Null(outside.ACScript);
    }

    [Fact]
    public void AuthoringNamesAndLinksNodesAndASecondPassChangesNothing()
    {
        using Engine e = NewEngine();
        SceneObject po = e.CreateObject("Path");
        VehiclePath path = po.AddComponent<VehiclePath>();
        foreach (string name in new[] { "b", "7", "x" }) po.AddChild(name);
        SceneObject outsideStart = e.CreateObject("J");
        path.AuthorNodes();
        // This link leads out of the path, so a second pass that rebuilt the links from the
        // children alone would wipe it out.
        Node(path, 0).way_before = outsideStart;
        path.AuthorNodes();
        Assert.Equal(["1", "2", "3"], po.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Same(outsideStart, Node(path, 0).way_before);
        Assert.Same(po.Transform.GetChild(1).SceneObject, Node(path, 0).way_next);
        Assert.Same(po.Transform.GetChild(0).SceneObject, Node(path, 1).way_before);
        Assert.Same(po.Transform.GetChild(2).SceneObject, Node(path, 1).way_next);
        Assert.Null(Node(path, 2).way_next);
    }

    /// <summary>
    /// Sort numbers from 1 by child position and replaces the names already there; the equal
    /// "Way-9" names show that an old number has no say.
    /// </summary>
    [Fact]
    public void SortingToolsNumberChildrenInOrder()
    {
        using Engine e = NewEngine();
        SceneObject paths = e.CreateObject("Paths"), ways = e.CreateObject("Junctions");
        for (int i = 0; i < 3; i++) { paths.AddChild("p"); ways.AddChild("Way-9"); }
        paths.AddComponent<SortPaths>().Sort();
        ways.AddComponent<SortWays>().Sort();
        Assert.Equal(["Path-1", "Path-2", "Path-3"], paths.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["Way-1", "Way-2", "Way-3"], ways.Transform.Children.Select(c => c.SceneObject.Name));
    }
}
