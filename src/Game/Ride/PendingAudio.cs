// Temporary stand-in for platform types being built on another branch; it goes away when that branch is merged.
#pragma warning disable CA1050, IDE0161
namespace ThrottleTown.Platform.Audio
{
    using ThrottleTown.Platform.Core;

    public sealed class AudioClip
    {
        public string Name { get; }
        public float[] Samples { get; }
        public int Channels { get; }
        public int Frequency { get; }
        /// <summary>
        /// Dividing by channels gives samples per channel, and dividing by frequency gives seconds:
        /// 88200 samples in 2 channels at 44100 lasts 1 second. The float cast keeps fractions, and
        /// makes zero channels give infinity or NaN instead of an exception.
        /// </summary>
        public float Length => Samples.Length / (float)Channels / Frequency;
        AudioClip(string name, float[] samples, int channels, int frequency) { Name = name; Samples = samples; Channels = channels; Frequency = frequency; }
        /// <summary>
        /// The constructor is private, so clips are built here. The array is kept by reference, so
        /// later writes to it by the caller show in Samples.
        /// </summary>
        public static AudioClip Create(string name, float[] samples, int channels, int frequency) => new(name, samples, channels, frequency);
    }

    public sealed class AudioSource : Component
    {
        public AudioClip? Clip;
        public bool Loop;
        public bool PlayOnAwake;
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public float SpatialBlend { get; set; }
        public void Play() { }
    }

    public sealed class AudioListener : Component;

    public sealed class AudioSystem : EngineSystem
    {
        float volume = 1f;
        /// <summary>
        /// NaN is tested first because Math.Clamp would pass it through; 1.5 is stored as 1 and
        /// -0.2 as 0.
        /// </summary>
        public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
        public static AudioSystem? Of(Engine engine) => engine.GetSystem<AudioSystem>();
    }

    public static class AudioEngineExtensions
    {
        public static AudioSystem? Audio(this Engine engine) => AudioSystem.Of(engine);
    }
}
