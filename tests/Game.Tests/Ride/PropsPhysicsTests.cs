/*
 * Sends moving bodies into a water volume and a loose prop and checks that only the player's
 * collider tag sets them off. `Body` builds a gravity-free mover with a constant starting
 * velocity, and `Run` steps the engine until it has had time to arrive. Both tests pair the player
 * with a traffic body, so a reaction to just any contact would fail.
 */
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>The props that react to the player through the physics layer.</summary>
public class PropsPhysicsTests
{
    /// <summary>A moving body; its collider sits on a child with its own tag when one is given, as on a bike.</summary>
    static SceneObject Body(Engine engine, string name, string tag, Vector3 at, Vector3 velocity, string? colliderTag = null)
    {
        SceneObject o = engine.CreateObject(name, at);
        o.Tag = tag;
        // With a collider tag the rigidbody and `tag` stay on the root while the box and its own
        // tag go on the child, so the two tags can differ.
        SceneObject hull = colliderTag == null ? o : o.AddChild("Hull");
        if (colliderTag != null) hull.Tag = colliderTag;
        hull.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        Rigidbody body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = velocity;
        return o;
    }

    static void Run(Engine engine, float seconds)
    {
        // Steps of 0.02 s, about 50 for a second; rounding in the float sum can add one more.
        for (float t = 0f; t < seconds; t += 1f / 50f) engine.Frame(1f / 50f);
    }

    [Theory]
    [InlineData("PlayerBody", true)]
    [InlineData("Vehicle", false)]
    public void Water_starts_the_fade_only_for_the_players_body(string tag, bool fades)
    {
        using var ride = new RideFixture(addToScene: e =>
        {
            SceneObject water = e.CreateObject("Water", new Vector3(0f, -100f, 0f));
            BoxCollider volume = water.AddComponent<BoxCollider>();
            // The volume spans y −101 to −99. The diver's underside starts at −95.4 and falls 8
            // m/s, so it touches after 3.6 / 8 = 0.45 s, and at 0.16 m a step it cannot skip
            // through the 2 m depth.
            volume.Size = new Vector3(6f, 2f, 6f);
            volume.IsTrigger = true;
            water.AddComponent<WaterTrigger>();
        });
        ride.Manager.Resume();
        Body(ride.Engine, "Diver", tag, new Vector3(0f, -95f, 0f), new Vector3(0f, -8f, 0f));
        Run(ride.Engine, 1f);
        Assert.Equal(fades, ride.Fade.ActiveSelf);
    }

    [Fact]
    public void A_prop_stays_frozen_for_traffic_and_comes_free_for_the_player()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        SceneObject cone = engine.CreateObject("Cone", Vector3.Zero);
        cone.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.8f, 0.5f);
        Rigidbody coneBody = cone.AddComponent<Rigidbody>();
        coneBody.UseGravity = false;
        cone.AddComponent<Knockover>();
        Assert.Equal(RigidbodyConstraints.FreezeAll, coneBody.Constraints);

        // The gap is 3 − 0.4 − 0.25 = 2.35 m, so at 6 m/s the hit comes after about 0.4 s, well
        // inside the second that is run.
        Body(engine, "Car", "Vehicle", new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 6f));
        Run(engine, 1f);
        Assert.Equal(RigidbodyConstraints.FreezeAll, coneBody.Constraints);
        Assert.Equal(0f, cone.Transform.Position.Z, 3);

        Body(engine, "Bike", "Player", new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, -6f), colliderTag: "PlayerBody");
        Run(engine, 1f);
        Assert.Equal(RigidbodyConstraints.None, coneBody.Constraints);
    }
}
