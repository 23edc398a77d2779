/*
 * Fixes the conventions of the math helpers: Euler order and ranges, the sense of rotation, angle
 * differences, rounding, smoothing and random ranges. Expected values are worked out by hand and
 * compared within a tolerance where floats can't be exact. Angles are compared through DeltaAngle
 * and directions through VectorComparer, because equal rotations can read back as slightly
 * different numbers.
 */
namespace ThrottleTown.Platform.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Inputs outside the range wrap by whole turns: -10 reads as 350 and 370 as 10. Pitches of
    /// ±89.9 come close to the pole, where yaw and roll are hardest to separate.
    /// </summary>
    [Theory]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, 350, 0, 0, 350, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(0, 0, 350, 0, 0, 350)]
    [InlineData(10, 370, 0, 10, 10, 0)]
    [InlineData(89.9, 20, 0, 89.9, 20, 0)]
    [InlineData(-89.9, 0, 30, 270.1, 0, 30)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Rot.Euler(x, y, z).EulerAngles();
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        // Near the seam a reading may land just below 360 instead of at 0: compare as angles.
        Assert.Equal(0f, Mathx.DeltaAngle(ex, e.X), 0.05f);
        Assert.Equal(0f, Mathx.DeltaAngle(ey, e.Y), 0.05f);
        Assert.Equal(0f, Mathx.DeltaAngle(ez, e.Z), 0.05f);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void EulerReadingAtExactlyNinetyStaysFiniteAndRoundTrips(float x)
    {
        Quaternion q = Rot.Euler(x, 30, 0);
        Vector3 e = q.EulerAngles();
        Assert.True(float.IsFinite(e.X) && float.IsFinite(e.Y) && float.IsFinite(e.Z));
        // At a pitch of ±90 yaw and roll turn about the same axis, so many triples describe one
        // rotation. The test therefore compares the rebuilt rotation, not the angles.
        Assert.True(Rot.Angle(q, Rot.Euler(e)) < 0.1f);
    }

    [Fact]
    public void RotationConventions()
    {
        var close = new VectorComparer(1e-5f);
        Assert.Equal(Vec.Right, Rot.AngleAxis(90, Vec.Up).Rotate(Vec.Forward), close);
        // a * b applies b first: pitch forward down to -y, then the yaw leaves it there.
        Quaternion pitchThenYaw = Rot.AngleAxis(90, Vec.Up) * Rot.AngleAxis(90, Vec.Right);
        Assert.Equal(Vec.Down, pitchThenYaw.Rotate(Vec.Forward), close);
        // The yaw goes first and turns back into left; the pitch about the right axis leaves left
        // alone. In the other order, back would pitch to up and stay there.
        Assert.Equal(Vec.Left, (Rot.AngleAxis(90, Vec.Right) * Rot.AngleAxis(90, Vec.Up)).Rotate(Vec.Back), close);
        // Euler applies z, then x, then y.
        Quaternion e = Rot.Euler(90, 90, 0);
        Assert.Equal(pitchThenYaw.Rotate(Vec.Up), e.Rotate(Vec.Up), close);
        // A zero direction has no heading, so the result is no rotation instead of NaN.
        Assert.Equal(Quaternion.Identity, Rot.LookRotation(Vector3.Zero, Vec.Up));
        Quaternion look = Rot.LookRotation(new Vector3(1, 0, 1), Vec.Up);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), look.Rotate(Vec.Forward), close);
        Assert.Equal(Vec.Up, look.Rotate(Vec.Up), close);
        // Opposite vectors give no unique axis, since their cross product is zero; any
        // perpendicular one will do.
        Assert.Equal(Vec.Back, Rot.FromToRotation(Vec.Forward, Vec.Back).Rotate(Vec.Forward), close);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    public void MoveTowardsReachesExactlyAndNeverOvershoots(float cur, float target, float step, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(cur, target, step));

    /// <summary>
    /// The result lies above -180 and up to 180, so a half turn reads as +180 from either side; 540
    /// is the same half turn after one full turn.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngleIsTheShortestSignedDifference(float a, float b, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(a, b), 4);

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.6f, 3)]
    public void RoundingGoesHalvesToEven(float v, int expected) => Assert.Equal(expected, Mathx.RoundToInt(v));

    [Fact]
    public void ScalarAndVectorHelpers()
    {
        // A vector this short counts as having no direction and gives zero, not a unit vector.
        Assert.Equal(Vector3.Zero, new Vector3(1e-6f, 0, 0).Normalized());
        Assert.Equal(0.25f, Mathx.Repeat(-0.75f, 1f), 5);
        // 2.5 goes up to 2 and then 0.5 back down, which gives 1.5.
        Assert.Equal(1.5f, Mathx.PingPong(2.5f, 2f), 5);
        // The fraction is clamped to 1, so Lerp stops at the end value.
        Assert.Equal(1f, Mathx.Lerp(0, 1, 3));
        Assert.Equal(0.5f, Mathx.InverseLerp(2, 4, 3));
        Assert.Equal(90f, Vec.Angle(Vec.Forward, Vec.Right), 4);
        float v = 0;
        float x = 0;
        // 200 steps of 0.02 s are 4 s, more than 13 smoothing times, enough to settle. The
        // velocity must be kept between calls.
        for (int i = 0; i < 200; i++) x = Mathx.SmoothDamp(x, 10, ref v, 0.3f, 0.02f);
        Assert.Equal(10f, x, 2);
        float angleVelocity = 0;
        float a = Mathx.SmoothDampAngle(350, 10, ref angleVelocity, 0.1f, 0.02f);
        Assert.InRange(a, 350f, 370f);                    // goes across the seam, not the long way
    }

    [Fact]
    public void RandomRangeEnds()
    {
        var r = new GameRandom(42);
        bool sawLow = false;
        for (int i = 0; i < 10000; i++)
        {
            // The upper end is excluded for integers, so Range(0, 4) gives 0 to 3.
            int n = r.Range(0, 4);
            Assert.InRange(n, 0, 3);
            sawLow |= n == 0;
            float f = r.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }
        Assert.True(sawLow);
        Assert.Equal(5, r.Range(5, 5));
        // An empty or reversed range gives its first argument.
        Assert.Equal(5, r.Range(5, 3));
        Assert.Equal(1f, new GameRandom(0).Range(1f, 1f));
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        // Equal seeds must give equal sequences.
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
    }
}
