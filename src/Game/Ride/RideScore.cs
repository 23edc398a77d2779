using System.Globalization;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// The ride's score: near misses with the traffic (a bonus shown for a moment as each counts), the top speed and the
/// time ridden, and when the tank runs dry a summary beside the out-of-fuel panel (distance, top speed, near misses,
/// time) against the personal bests, which are stored then and whenever the ride is left. The best distance is the
/// ride record's "BestRide"; the others are stored under their own keys.
/// </summary>
public sealed class RideScore : Behaviour
{
    public const string BestTopSpeedKey = "BestTopSpeed", BestNearMissesKey = "BestNearMisses", BestRideTimeKey = "BestRideTime";
    public const float BonusSeconds = 1.5f;
    public static readonly Color NewBest = new(0.98f, 0.62f, 0.12f);

    [ByValue]
    public sealed class SummaryRow
    {
        public Text? thisRide;
        public Text? best;
    }

    public GameManager? gm;
    public RideRecord? record;
    /// <summary>"NEAR MISS +150", shown for <see cref="BonusSeconds"/> after each.</summary>
    public Text? bonusText;
    public SceneObject? summaryPanel;
    /// <summary>Distance, top speed, near misses, time.</summary>
    public SummaryRow[] rows = [];

    readonly NearMissTracker tracker = new();
    readonly char[] bonusChars = new char[32];
    float bonusLeft;
    bool summaryShown;
    Color bonusColor = Color.White, bestColor = Color.White;
    // The bests as they stood before this ride: a ride beats them, not its own earlier stops.
    int bestDistanceBefore, bestSpeedBefore, bestMissesBefore, bestTimeBefore;

    public NearMissTracker NearMisses => tracker;
    public float TopSpeed { get; private set; }
    /// <summary>Seconds of riding (frozen time does not count).</summary>
    public float RideTime { get; private set; }

    protected override void OnStart()
    {
        if (bonusText.Exists())
        {
            bonusColor = bonusText!.Color;
            bonusText.SceneObject.SetActive(false);
        }
        if (summaryPanel.Exists()) summaryPanel!.SetActive(false);
        if (rows.Length > 0 && rows[0].best.Exists()) bestColor = rows[0].best!.Color;
        bestDistanceBefore = Prefs.GetInt(RideRecord.BestRideKey, 0);
        bestSpeedBefore = Prefs.GetInt(BestTopSpeedKey, 0);
        bestMissesBefore = Prefs.GetInt(BestNearMissesKey, 0);
        bestTimeBefore = Prefs.GetInt(BestRideTimeKey, 0);
    }

    protected override void OnUpdate()
    {
        if (!gm.Exists() || !gm!.bikeScript.Exists()) return;
        float dt = Time.DeltaTime;
        bool riding = dt > 0f && gm.controlPanel.controlPanelRoot.Exists() && gm.controlPanel.controlPanelRoot!.ActiveInHierarchy;
        if (riding)
        {
            float speed = gm.bikeScript!.speed;
            RideTime += dt;
            TopSpeed = MathF.Max(TopSpeed, speed);
            WatchTraffic(speed, dt);
        }
        FadeBonus();
        if (gm.popUpOpen && !summaryShown) ShowSummary();
        else if (!gm.popUpOpen) summaryShown = false;
    }

    void WatchTraffic(float speed, float dt)
    {
        Transform bike = gm!.player!.Transform;
        Vector3 at = bike.Position, forward = bike.Forward, right = bike.Right;
        forward.Y = right.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        right = Vector3.Normalize(right);
        tracker.BeginFrame(speed);
        IReadOnlyList<SceneObject> objects = Engine.LiveObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Tag != AIContoller.VehicleTag) continue;
            Vector3 d = o.Transform.Position - at;
            tracker.See(o, Vector3.Dot(d, forward), Vector3.Dot(d, right), d.Y);
        }
        if (tracker.EndFrame(dt, gm.bikeScript!.crash) > 0) ShowBonus(tracker.LastPoints);
    }

    void ShowBonus(int points)
    {
        if (!bonusText.Exists()) return;
        "NEAR MISS  +".CopyTo(bonusChars);
        points.TryFormat(bonusChars.AsSpan(12), out int written, default, CultureInfo.InvariantCulture);
        bonusText!.SetContent(bonusChars.AsSpan(0, 12 + written));
        bonusText.SceneObject.SetActive(true);
        bonusLeft = BonusSeconds;
    }

    void FadeBonus()
    {
        if (bonusLeft <= 0f || !bonusText.Exists()) return;
        bonusLeft = MathF.Max(0f, bonusLeft - Time.UnscaledDeltaTime);
        bonusText!.Color = bonusColor.WithAlpha(bonusColor.A * Math.Clamp(bonusLeft / 0.4f, 0f, 1f));
        if (bonusLeft == 0f) bonusText.SceneObject.SetActive(false);
    }

    /// <summary>The ride so far against the bests, beside the out-of-fuel panel; the bests are stored.</summary>
    void ShowSummary()
    {
        summaryShown = true;
        int distance = record.Exists() ? (int)record!.RideDistance : 0;
        (int speed, int misses, int seconds) = ((int)TopSpeed, tracker.Count, (int)RideTime);
        StoreBests();
        CultureInfo culture = CultureInfo.CurrentCulture;
        Show(0, $"{distance.ToString("N0", culture)} m", $"{Math.Max(bestDistanceBefore, distance).ToString("N0", culture)} m", distance > bestDistanceBefore);
        Show(1, $"{speed} km/h", $"{Math.Max(bestSpeedBefore, speed)} km/h", speed > bestSpeedBefore);
        Show(2, $"{misses}  ({tracker.Score} pts)", $"{Math.Max(bestMissesBefore, misses)}", misses > bestMissesBefore);
        Show(3, Clock(seconds), Clock(Math.Max(bestTimeBefore, seconds)), seconds > bestTimeBefore);
        if (summaryPanel.Exists()) summaryPanel!.SetActive(true);
    }

    void Show(int row, string thisRide, string best, bool newBest)
    {
        if (row >= rows.Length) return;
        if (rows[row].thisRide.Exists()) rows[row].thisRide!.Content = thisRide;
        if (!rows[row].best.Exists()) return;
        rows[row].best!.Content = newBest ? "NEW BEST" : best;
        rows[row].best!.Color = newBest ? NewBest : bestColor;
    }

    public static string Clock(int seconds) => $"{seconds / 60}:{seconds % 60:00}";

    /// <summary>Top speed, near misses and time ridden as bests, where this ride beat them (the distance is the ride record's).</summary>
    void StoreBests()
    {
        StoreIfHigher(BestTopSpeedKey, (int)TopSpeed);
        StoreIfHigher(BestNearMissesKey, tracker.Count);
        StoreIfHigher(BestRideTimeKey, (int)RideTime);
    }

    void StoreIfHigher(string key, int value)
    {
        if (value > Prefs.GetInt(key, 0)) Prefs.SetInt(key, value);
    }

    // Leaving the ride (the menu, a restart) ends it too.
    protected override void OnDestroy() => StoreBests();
}
