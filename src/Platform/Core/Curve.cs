namespace ThrottleTown.Platform.Core;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes on either side of it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A float over float, through keys in time order: cubic Hermite between neighbouring keys (the out-slope of the
/// left key, the in-slope of the right one), flat at the first key's value before it and the last key's after it.
/// A curve without keys is 0 everywhere.
/// </summary>
[ByValue]
public sealed class Curve
{
    public Keyframe[] keys = [];

    public Curve() { }

    public Curve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>Two keys with flat tangents: an ease from one value to the other, zero slope at both ends.</summary>
    public static Curve Ease(float time0, float value0, float time1, float value1) =>
        new(new Keyframe(time0, value0), new Keyframe(time1, value1));

    public float Evaluate(float time)
    {
        Keyframe[] k = keys;
        if (k.Length == 0) return 0f;
        if (!(time > k[0].Time)) return k[0].Value;     // NaN lands here too
        if (time >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < time) i++;
        Keyframe a = k[i - 1], b = k[i];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (time - a.Time) / span, s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * span * a.OutTangent
             + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * span * b.InTangent;
    }
}
