using Raylib_cs;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// Plays the mixer's output on the sound device through one raylib audio stream (48 kHz float stereo). When no
/// device opens, <see cref="Open"/> hands back the silent backend instead and says so once in the log.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    const int BlockFrames = 1024;
    // A null ALSA device drains buffers far faster than real time; never mix more than this per frame.
    const int MaxBlocksPerFrame = 4;

    readonly AudioStream stream;
    readonly float[] block = new float[BlockFrames * 2];
    bool disposed;

    RaylibAudioBackend(AudioStream stream) => this.stream = stream;

    public string Name => "raylib";
    public bool IsSilent => false;
    public int SampleRate => AudioMixer.DefaultSampleRate;

    /// <summary>Opens the sound device, or returns the silent backend when there is none.</summary>
    public static IAudioBackend Open(Log log)
    {
        if (LooksDeviceless())
        {
            log.Info("Audio: no sound device on this machine; the game runs silently.");
            return new SilentAudioBackend();
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("Audio: the sound device could not be opened; the game runs silently.");
            return new SilentAudioBackend();
        }
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        AudioStream s = Raylib.LoadAudioStream(AudioMixer.DefaultSampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(s))
        {
            Raylib.CloseAudioDevice();
            log.Warning("Audio: no playback stream could be created; the game runs silently.");
            return new SilentAudioBackend();
        }
        Raylib.PlayAudioStream(s);
        log.Info("Audio: playing through the sound device.");
        return new RaylibAudioBackend(s);
    }

    /// <summary>
    /// On Linux with no sound card, no configured ALSA device and no sound server, opening the device only fails
    /// after a burst of driver messages on the console; skip the attempt.
    /// </summary>
    static bool LooksDeviceless()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Directory.Exists("/dev/snd")) return false;
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") != null || File.Exists("/etc/asound.conf")) return false;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return false;
        return Environment.GetEnvironmentVariable("PULSE_SERVER") == null;
    }

    public void Submit(AudioMixer mixer)
    {
        if (disposed) return;
        for (int i = 0; i < MaxBlocksPerFrame && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(block);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
