using System.Globalization;

namespace ThrottleTown.Game.Traffic;

internal static class ChildNaming
{
    /// <summary>Names each child prefix + its position counted from 1, writing a name only where it differs.</summary>
    public static void NumberChildren(Transform parent, string prefix)
    {
        IReadOnlyList<Transform> children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            string name = prefix + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (children[i].SceneObject.Name != name) children[i].SceneObject.Name = name;
        }
    }
}
