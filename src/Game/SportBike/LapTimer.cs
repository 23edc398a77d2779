using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.SportBike;

/// <summary>A timing line across the track: its middle and the direction of travel on the ground plane (x, z), and its half width.</summary>
public readonly record struct TimingGate(Vector2 Centre, Vector2 Forward, float HalfWidth)
{
    /// <summary>Whether a move from one ground point to another crosses the line in the direction of travel.</summary>
    public bool CrossedBy(Vector2 from, Vector2 to)
    {
        float before = Vector2.Dot(from - Centre, Forward), after = Vector2.Dot(to - Centre, Forward);
        if (!(before < 0f && after >= 0f)) return false;
        Vector2 at = Vector2.Lerp(from, to, before / (before - after));
        Vector2 side = new(Forward.Y, -Forward.X);
        return MathF.Abs(Vector2.Dot(at - Centre, side)) <= HalfWidth;
    }
}

/// <summary>
/// Times laps of the track: the clock starts when the bike first crosses the start line, and a lap counts when the
/// bike crosses it again after passing every checkpoint in order. The best lap is kept in the settings
/// (<see cref="BestLapKey"/>, seconds). A full restart puts the bike back before the line and stops the clock; a
/// crossing of the start line that missed a checkpoint starts the lap over. Game time is used, so a pause stops it.
/// </summary>
public sealed class LapTimer : Behaviour
{
    public const string BestLapKey = "TrackBestLap";

    /// <summary>The start line first, then the checkpoints in the order they are ridden.</summary>
    public TimingGate[] gates = [];
    public SceneObject? bike;
    public controlHub? hub;
    public Text? lapText;
    public Text? bestText;
    public Text? lastText;

    bool running;
    int nextGate;
    float lapTime;
    float lastLap, bestLap;
    Vector2 lastPoint;
    readonly char[] buffer = new char[24];
    int shownLap = -1, shownBest = -1, shownLast = -1;

    public bool Running => running;
    public float LapTime => lapTime;
    public float LastLap => lastLap;
    /// <summary>The best lap in seconds, 0 while there is none.</summary>
    public float BestLap => bestLap;
    public int LapsCompleted { get; private set; }

    protected override void OnStart()
    {
        float stored = Prefs.GetFloat(BestLapKey, 0f);
        bestLap = float.IsFinite(stored) && stored > 0f ? stored : 0f;
        if (bike.Exists()) lastPoint = Ground(bike!.Transform.Position);
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (!bike.Exists() || gates.Length == 0) return;
        Vector2 point = Ground(bike!.Transform.Position);
        if (hub.Exists() && hub!.restartBike && hub.fullRestartBike) running = false;
        else if (running) lapTime += Time.DeltaTime;
        if (gates[0].CrossedBy(lastPoint, point)) CrossStart();
        else if (running && nextGate < gates.Length && gates[nextGate].CrossedBy(lastPoint, point)) nextGate++;
        lastPoint = point;
        Refresh();
    }

    void CrossStart()
    {
        if (running && nextGate == gates.Length) CompleteLap();
        running = true;
        lapTime = 0f;
        nextGate = 1;
    }

    void CompleteLap()
    {
        LapsCompleted++;
        lastLap = lapTime;
        bool best = bestLap <= 0f || lapTime < bestLap;
        if (best)
        {
            bestLap = lapTime;
            Prefs.SetFloat(BestLapKey, bestLap);
        }
        Log.Info($"Track: lap {LapsCompleted} in {FormatLap(lapTime)}{(best ? ", a new best" : "")}.");
    }

    static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    void Refresh()
    {
        Show(lapText, "LAP ", running ? lapTime : 0f, ref shownLap, running);
        Show(bestText, "BEST ", bestLap, ref shownBest, bestLap > 0f);
        Show(lastText, "LAST ", lastLap, ref shownLast, lastLap > 0f);
    }

    /// <summary>Writes "CAPTION m:ss.t" (or "CAPTION -:--.-" without a time) when the shown tenth changes.</summary>
    void Show(Text? text, string caption, float seconds, ref int shown, bool has)
    {
        if (!text.Exists()) return;
        int tenths = has ? (int)MathF.Min(seconds * 10f, 10 * 60 * 600 - 1) : -2;
        if (tenths == shown) return;
        shown = tenths;
        caption.CopyTo(buffer);
        int n = caption.Length + WriteLap(buffer.AsSpan(caption.Length), has ? tenths : -1);
        text!.SetContent(buffer.AsSpan(0, n));
    }

    /// <summary>Minutes, seconds and tenths ("1:02.3") of a count of tenths; a negative count writes "-:--.-".</summary>
    internal static int WriteLap(Span<char> into, int tenths)
    {
        if (tenths < 0)
        {
            "-:--.-".CopyTo(into);
            return 6;
        }
        int minutes = tenths / 600, seconds = tenths / 10 % 60, tenth = tenths % 10;
        minutes.TryFormat(into, out int n);
        into[n++] = ':';
        into[n++] = (char)('0' + seconds / 10);
        into[n++] = (char)('0' + seconds % 10);
        into[n++] = '.';
        into[n++] = (char)('0' + tenth);
        return n;
    }

    /// <summary>A lap time for the log: minutes, seconds and thousandths.</summary>
    public static string FormatLap(float seconds)
    {
        int ms = (int)MathF.Round(seconds * 1000f);
        return $"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}";
    }
}
