namespace ThrottleTown.Platform.Audio;

/// <summary>
/// Where mixed sound goes. The audio system keeps all playback state itself (so every backend behaves the same)
/// and hands the backend its mixer once a frame; a device backend pulls as much sound as its buffers want.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>True when nothing is heard (no device); playback state still advances with time.</summary>
    bool IsSilent { get; }
    /// <summary>Frames per second the mixer produces for this backend.</summary>
    int SampleRate { get; }
    void Submit(AudioMixer mixer);
}

/// <summary>The backend used when no audio device is available (headless runs, machines without sound).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool IsSilent => true;
    public int SampleRate => AudioMixer.DefaultSampleRate;
    public void Submit(AudioMixer mixer) { }
    public void Dispose() { }
}
