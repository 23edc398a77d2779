/*
 * Checks that bodies which fall out of the world are returned to a safe point, first in a bare
 * engine and then in the ride scene. The first test places bodies at known heights, runs two
 * frames and compares where they end up. The second rides by scripted keys, lets the bike through
 * the ground by switching colliders off, and follows it until the guard's warning appears. Both
 * gather warnings from the log, so the handler is attached before the engine is built.
 */
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Ride;

public class WorldFloorGuardTests
{
    /// <summary>
    /// The guard reaches this through IFellOutOfWorld; the method leaves the body where it is and
    /// counts the call.
    /// </summary>
    sealed class OwnWayBack : Behaviour, IFellOutOfWorld
    {
        public int calls;
        public void OnFellOutOfWorld(WorldFloorGuard guard) => calls++;
    }

    [Fact]
    public void Player_and_traffic_bodies_far_below_the_town_are_put_back_on_the_nearest_safe_point_with_a_warning()
    {
        var warnings = new List<string>();
        var log = Log.Silent();
        log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        using var engine = new Engine(new EngineOptions { Log = log });
        SceneObject near = engine.CreateObject("Near", new Vector3(10f, 0f, 0f), Rot.Euler(0f, 90f, 0f));
        SceneObject far = engine.CreateObject("Far", new Vector3(500f, 0f, 0f));
        WorldFloorGuard guard = engine.CreateObject("Guard").AddComponent<WorldFloorGuard>();
        guard.groundLevel = -4f;
        // Far comes first, so taking the first entry instead of the nearest would fail: the bodies
        // start at x 0, 10 m from Near and 500 m from Far.
        guard.safePoints = [far, near];
        Rigidbody Body(string name, string tag, float y)
        {
            SceneObject o = engine.CreateObject(name, new Vector3(0f, y, 0f));
            o.Tag = tag;
            Rigidbody rb = o.AddComponent<Rigidbody>();
            // Without gravity the height changes by velocity alone, about 2 m over two frames of
            // 0.02 s, so the body started at -20 ends near -22.
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0f, -50f, 0f);
            return rb;
        }
        Rigidbody player = Body("Bike", "Player", -30f), car = Body("Car", "Vehicle", -30f);
        Rigidbody crate = Body("Crate", "Untagged", -30f), falling = Body("Falling", "Vehicle", -20f);
        OwnWayBack own = Body("Despawner", "Vehicle", -30f).SceneObject.AddComponent<OwnWayBack>();

        engine.Frame(0.02f);
        engine.Frame(0.02f);

        foreach (Rigidbody rb in new[] { player, car })
        {
            Assert.Equal(near.Transform.Position + Vec.Up * WorldFloorGuard.ReturnLift, rb.Position);
            Assert.Equal(0f, Rot.Angle(near.Transform.Rotation, rb.Rotation), 2);
            Assert.Equal(0f, rb.Velocity.Y, 1);
        }
        Assert.True(crate.Position.Y < -30f, "only vehicles are guarded");
        Assert.True(falling.Position.Y < -20f && falling.Position.Y > guard.FloorHeight, "not yet out of the world");
        Assert.True(own.calls > 0, "a vehicle with its own way back is handed to it");
        // The object's name is the first word of a warning; Distinct folds repeats, and sorting
        // below makes the order of the falls irrelevant.
        string[] fallen = [.. warnings.Where(w => w.Contains("fell out of the world")).Select(w => w.Split(' ')[0]).Distinct()];
        Assert.Equal(["Bike", "Car", "Despawner"], fallen.Order());
    }

    [Fact]
    public void A_bike_that_drops_through_the_ground_is_caught_put_back_on_a_spawn_point_and_the_fall_is_not_ridden()
    {
        var warnings = new List<string>();
        var log = Log.Silent();
        log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var engine = new Engine(new EngineOptions { Seed = 3, Log = log });
        using var _ = engine;
        var host = new HeadlessHost(engine);
        GameScenes.Register(engine);
        engine.Input.AddSource(ScriptedInput.Parse(["5 key Enter down", "6 key Enter up", "10 key W down"]));
        engine.Scenes.Load(RideScene.Index);
        GameManager gm = engine.FindObjectOfType<GameManager>()!;
        host.Run(120);
        float ridden = gm.distance;
        Assert.True(ridden > 5f, "the bike rides away");

        // The ground lets the bike through: it falls below every surface of the town until the net catches it.
        Transform map = gm.maps[gm.mapNumber].MapObject!.Transform;
        MeshCollider[] ground = [map.Find("Street")!.GetComponent<MeshCollider>()!, map.Find("Grass")!.GetComponent<MeshCollider>()!];
        foreach (MeshCollider c in ground) c.Enabled = false;
        // The counter carries on from the 120 frames already run; the bounds of 600 and 900 end
        // the loops if the bike does not fall or is not caught.
        int frame = 120;
        while (gm.rb!.Position.Y > -3f && frame < 600) host.Run(++frame);
        // Once the bike is below -3 the restored colliders no longer hold it up, but they can
        // carry it after its return to a spawn point.
        foreach (MeshCollider c in ground) c.Enabled = true;
        float lowest = 0f;
        // The traffic falls with it and removes itself; the bike is the one to watch.
        while (!warnings.Any(w => w.StartsWith(gm.rb.Name + " fell out of the world", StringComparison.Ordinal)) && frame < 900)
        {
            host.Run(++frame);
            lowest = MathF.Min(lowest, gm.rb.Position.Y);
        }
        host.Run(frame + 2);

        Assert.True(lowest < -20f, $"fell to {lowest} m");
        Assert.Contains(gm.maps[gm.mapNumber].spawnPoints, p => Vector3.Distance(p.Transform.Position, gm.player!.Transform.Position) < 1f);
        // Of the drop only the first metre counts, while the bike is still at the level of the ground: the run it makes
        // meanwhile (about 12 m at 70 km/h for a bike falling at 1.4 g), not the 20 m and more of the fall.
        Assert.True(gm.distance - ridden < 15f, $"the fall added {gm.distance - ridden} m");
        // The script still holds W, so the distance has to grow again without new input.
        float caught = gm.distance;
        host.Run(frame + 120);
        Assert.True(gm.distance > caught + 1f, "riding on from the spawn point counts again");
    }
}
