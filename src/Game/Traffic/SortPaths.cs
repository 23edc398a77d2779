namespace ThrottleTown.Game.Traffic;

/// <summary>Authoring tool: names the children of its object "Path-1", "Path-2"… in child order.</summary>
public sealed class SortPaths : Behaviour
{
    public const string Prefix = "Path-";

    public void Sort() => ChildNaming.NumberChildren(Transform, Prefix);
}
