/*
 * Exercises the sport bike's engine, gear and skid sounds by writing the bike's state and reading
 * back the audio sources. The constructor takes the bike, its BikeAudio and the audio system from
 * one fixture, then disables the bike so that its step cannot overwrite what a test sets. A test
 * changes a value, advances the fixture by steps or seconds, and checks pitch, volume, playback or
 * the number of voices. The last test looks at the clips' samples directly.
 */
using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.SportBike;

/// <summary>
/// The sport bike's sound with the bike's own step switched off after its set-up, so each test writes the state the
/// sound reads: engine speed, gear, speed, the rear tyre's grip and the front brake.
/// </summary>
public sealed class BikeAudioTests : IDisposable
{
    readonly SportBikeFixture f = new();
    readonly BikeControllerPro bike;
    readonly BikeAudio audio;
    readonly AudioSystem system;

    public BikeAudioTests()
    {
        bike = f.Bike;
        bike.Enabled = false;
        audio = f.Root.GetComponent<BikeAudio>()!;
        system = f.Engine.Audio()!;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// With s as the share of top engine speed, the base layer has pitch 1 + s and volume 1 - s,
    /// while the high layer has s for both. At s = 0.25 that gives 1.25, 0.75, 0.25 and 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 0f)]        // engine stopped: the base layer alone, at its own pitch
    [InlineData(1f, 2f, 0f, 1f, 1f)]        // at the upshift point: the high layer alone
    [InlineData(0.25f, 1.25f, 0.75f, 0.25f, 0.25f)]
    public void The_two_engine_layers_cross_fade_with_engine_speed(float share, float basePitch, float baseVolume, float highPitch, float highVolume)
    {
        bike.EngineRPM = share * bike.MaxEngineRPM;
        f.Steps(1);
        Assert.Equal((basePitch, baseVolume), (audio.EngineSource!.Pitch, audio.EngineSource.Volume));
        Assert.Equal((highPitch, highVolume), (audio.HighLayer!.Pitch, audio.HighLayer.Volume));
    }

    [Fact]
    public void The_idle_loop_and_the_high_layer_start_a_second_after_the_start_sound_and_the_restart_key_starts_over()
    {
        Assert.False(audio.EngineSource!.IsPlaying);
        f.Seconds(1.02f);
        Assert.True(audio.EngineSource.IsPlaying && audio.HighLayer!.IsPlaying);
        Assert.Same(audio.IdleRPM, audio.EngineSource.Clip);

        f.Keys.Hold(Key.R);
        f.Steps(1);
        Assert.False(audio.EngineSource.IsPlaying);
        f.Keys.Release(Key.R);
        f.Seconds(1.02f);
        Assert.True(audio.EngineSource.IsPlaying);
    }

    [Fact]
    public void Each_gear_change_plays_the_gear_sound_even_in_consecutive_frames()
    {
        f.Steps(1);
        // The baseline is taken after one step. Two changes one frame apart must then add two
        // voices, so the second sound may not replace the first.
        int voices = system.VoiceCount;
        bike.CurrentGear = 2;
        f.Steps(1);
        bike.CurrentGear = 1;
        f.Steps(1);
        Assert.Equal(voices + 2, system.VoiceCount);
        Assert.Equal(1, audio.lastGear);
    }

    [Fact]
    public void One_skid_sound_serves_both_wheels_and_either_wheels_stop_silences_it()
    {
        WheelCollider rear = bike.coll_rearWheel!, front = bike.coll_frontWheel!;
        bike.bikeSpeed = 40f;
        SetRearGrip(0.3f);
        front.BrakeTorque = bike.frontBrakePower;
        f.Steps(1);
        Assert.True(audio.isSkidingRear && audio.isSkidingFront && audio.SkidPlayer!.IsPlaying);
        Assert.False(audio.SkidPlayer.Loop);

        // Both wheels share one player. The front wheel's stop silences it, and the second step
        // shows that the rear wheel, whose flag is already set, does not start it again.
        front.BrakeTorque = 0f;
        f.Steps(2);
        Assert.False(audio.isSkidingFront || audio.SkidPlayer.IsPlaying);
        Assert.True(audio.isSkidingRear);        // still sliding, but its sound was the one just stopped

        // A step with full grip clears the rear flag, which lets the next loss of grip count as a
        // new skid and start the sound.
        SetRearGrip(1f);
        f.Steps(1);
        SetRearGrip(0.3f);
        f.Steps(1);
        Assert.True(audio.isSkidingRear && audio.SkidPlayer.IsPlaying);

        bike.bikeSpeed = 1f;
        f.Steps(1);
        Assert.False(audio.isSkidingRear || audio.SkidPlayer.IsPlaying);
    }

    void SetRearGrip(float stiffness)
    {
        // The curve is read, changed and assigned back, so its other values are kept and the new
        // stiffness reaches the wheel.
        WheelFrictionCurve c = bike.coll_rearWheel!.SidewaysFriction;
        c.Stiffness = stiffness;
        bike.coll_rearWheel.SidewaysFriction = c;
    }

    [Fact]
    public void The_start_and_skid_clips_begin_and_end_in_silence()
    {
        foreach (AudioClip clip in new[] { SportBikeSounds.EngineStart, SportBikeSounds.Screech })
        {
            // A clip that starts or ends away from zero would make the output jump, which is heard
            // as a click.
            Assert.Equal(0f, clip.Samples[0]);
            Assert.Equal(0f, clip.Samples[^1]);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
        }
    }
}
