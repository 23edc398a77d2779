using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Content.Sounds;

/// <summary>
/// The music loops, synthesised once per run on a worker thread (a pure computation over its own buffer), so
/// building them never holds up the first frame; the player starts the loop when it is ready.
/// </summary>
public static class MusicBank
{
    static readonly Lazy<Task<AudioClip>> menu = Build("music-menu", MusicLoops.Menu);
    static readonly Lazy<Task<AudioClip>> ride = Build("music-ride", MusicLoops.Ride);

    public static Task<AudioClip> Menu => menu.Value;
    public static Task<AudioClip> Ride => ride.Value;

    static Lazy<Task<AudioClip>> Build(string name, Func<float[]> loop) =>
        new(() => Task.Run(() => AudioClip.Create(name, loop(), 1, Synth.Rate)));
}
