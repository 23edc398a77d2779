namespace ThrottleTown.Game.Ride;

/// <summary>
/// Finds near misses: traffic passed (overtaken or met) within <see cref="MaxGap"/> metres to the side, centre to
/// centre, while the bike does at least <see cref="MinSpeed"/> km/h. A pass counts once it has stood for
/// <see cref="ConfirmSeconds"/> without a crash, so a pass that ends in the car does not. The bonus grows with speed
/// and closeness: speed × (2 − gap / <see cref="MaxGap"/>) points, 100 km/h at half the gap giving 150. Tracks up to
/// <see cref="Capacity"/> vehicles in fixed arrays, so watching the traffic allocates nothing.
/// </summary>
public sealed class NearMissTracker
{
    public const float MinSpeed = 50f, MaxGap = 3f, MaxHeight = 3f, WatchRange = 30f, ConfirmSeconds = 0.5f;
    public const int Capacity = 32;

    readonly object?[] vehicles = new object?[Capacity];
    readonly float[] lastAlong = new float[Capacity];
    readonly bool[] seen = new bool[Capacity];
    readonly float[] pendingTimer = new float[Capacity];
    readonly int[] pendingPoints = new int[Capacity];
    int pendingCount;
    float speed;

    public int Count { get; private set; }
    public int Score { get; private set; }
    /// <summary>Points of the last near miss that counted (for the bonus shown on screen).</summary>
    public int LastPoints { get; private set; }

    /// <summary>Starts a frame at the bike's speed in km/h; then <see cref="See"/> each vehicle near it, then <see cref="EndFrame"/>.</summary>
    public void BeginFrame(float speedKmh)
    {
        speed = speedKmh;
        Array.Clear(seen);
    }

    /// <summary>
    /// A vehicle at <paramref name="along"/> metres ahead of the bike (negative behind), <paramref name="across"/> to
    /// its right and <paramref name="up"/> above it.
    /// </summary>
    public void See(object vehicle, float along, float across, float up)
    {
        if (MathF.Abs(along) > WatchRange || MathF.Abs(across) > WatchRange) return;
        int slot = Array.IndexOf(vehicles, vehicle);
        if (slot < 0)
        {
            slot = Array.IndexOf(vehicles, null);
            if (slot < 0) return;                           // more traffic around than anyone can pass at once
            vehicles[slot] = vehicle;
            lastAlong[slot] = along;
        }
        seen[slot] = true;
        // Level with the bike (exactly 0) is neither side: the pass is when the side flips.
        float before = lastAlong[slot];
        if (along != 0f) lastAlong[slot] = along;
        bool passed = along != 0f && before != 0f && along > 0f != before > 0f;
        float gap = MathF.Abs(across);
        if (!passed || speed < MinSpeed || gap > MaxGap || MathF.Abs(up) > MaxHeight || pendingCount == Capacity) return;
        pendingTimer[pendingCount] = ConfirmSeconds;
        pendingPoints[pendingCount++] = (int)MathF.Round(speed * (2f - gap / MaxGap));
    }

    /// <summary>Forgets vehicles not seen this frame; a crash drops the passes still waiting. Returns how many counted now.</summary>
    public int EndFrame(float dt, bool crashed)
    {
        for (int i = 0; i < Capacity; i++)
            if (!seen[i]) vehicles[i] = null;
        if (crashed)
        {
            pendingCount = 0;
            return 0;
        }
        int counted = 0;
        for (int i = 0; i < pendingCount;)
        {
            pendingTimer[i] -= dt;
            if (pendingTimer[i] > 0f)
            {
                i++;
                continue;
            }
            Count++;
            Score += pendingPoints[i];
            LastPoints = pendingPoints[i];
            counted++;
            pendingCount--;
            pendingTimer[i] = pendingTimer[pendingCount];
            pendingPoints[i] = pendingPoints[pendingCount];
        }
        return counted;
    }
}
