/*
 * Examines the raw samples of the clips in BikeSoundBank, without playing them. Loops are looked
 * up by name and must join end to start, stay within -1 to 1 and carry the name they were asked
 * for; one-shots must begin and end at zero.
 */
using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Tests.Bike;

public class BikeSoundTests
{
    public static TheoryData<string> Loops() =>
        ["engine-idle", "engine-low", "engine-high", "boost", "rolling-street", "braking-street", "rolling-grass", "braking-grass"];

    /// <summary>
    /// Names not listed fall through to the prefix test, and whatever does not start with "rolling"
    /// becomes a braking clip. A mistyped name is therefore caught only by the name check in the
    /// loop test.
    /// </summary>
    static AudioClip Clip(string name) => name switch
    {
        "engine-idle" => BikeSoundBank.EngineIdle,
        "engine-low" => BikeSoundBank.EngineLow,
        "engine-high" => BikeSoundBank.EngineHigh,
        "boost" => BikeSoundBank.Boost,
        _ => name.StartsWith("rolling", StringComparison.Ordinal)
            ? BikeSoundBank.Rolling(name.EndsWith("street", StringComparison.Ordinal) ? Surface.Street : Surface.Grass)
            : BikeSoundBank.Braking(name.EndsWith("street", StringComparison.Ordinal) ? Surface.Street : Surface.Grass),
    };

    // A loop clicks where its end jumps to its start by more than the sound moves between neighbouring samples.
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_looping_clip_joins_its_end_to_its_start_without_a_click(string name)
    {
        float[] s = Clip(name).Samples;
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"{name}: seam {MathF.Abs(s[0] - s[^1])}, largest step {largestStep}");
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(name, Clip(name).Name);
    }

    [Fact]
    public void One_shots_start_and_end_in_silence()
    {
        foreach (AudioClip clip in new[] { BikeSoundBank.GearChange, BikeSoundBank.Crash })
        {
            Assert.Equal(0f, clip.Samples[0]);
            // The fade-out may leave a tiny remainder, so the end is compared to four decimals;
            // the start must be exactly 0.
            Assert.Equal(0f, clip.Samples[^1], 4);
            Assert.InRange(clip.Length, 0.1f, 2f);
        }
    }
}
