using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.AdSdk;

/// <summary>An engine with the UI and the two advertising networks under settings the test picks, and keys it presses.</summary>
sealed class NetworkRig : IDisposable, IInputSource
{
    public const float Frame = 1f / 60f;
    readonly List<(Key key, bool down)> keys = new();

    public Engine Engine { get; }
    public AdNetworks Networks { get; }
    public BeaconMobileAds Beacon => Networks.Beacon;
    public OrbitAds Orbit => Networks.Orbit;
    public AdScreens Screens => Networks.Screens;

    public NetworkRig(params string[] settings) : this((Action<KeyValueStore>?)null, settings) { }

    /// <summary>With settings stored by an earlier run.</summary>
    public NetworkRig(Action<KeyValueStore>? stored, params string[] settings) : this(stored, null, settings) { }

    /// <summary>With a system whose frame step comes before the networks' (as the UI's does).</summary>
    public NetworkRig(EngineSystem before, params string[] settings) : this(null, before, settings) { }

    NetworkRig(Action<KeyValueStore>? stored, EngineSystem? before, string[] settings)
    {
        Engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        stored?.Invoke(Engine.Prefs);
        Engine.AddSystem(new UiSystem());
        if (before != null) Engine.AddSystem(before);
        Networks = Engine.AddSystem(new AdNetworks(AdSimulation.Load(null, settings)));
        Engine.Input.AddSource(this);
    }

    /// <summary>Runs frames of 1/60 s for this long.</summary>
    public void Seconds(double seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds / Frame); i < n; i++) Engine.Frame(Frame);
    }

    public void Frames(int n) => Seconds(n * Frame);

    public void Press(Key key) => keys.Add((key, true));
    public void Release(Key key) => keys.Add((key, false));

    void IInputSource.Poll(InputState input, int frame)
    {
        foreach ((Key key, bool down) in keys) input.SetKey(key, down);
        keys.Clear();
    }

    public void Dispose() => Engine.Dispose();
}
