namespace ThrottleTown.Platform.Physics;

/// <summary>The 32 object layers as bit masks for queries and collision filtering.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    /// <summary>Every layer except <see cref="IgnoreRaycast"/>: what ray casts hit unless told otherwise.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
    public const int All = ~0;
    public const int None = 0;

    /// <summary>The mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), $"layer {layer} is outside 0..31");
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
