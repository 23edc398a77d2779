using System.Runtime.CompilerServices;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Game.Tests.Ride;

public class RideReloadTests
{
    [Fact]
    public void Twenty_loads_of_the_ride_leave_nothing_of_the_earlier_rides_reachable()
    {
        using var engine = new Engine(new EngineOptions { Seed = 3, Log = Log.Silent() });
        var host = new HeadlessHost(engine);
        GameScenes.Register(engine);
        // The first ride ends in a crash at speed (a thrown rider, props knocked over: many bodies moving and
        // touching); the others are short.
        var loads = new List<List<WeakReference>>();
        for (int load = 0; load < 20; load++) loads.Add(RideAWhile(engine, host, load == 0 ? 480 : 30));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The ride now loaded is alive; of the nineteen before it not one object may be left.
        Assert.Contains(loads[^1], w => w.IsAlive);
        int[] kept = [.. loads.Take(loads.Count - 1).Select(objects => objects.Count(w => w.IsAlive))];
        Assert.True(kept.All(n => n == 0), $"objects still reachable per earlier load: {string.Join(", ", kept)}");
    }

    /// <summary>Loads the ride and rides it flat out for some frames; returns weak references to every object it made.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> RideAWhile(Engine engine, HeadlessHost host, int frames)
    {
        engine.Scenes.Load(RideScene.Index);
        host.Run(host.Statistics.Frames + 1);          // the first frame freezes the ride behind the tap-to-start panel
        engine.FindObjectOfType<GameManager>()!.Resume();
        engine.Input.SetKey(Key.W, true);
        engine.Input.SetKey(Key.LeftShift, true);
        host.Run(host.Statistics.Frames + frames);
        return [.. engine.LiveObjects.Select(o => new WeakReference(o))];
    }
}
