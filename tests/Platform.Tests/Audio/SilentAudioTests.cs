/*
 * Checks the playback state of AudioSource without ever calling the mixer: running engine frames
 * alone must move clips forward and end them. The tests cover pitch, looping, pausing, one-shots,
 * deactivation and volume limits. Most start a source, run frames of 0.1 s and then compare
 * IsPlaying, Time or the number of voices.
 */
using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Platform.Tests.Audio;

public class SilentAudioTests : IDisposable
{
    const float Frame = 0.1f;
    readonly Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    readonly AudioSystem audio;

    public SilentAudioTests() => audio = engine.AddSystem(new AudioSystem());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The sample count is seconds times rate, so 0.25 s at 8000 Hz gives 2000 samples.
    /// </summary>
    static AudioClip Clip(float seconds, float value = 0f, int rate = 8000) =>
        AudioClip.Create("tone", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    AudioSource Source(AudioClip clip, bool loop = false, float pitch = 1f)
    {
        var s = engine.CreateObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Pitch = pitch;
        return s;
    }

    /// <summary>Frames (of 0.1 s) after which the source still reported playing.</summary>
    int FramesPlaying(AudioSource s, int limit = 40)
    {
        // IsPlaying is read before each frame, so a frame in which the clip ends still counts:
        // 0.25 s gives 3. The limit stops the loop for a source that never ends, and a result
        // equal to it means the source may still be playing.
        int n = 0;
        while (n < limit && s.IsPlaying) { engine.Frame(Frame); n++; }
        return n;
    }

    [Theory]
    [InlineData(1.0, 1.0, 10)]     // a one-second clip plays through ten frames
    [InlineData(1.0, 2.0, 5)]      // twice the pitch, half the time
    [InlineData(1.0, 0.5, 20)]
    [InlineData(0.25, 1.0, 3)]     // ends inside the third frame
    public void Is_playing_follows_clip_length_over_pitch(double seconds, double pitch, int frames)
    {
        AudioSource s = Source(Clip((float)seconds), pitch: (float)pitch);
        s.Play();
        Assert.Equal(frames, FramesPlaying(s));
    }

    [Fact]
    public void A_looping_clip_plays_on_and_wraps_its_time()
    {
        AudioSource s = Source(Clip(0.25f), loop: true);
        s.Play();
        // 40 frames are 4 s, sixteen times the clip's length, so the count stops at the limit and
        // not at an end.
        Assert.Equal(40, FramesPlaying(s));
        Assert.InRange(s.Time, 0f, 0.25f);
    }

    [Fact]
    public void Pitch_zero_silences_and_holds_the_position()
    {
        AudioSource s = Source(Clip(1f));
        s.Play();
        engine.Frame(Frame);
        s.Pitch = 0f;
        engine.Frame(Frame);
        engine.Frame(Frame);
        Assert.True(s.IsPlaying);
        // The single frame at pitch 1 gave 0.1 s; the two at pitch 0 add nothing, yet the source
        // still counts as playing.
        Assert.Equal(0.1f, s.Time, 4);
    }

    [Fact]
    public void Pause_freezes_time_and_play_restarts_from_the_start()
    {
        AudioSource s = Source(Clip(1f));
        s.Play();
        engine.Frame(Frame);
        engine.Frame(Frame);
        s.Pause();
        engine.Frame(Frame);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 4);
        // UnPause goes on from 0.2 s, so one frame leads to 0.3 s. Play, in contrast, goes back to
        // 0 and the clip lasts its full ten frames again.
        s.UnPause();
        engine.Frame(Frame);
        Assert.Equal(0.3f, s.Time, 4);
        s.Play();
        Assert.Equal(0f, s.Time);
        Assert.Equal(10, FramesPlaying(s));
    }

    [Fact]
    public void Sounds_go_on_while_game_time_is_frozen()
    {
        AudioSource s = Source(Clip(0.5f));
        engine.Time.TimeScale = 0f;
        s.Play();
        // A 0.5 s clip still takes five frames at time scale 0, so playback has to follow unscaled
        // time.
        Assert.Equal(5, FramesPlaying(s));
    }

    [Fact]
    public void One_shots_overlap_without_touching_the_clip_and_stop_ends_them_all()
    {
        AudioSource s = Source(Clip(1f));
        s.PlayOneShot(Clip(0.3f));
        s.PlayOneShot(Clip(0.3f));
        // One-shots are voices of their own and do not make the source count as playing; that
        // reflects only its clip.
        Assert.False(s.IsPlaying);
        Assert.Equal(2, audio.VoiceCount);
        s.Play();
        // 0.4 s outlasts the 0.3 s one-shots but not the 1 s clip, which remains as the single
        // voice.
        for (int i = 0; i < 4; i++) engine.Frame(Frame);
        Assert.Equal(1, audio.VoiceCount);            // the one-shots ended on their own
        s.PlayOneShot(Clip(0.3f));
        s.Stop();
        Assert.Equal(0, audio.VoiceCount);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Deactivating_the_object_stops_it_and_play_on_awake_starts_it_again()
    {
        AudioSource s = Source(Clip(1f));
        // Set when the object is already active, so the test switches it off and on to make the
        // setting act.
        s.PlayOnAwake = true;
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();                                     // an inactive source does not play
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// The NaN row needs its own handling in the setters: NaN compares false with both limits, so
    /// an ordinary clamp would let it through instead of giving 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_are_clamped(float set, float expected)
    {
        AudioSource s = Source(Clip(1f));
        s.Volume = set;
        audio.Volume = set;
        Assert.Equal(expected, s.Volume);
        Assert.Equal(expected, audio.Volume);
    }
}
