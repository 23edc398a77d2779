/*
 * Checks which collision and trigger callbacks reach the behaviours on an object, how often, and
 * with what data. Recorder components placed on one or both objects note what they are told while
 * RigScene.Run advances the scene, and the assertions read their lists afterwards. The tests cover
 * a contact reported once per touch, triggers, a listener that throws, a disabled listener and the
 * memory used by contacts.
 */
using ThrottleTown.Bench;
using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Platform.Tests.Physics;

public class CallbackTests
{
    /// <summary>What a callback saw: the report itself is lent for the callback only.</summary>
    readonly record struct Heard(SceneObject SceneObject, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal, Vector3 Impulse);

    /// <summary>
    /// Listens on the object it is added to. It copies the values it needs out of the report into a
    /// Heard, since reading the report after the callback would be too late.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<Heard> Collisions = new();
        public readonly List<Collider> Triggers = new();
        public bool Throws;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Only the first contact point is kept, so the report must hold at least one.
            Collisions.Add(new Heard(collision.SceneObject, collision.RelativeVelocity, collision.ContactPoints[0], collision.Contacts[0].Normal,
                collision.Impulse));
            // Thrown after the record is made, so the collision still counts as heard.
            if (Throws) throw new InvalidOperationException("test");
        }

        protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);
    }

    [Fact]
    public void CollisionEntersOncePerNewContactOnBothObjects()
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject ground = RigScene.Ground(engine, 10, 10, 1f);
        SceneObject box = RigScene.Box(engine, "Box", new Vector3(0.3f, 2f, 0.2f), new Vector3(1f, 0.5f, 1f), 5f);
        Recorder onGround = ground.AddComponent<Recorder>(), onBox = box.AddComponent<Recorder>();

        // The underside starts 1.75 m up, so the box lands at about 5.9 m/s after 0.6 s, then has
        // time to rest without a second report.
        RigScene.Run(engine, 1.5f);
        Heard hit = Assert.Single(onBox.Collisions);
        Assert.Same(ground, hit.SceneObject);
        Assert.Same(box, Assert.Single(onGround.Collisions).SceneObject);
        // The velocity is that of the other object relative to the listener's, which is why it is
        // positive for the falling box.
        Assert.True(hit.RelativeVelocity.Y > 4f, $"impact speed {hit.RelativeVelocity}");  // the ground rises toward the falling box
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);                                          // on the ground's surface
        Assert.True(hit.Normal.Y > 0.9f, "the normal points toward the box");
        Assert.True(hit.Impulse.Y > 5f * 4f, $"impact impulse {hit.Impulse}");          // about m·v against the static ground

        // Sliding over many triangles of the same mesh is still the same contact.
        Rigidbody rb = box.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(3f, 0f, 0f);
        RigScene.Run(engine, 1f);
        Assert.Single(onBox.Collisions);

        // Lifting the box ends the contact, so the next landing is a new one and both sides must
        // hear a second report.
        box.Transform.Position += new Vector3(0f, 1f, 0f);
        RigScene.Run(engine, 1.5f);
        Assert.Equal(2, onBox.Collisions.Count);
        Assert.Equal(2, onGround.Collisions.Count);
    }

    [Fact]
    public void ContactsNobodyListensToCostNothing()
    {
        using Engine engine = RigScene.NewEngine();
        RigScene.Ground(engine, 10, 10, 1f);
        SceneObject box = RigScene.Box(engine, "Box", new Vector3(0.3f, 1f, 0.2f), new Vector3(1f, 0.5f, 1f), 5f);
        Rigidbody rb = box.GetComponent<Rigidbody>()!;
        // The box is 0.5 high, so its centre rests at 0.25; below 0.26 counts as landed. At 6 m/s
        // upward it is airborne for about 1.2 s, which fits at least two landings into each
        // three-second run. The delegate is created once here, outside the measured code.
        Action throwUpOnLanding = () => { if (rb.Position.Y < 0.26f) rb.Velocity = new Vector3(0f, 6f, 0f); };
        void Bounce() => RigScene.Run(engine, 3f, throwUpOnLanding);
        // An unmeasured first run, so that buffers and other first-use allocations are out of the
        // way before measuring.
        Bounce();
        Assert.Equal(0L, AllocationMeter.Measure(Bounce));   // lands, and is thrown up again, several times

        // A listener on one side only still hears of each landing, and hearing of it allocates nothing either.
        Recorder onBox = box.AddComponent<Recorder>();
        // Room for the landings of both runs below, so that growth of the recorder's own list is
        // not counted against the engine.
        onBox.Collisions.Capacity = 16;
        Bounce();
        Assert.True(onBox.Collisions.Count >= 2, $"{onBox.Collisions.Count} landings heard");
        int heard = onBox.Collisions.Count;
        Assert.Equal(0L, AllocationMeter.Measure(Bounce));
        // Shows that the zero was measured while callbacks were really being delivered.
        Assert.True(onBox.Collisions.Count >= heard + 2, "the measured bounces were heard too");
    }

    [Fact]
    public void TriggerEntersOnceOnBothSidesWithoutStoppingTheBody()
    {
        using Engine engine = RigScene.NewEngine();
        // The gate has no body and the ball has one; both sides must still be told.
        SceneObject gate = RigScene.Box(engine, "Gate", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        SceneObject ball = engine.CreateObject("Ball", new Vector3(0f, 3f, 0f));
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        Recorder onGate = gate.AddComponent<Recorder>(), onBall = ball.AddComponent<Recorder>();

        RigScene.Run(engine, 1.5f);

        Assert.Same(ball, Assert.Single(onGate.Triggers).SceneObject);
        Assert.Same(gate, Assert.Single(onBall.Triggers).SceneObject);
        Assert.Empty(onBall.Collisions);
        // The gate reaches from -1 to 1, so a ball below -3 has fallen right through it.
        Assert.True(ball.Transform.Position.Y < -3f, "a trigger has no collision response");
    }

    [Fact]
    public void AThrowingCallbackIsReportedAndTheOthersStillRun()
    {
        using Engine engine = RigScene.NewEngine();
        SceneObject ground = RigScene.Ground(engine, 4, 4, 1f);
        SceneObject box = RigScene.Box(engine, "Box", new Vector3(0.3f, 1f, 0.2f), Vector3.One, 1f);
        // The throwing recorder is added first, so the second one on the same box is heard only if
        // the exception does not end the round of callbacks.
        box.AddComponent<Recorder>().Throws = true;
        Recorder second = box.AddComponent<Recorder>(), onGround = ground.AddComponent<Recorder>();

        RigScene.Run(engine, 1f);

        // The exception is counted as a component error and does not escape from Run.
        Assert.Equal(1, engine.ComponentErrors);
        Assert.Single(second.Collisions);
        Assert.Single(onGround.Collisions);
    }

    [Fact]
    public void DisabledBehavioursGetNoCallbacks()
    {
        using Engine engine = RigScene.NewEngine();
        RigScene.Ground(engine, 4, 4, 1f);
        SceneObject box = RigScene.Box(engine, "Box", new Vector3(0.3f, 1f, 0.2f), Vector3.One, 1f);
        Recorder off = box.AddComponent<Recorder>();
        off.Enabled = false;

        // The box lands within this second, so an empty list means the callback was withheld, not
        // that nothing happened.
        RigScene.Run(engine, 1f);

        Assert.Empty(off.Collisions);
    }
}
