namespace ThrottleTown.Game.Traffic;

/// <summary>Authoring tool: names the children of its object "Way-1", "Way-2"… in child order.</summary>
public sealed class SortWays : Behaviour
{
    public const string Prefix = "Way-";

    public void Sort() => ChildNaming.NumberChildren(Transform, Prefix);
}
