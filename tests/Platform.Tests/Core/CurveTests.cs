namespace ThrottleTown.Platform.Tests.Core;

public class CurveTests
{
    [Theory]
    [InlineData(-10f, 20f)]            // flat before the first key
    [InlineData(0f, 20f)]
    [InlineData(25f, 17.03125f)]       // 20 − 19·(3s² − 2s³), s = 0.25
    [InlineData(50f, 10.5f)]
    [InlineData(100f, 1f)]
    [InlineData(250f, 1f)]             // flat after the last key
    [InlineData(float.NaN, 20f)]
    public void AnEaseBetweenTwoKeysHasFlatEnds(float time, float expected) =>
        Assert.Equal(expected, Curve.Ease(0f, 20f, 100f, 1f).Evaluate(time), 1e-4f);

    [Fact]
    public void TangentsAndSeveralKeysShapeTheCurve()
    {
        // A straight line through three keys whose slopes match it.
        var line = new Curve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 2f, 2f, 2f), new Keyframe(3f, 6f, 2f, 2f));
        foreach (float t in new[] { 0.3f, 1f, 1.7f, 2.9f }) Assert.Equal(2f * t, line.Evaluate(t), 1e-4f);
        Assert.Equal(0f, new Curve().Evaluate(5f));
    }
}
