namespace ThrottleTown.Game.Ride;

/// <summary>
/// Labels for a small range of whole numbers, each formatted once on first use, so a read-out that changes every
/// frame (speed, gear, countdown) allocates nothing once its values have been seen. Values outside the range are
/// formatted each time.
/// </summary>
public sealed class TextCache(int count, Func<int, string> format)
{
    readonly string?[] texts = new string?[count];

    public string Get(int value) =>
        (uint)value < (uint)texts.Length ? texts[value] ??= format(value) : format(value);
}
