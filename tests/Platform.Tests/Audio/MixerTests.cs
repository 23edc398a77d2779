/*
 * Checks the samples that audio.Mixer produces. The clips hold one constant value, so a sample is
 * the same wherever the clip is read and the expected output is simple arithmetic. Each test sets
 * up its sources, runs an engine frame and then calls Mix directly on a block.
 */
using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Platform.Tests.Audio;

public class MixerTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    readonly AudioSystem audio;

    public MixerTests() => audio = engine.AddSystem(new AudioSystem());

    public void Dispose() => engine.Dispose();

    AudioSource Playing(float value, float volume, bool loop = true)
    {
        var s = engine.CreateObject("Speaker").AddComponent<AudioSource>();
        // 48000 mono samples at 48 kHz, one second of sound.
        s.Clip = AudioClip.Create("dc", Enumerable.Repeat(value, 48000).ToArray(), 1, 48000);
        s.Volume = volume;
        s.Loop = loop;
        s.Play();
        return s;
    }

    float[] MixTwoBlocks()
    {
        var block = new float[512];
        audio.Mixer.Mix(block);            // the first block ramps in from silence
        audio.Mixer.Mix(block);
        return block;
    }

    [Fact]
    public void Source_and_listener_volumes_multiply_and_voices_add()
    {
        Playing(0.5f, volume: 0.5f);
        Playing(0.25f, volume: 1f);
        audio.Volume = 0.5f;
        engine.Frame(0.01f);

        float[] mixed = MixTwoBlocks();

        // The voices give 0.5 × 0.5 × 0.5 = 0.125 and 0.25 × 0.5 = 0.125, so each sample is 0.25.
        Assert.All(mixed, v => Assert.Equal(0.5f * 0.5f * 0.5f + 0.25f * 0.5f, v, 4));
    }

    [Fact]
    public void Muted_and_paused_sources_add_nothing_and_the_sum_is_limited()
    {
        Playing(0.9f, 1f).Mute = true;
        Playing(0.9f, 1f).Pause();
        Playing(0.8f, 1f);
        Playing(0.8f, 1f);
        engine.Frame(0.01f);

        // The two audible sources add up to 1.6, which must come out as exactly 1.
        Assert.All(MixTwoBlocks(), v => Assert.Equal(1f, v));
    }

    [Fact]
    public void A_clip_at_pitch_two_is_used_up_in_half_the_samples()
    {
        AudioSource s = Playing(0.5f, 1f, loop: false);
        s.Pitch = 2f;
        engine.Frame(0.01f);
        // Two floats for each output frame, one per channel.
        var block = new float[2 * 12000];
        audio.Mixer.Mix(block);                      // 12000 output frames at pitch 2 read 24000 of the clip's 48000
        audio.Mixer.Mix(block);                      // the next 12000 reach its end
        // Near the end of the second block the clip is still sounding; only the third block must
        // be silent.
        Assert.NotEqual(0f, block[^2]);
        audio.Mixer.Mix(block);
        Assert.All(block, v => Assert.Equal(0f, v));
    }
}
