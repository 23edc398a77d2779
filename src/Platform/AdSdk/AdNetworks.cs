using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.AdSdk;

/// <summary>
/// The two advertising networks of this build: stand-ins that serve the game's own test ads. Their behaviour
/// (fill, waits, failures, ad lengths) comes from an <see cref="AdSimulation"/>. Everything they report arrives in
/// their step at the start of a frame, on the main thread, never inside the call that asked: a load, a show or a
/// form returns at once and its outcome comes later. While one of their full-screen screens is up (an ad, a form,
/// the inspector) the rest of the game keeps running but gets no input.
/// </summary>
public sealed class AdNetworks : EngineSystem
{
    readonly List<Pending> pending = new();
    long sequence;
    int frame;

    readonly record struct Pending(double Due, int Frame, long Sequence, Action Action);

    public AdNetworks(AdSimulation? simulation = null)
    {
        Simulation = simulation ?? new AdSimulation();
        Random = new Random(Simulation.Seed);
        Screens = new AdScreens(this);
        Beacon = new BeaconMobileAds(this);
        Orbit = new OrbitAds(this);
    }

    public AdSimulation Simulation { get; }
    public BeaconMobileAds Beacon { get; }
    public OrbitAds Orbit { get; }
    /// <summary>The networks' screens: banners, full-screen ads, forms and the inspector.</summary>
    public AdScreens Screens { get; }
    internal Random Random { get; }

    /// <summary>Real seconds since the game started (ads run while game time is frozen).</summary>
    internal double Now => Engine.Time.UnscaledTotal;

    public static AdNetworks? Of(Engine engine) => engine.GetSystem<AdNetworks>();

    /// <summary>
    /// The engine's networks, added with the default settings when the host did not add them (the networks are
    /// part of the device, like the screen). Not to be called from inside a system hook.
    /// </summary>
    public static AdNetworks For(Engine engine) => Of(engine) ?? engine.AddSystem(new AdNetworks());

    /// <summary>Runs the action in the networks' step of a later frame, once this many real seconds have passed.</summary>
    internal void After(double seconds, Action action) => pending.Add(new Pending(Now + seconds, frame, sequence++, action));

    public override void BeginFrame()
    {
        frame++;
        bool covered = Screens.FullScreenShown;
        Screens.Step();
        RunDue();
        if (covered || Screens.FullScreenShown) Engine.Input.WithholdFromGame();
    }

    /// <summary>Runs what is due, earliest first; what those actions schedule waits for a later frame.</summary>
    void RunDue()
    {
        while (true)
        {
            int next = -1;
            for (int i = 0; i < pending.Count; i++)
            {
                Pending p = pending[i];
                if (p.Frame >= frame || p.Due > Now) continue;
                if (next < 0 || p.Due < pending[next].Due || (p.Due == pending[next].Due && p.Sequence < pending[next].Sequence)) next = i;
            }
            if (next < 0) return;
            Action action = pending[next].Action;
            pending.RemoveAt(next);
            Deliver(action);
        }
    }

    /// <summary>Calls into the game: a callback that throws is logged, and the networks go on.</summary>
    internal void Deliver(Action action)
    {
        try { action(); }
        catch (Exception e) { Engine.Log.Error($"Exception in an advertising callback: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    public override void Shutdown() => pending.Clear();
}

public static class AdNetworkExtensions
{
    /// <summary>The first advertising network (banner, interstitial, rewarded, consent, ad inspector).</summary>
    public static BeaconMobileAds? BeaconAds(this Engine engine) => AdNetworks.Of(engine)?.Beacon;

    /// <summary>The second advertising network (interstitial and rewarded placements).</summary>
    public static OrbitAds? OrbitAds(this Engine engine) => AdNetworks.Of(engine)?.Orbit;
}
