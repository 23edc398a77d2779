/*
 * Drives a LapTimer through a bare engine with no bike physics: a plain object is set down at
 * points along the centre line and the engine is stepped after each move. The constructor wires
 * the gates, rider, hub and texts and runs one frame; the tests then call Ride and read the
 * timer's state, its texts and the stored best. The field along holds the rider's distance on the
 * circuit and must agree with its position, so a test that moves the rider by hand has to change
 * along as well.
 */
using ThrottleTown.Game.Content.Track;
using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.SportBike;

/// <summary>The lap timer on the track's gates, with a marker object moved along the centre line in place of the bike.</summary>
public sealed class LapTimerTests : IDisposable
{
    /// <summary>
    /// Together these make 2 / 0.05 = 40 m/s, so a lap ridden at one frame per step lasts Length /
    /// 40 seconds.
    /// </summary>
    const float Frame = 0.05f, MetresPerFrame = 2f;

    readonly Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    readonly SceneObject rider;
    readonly controlHub hub;
    readonly LapTimer timer;
    readonly Text lap, best, last;
    float along = TrackLayout.StraightLength * 0.5f - 20f;    // 20 m before the start line

    public LapTimerTests() : this(null) { }

    /// <summary>
    /// Private, so xUnit still sees a single public constructor; only the stored-best test calls
    /// this one with a value.
    /// </summary>
    LapTimerTests(float? storedBest)
    {
        // The settings are filled before the timer exists, so it finds the stored best when it
        // starts up.
        if (storedBest is float stored) engine.Prefs.SetFloat(LapTimer.BestLapKey, stored);
        rider = engine.CreateObject("Bike", Ground(along));
        hub = engine.CreateObject(controlHub.ObjectName).AddComponent<controlHub>();
        timer = engine.CreateObject("LapTimer").AddComponent<LapTimer>();
        timer.gates = TrackLayout.Gates();
        timer.bike = rider;
        timer.hub = hub;
        SceneObject texts = engine.CreateObject("Texts");
        (lap, best, last) = (texts.AddChild("Lap").AddComponent<Text>(), texts.AddChild("Best").AddComponent<Text>(),
            texts.AddChild("Last").AddComponent<Text>());
        (timer.lapText, timer.bestText, timer.lastText) = (lap, best, last);
        // Runs once everything is wired, so the texts already hold their opening content when a
        // test's body begins.
        engine.Frame(Frame);
    }

    public void Dispose() => engine.Dispose();

    static Vector3 Ground(float distance)
    {
        (Vector2 p, _) = TrackLayout.At(distance);
        // The layout is flat: its Y becomes the world's Z, and the height stays 0.
        return new Vector3(p.X, 0f, p.Y);
    }

    /// <summary>Rides on along the centre line, taking <paramref name="frames"/> frames for each 2 m.</summary>
    void Ride(float metres, int frames = 1)
    {
        // Moves in whole 2 m steps, so an uneven length is overshot: 5 m takes three steps and
        // ends 6 m on. With frames at 2 the rider stands still for every second frame, which
        // halves its average speed to 20 m/s.
        for (float m = 0f; m < metres; m += MetresPerFrame)
        {
            along += MetresPerFrame;
            rider.Transform.Position = Ground(along);
            for (int i = 0; i < frames; i++) engine.Frame(Frame);
        }
    }

    [Fact]
    public void A_lap_counts_at_the_line_after_every_checkpoint_and_the_best_is_kept_in_the_settings()
    {
        Assert.Equal("LAP -:--.-", lap.Content);
        // From 20 m before the line to 10 m past it: the first crossing starts the clock but
        // completes no lap.
        Ride(30f);
        Assert.True(timer.Running);
        // One full length from 10 m past the line ends about 10 m past it again, so the line is
        // crossed just once more.
        Ride(TrackLayout.Length);
        Assert.Equal(1, timer.LapsCompleted);
        float first = timer.LastLap;
        // Precision 0 rounds both times to whole seconds, which leaves room for the crossing
        // falling inside a 2 m step.
        Assert.Equal(TrackLayout.Length / MetresPerFrame * Frame, first, 0);
        Assert.Equal(first, engine.Prefs.GetFloat(LapTimer.BestLapKey), 5);

        Ride(TrackLayout.Length, frames: 2);        // a slower lap leaves the best
        Assert.Equal(2, timer.LapsCompleted);
        Assert.Equal(first, timer.BestLap, 5);
        Assert.Equal("LAST " + Tenths(timer.LastLap), last.Content);
        Assert.Equal("BEST " + Tenths(first), best.Content);
    }

    static string Tenths(float seconds)
    {
        // WriteLap fills the caller's buffer and returns the number of characters used. The cast
        // drops anything below a tenth, so 61.25 s becomes 612 tenths and reads 1:01.2.
        Span<char> s = stackalloc char[16];
        int n = LapTimer.WriteLap(s, (int)(seconds * 10f));
        return new string(s[..n]);
    }

    [Fact]
    public void A_crossing_that_missed_a_checkpoint_starts_the_lap_over_and_a_full_restart_stops_the_clock()
    {
        Ride(30f);
        // Back before the line without riding the circuit (across the infield), then over the line again.
        along -= 40f;
        // Jumps from 10 m past the line to 30 m before it; the frame lets the timer take in the
        // new position before the ride goes on.
        rider.Transform.Position = Ground(along);
        engine.Frame(Frame);
        // Ends 30 m past the line, so a clock restarted there reads about 30 / 40 = 0.75 s.
        Ride(60f);
        Assert.Equal(0, timer.LapsCompleted);
        Assert.True(timer.Running && timer.LapTime < 2f);

        // The timer learns of a restart only through the hub, so the flags need a frame before the
        // clock shows it.
        hub.restartBike = hub.fullRestartBike = true;
        engine.Frame(Frame);
        Assert.False(timer.Running);
        Assert.Equal("LAP -:--.-", lap.Content);
    }

    [Theory]
    [InlineData(-1f, 1f, true)]
    [InlineData(1f, -1f, false)]       // the wrong way
    [InlineData(-1f, -0.5f, false)]    // short of the line
    public void A_gate_counts_a_crossing_in_the_direction_of_travel_within_its_width(float fromZ, float toZ, bool crossed)
    {
        var gate = new TimingGate(Vector2.Zero, new Vector2(0f, 1f), 6f);
        Assert.Equal(crossed, gate.CrossedBy(new Vector2(1f, fromZ), new Vector2(1f, toZ)));
        // At 7 m to the side even the row that crosses correctly at 1 m must fail, so this checks
        // the width apart from the direction.
        Assert.False(gate.CrossedBy(new Vector2(7f, fromZ), new Vector2(7f, toZ)));
    }

    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(623, "1:02.3")]
    [InlineData(6000, "10:00.0")]
    [InlineData(-1, "-:--.-")]
    public void Lap_times_read_minutes_seconds_and_tenths(int tenths, string shown)
    {
        Span<char> s = stackalloc char[16];
        // 623 tenths are one minute (600) and 2.3 s. Seconds are padded to two digits, minutes are
        // not, and a negative time gives dashes.
        Assert.Equal(shown, new string(s[..LapTimer.WriteLap(s, tenths)]));
    }

    [Theory]
    [InlineData(61.25f, "BEST 1:01.2")]
    [InlineData(-3f, "BEST -:--.-")]    // an edited settings file: no best
    [InlineData(float.NaN, "BEST -:--.-")]
    public void A_stored_best_lap_shows_from_the_start_and_nonsense_counts_as_none(float stored, string shown)
    {
        // A second instance with its own engine, since the one xUnit made has already started its
        // timer without a stored best.
        using var t = new LapTimerTests(stored);
        Assert.Equal(shown, t.best.Content);
    }
}
