using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// A path: its children, in order, are its nodes "1".."N". When first enabled every node takes the road kind of the
/// first one, so a path entered from a junction branch has that branch's kind throughout.
/// </summary>
public sealed class VehiclePath : Behaviour
{
    public Color pathColor = new(1f, 0.5f, 0f, 1f);
    [NotCopied] public int x;
    [NotCopied] public SceneObject? fristNode;

    protected override void OnStart()
    {
        x = 0;
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (x == 0) fristNode = child;
            x++;
            VehicleWay? node = child.GetComponent<VehicleWay>();
            VehicleWay? first = fristNode!.GetComponent<VehicleWay>();
            if (node != null && first != null) node.mode = first.mode;
        }
    }

    /// <summary>
    /// The authoring pass: every child gets a node, the name of its position ("1".."N") and its links to the
    /// neighbouring nodes. The first node's back link and the last node's forward link are left as they are (they
    /// point at the junctions). Running it again changes nothing.
    /// </summary>
    public void AuthorNodes()
    {
        IReadOnlyList<Transform> children = Transform.Children;
        int counter = 1;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            VehicleWay node = child.GetComponent<VehicleWay>() ?? child.AddComponent<VehicleWay>();
            string name = counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (child.Name != name) child.Name = name;
            counter++;
            SceneObject? next = ChildNamed(counter);
            SceneObject? previous = ChildNamed(counter - 2);
            if (next != null) node.way_next = next;
            if (previous != null) node.way_before = previous;
        }
    }

    SceneObject? ChildNamed(int number)
    {
        string name = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.Name == name) return children[i].SceneObject;
        return null;
    }
}
