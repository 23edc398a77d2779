using System.Runtime.CompilerServices;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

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

    [Fact]
    public void A_ride_loaded_again_on_the_same_map_reuses_its_town_and_allocates_a_small_share_of_the_first_load()
    {
        using var engine = new Engine(new EngineOptions { Seed = 3, Log = Log.Silent() });
        var host = new HeadlessHost(engine);
        GameScenes.Register(engine);
        RenderingSystem rendering = engine.GetSystem<RenderingSystem>()!;

        long first = AllocatedByLoading(engine, host);
        HashSet<Mesh> town = TownMeshes(engine);
        Assert.All(rendering.StaticBatches, b => Assert.Contains(b.Mesh, town));       // drawn as they are, not copied
        long again = AllocatedByLoading(engine, host);
        Assert.True(town.SetEquals(TownMeshes(engine)), "the scenery and the ground colliders are the same meshes");
        Assert.All(rendering.StaticBatches, b => Assert.Contains(b.Mesh, town));
        Assert.True(again < first / 4, $"the first load allocated {first:N0} bytes, the second {again:N0}");

        // Another map is built for itself; coming back finds the first town still kept, and each map is kept once.
        engine.Prefs.SetInt("Map", 1);
        AllocatedByLoading(engine, host);
        Assert.False(town.Overlaps(TownMeshes(engine)));
        engine.Prefs.SetInt("Map", 0);
        AllocatedByLoading(engine, host);
        Assert.True(town.SetEquals(TownMeshes(engine)));
        Assert.Equal(2, TownCache.Of(engine).Count);
    }

    /// <summary>Bytes allocated by loading the ride and drawing its first frame.</summary>
    static long AllocatedByLoading(Engine engine, HeadlessHost host)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Scenes.Load(RideScene.Index);
        host.Run(host.Statistics.Frames + 1);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The meshes of the static scenery and of the mesh colliders of the scene now loaded.</summary>
    static HashSet<Mesh> TownMeshes(Engine engine) =>
        new(engine.FindObjectsOfType<MeshRenderer>().Where(r => r.Static).Select(r => r.Mesh!)
            .Concat(engine.FindObjectsOfType<MeshCollider>().Select(c => c.Mesh!)), ReferenceEqualityComparer.Instance);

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
