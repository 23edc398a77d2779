/*
 * Tests how two rider animation components, one for the player's bike and one for traffic, react
 * to a bike's state: thrown off by a hit at speed, resting and returning, holding grips and pegs,
 * and leaning. Bike control is disabled in both rigs, so a test writes speed, gear or steering
 * straight into the bike, steps whole engine frames of Dt, and reads back the rider, the animator
 * and the crash flag. Traffic bikes are built by TrafficRig because their thresholds and crash
 * rules differ.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Bike;

public class BikeAnimationTests
{
    const float Dt = 0.05f;

    /// <summary>
    /// A bike (its drive switched off, so the test sets its state) with a one-segment rider, the four IK targets and
    /// the crash probe 0.5 m up at its front, optionally with a wall 0.6 m ahead of the probe.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
        public readonly BikeControl Bike;
        public readonly BikeAnimation Rider;
        public readonly Animator Animator;
        public readonly SceneObject MainBody, Player;
        public readonly Rigidbody Segment;
        public readonly BoxCollider SegmentCollider;

        /// <summary>
        /// Builds a template, instantiates it and looks the parts up again on the copy, because the
        /// copy is what runs in the scene. Tests must change and read these parts, not the
        /// template's.
        /// </summary>
        public Rig(bool wall)
        {
            Engine.Physics();
            SceneObject t = Engine.CreateTemplate("Bike");
            // Kinematic, so gravity leaves the bike where it is and the distance from probe to
            // wall stays fixed.
            t.AddComponent<Rigidbody>().IsKinematic = true;
            BikeControl bike = t.AddComponent<BikeControl>();
            // With the component disabled, its updates do not overwrite the speed, gear or
            // grounded state that a test writes.
            bike.Enabled = false;
            bike.canCrash = true;
            SceneObject mainBody = t.AddChild("MainBody");
            bike.bikeSetting.MainBody = mainBody;
            SceneObject player = mainBody.AddChild("Player", new Vector3(0f, 0.9f, -0.1f));
            player.AddComponent<Animator>();
            SceneObject torso = player.AddChild("Torso");
            // One body and one collider make up the whole ragdoll here; they are what a crash
            // switches over and what Riding inspects.
            torso.AddComponent<Rigidbody>();
            torso.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.5f, 0.2f);
            BikeAnimation rider = t.AddComponent<BikeAnimation>();
            rider.myBike = t;
            rider.player = player;
            rider.ikActive = true;
            rider.eventPoint = t.AddChild("CrashProbe", new Vector3(0f, 0.5f, 1f));
            rider.IKPoints = new BikeAnimation.IKPointsClass
            {
                leftHand = t.AddChild("GripLeft"), rightHand = t.AddChild("GripRight"),
                leftFoot = t.AddChild("PegLeft"), rightFoot = t.AddChild("PegRight"),
            };
            // Centre 2.1 less half the 0.2 depth puts the near face at z = 2.0, which is 1 m in
            // front of the probe at z = 1.
            if (wall) Engine.CreateObject("Wall", new Vector3(0f, 0.5f, 2.1f)).AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.2f);

            SceneObject copy = Engine.Instantiate(t);
            Bike = copy.GetComponent<BikeControl>()!;
            Rider = copy.GetComponent<BikeAnimation>()!;
            MainBody = copy.Transform.Find("MainBody")!.SceneObject;
            Player = MainBody.Transform.Find("Player")!.SceneObject;
            Animator = Player.GetComponent<Animator>()!;
            Segment = Player.Transform.Find("Torso")!.SceneObject.GetComponent<Rigidbody>()!;
            SegmentCollider = Segment.SceneObject.GetComponent<BoxCollider>()!;
        }

        public void Run(float seconds)
        {
            // Rounded before the cast, since a quotient such as 0.15 / 0.05 may come out just
            // under 3 and truncation would then lose a frame.
            for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) Engine.Frame(Dt);
        }

        /// <summary>
        /// True only while all the signs of riding hold together. A false result says just that one
        /// of them failed, so the crash test checks separate parts as well.
        /// </summary>
        public bool Riding => !Bike.crash && Player.Transform.Parent == MainBody.Transform && Animator.Enabled
            && Segment.IsKinematic && !SegmentCollider.Enabled;

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(50f, true, false)]
    [InlineData(51f, true, true)]
    [InlineData(51f, false, false)]
    [InlineData(200f, false, false)]
    public void CrashOnlyAboveFiftyAndOnlyWhenTheBikeCanCrash(float speed, bool canCrash, bool crashes)
    {
        using var rig = new Rig(wall: true);
        rig.Bike.canCrash = canCrash;
        rig.Bike.speed = speed;
        rig.Run(Dt);
        Assert.Equal(crashes, rig.Bike.crash);
        Assert.Equal(!crashes, rig.Riding);
        if (!crashes) return;
        Assert.Null(rig.Player.Transform.Parent);                    // thrown off, ragdoll on, animation off
        Assert.False(rig.Animator.Enabled);
        Assert.True(rig.SegmentCollider.Enabled);
        Assert.Equal(rig.Rider.RestTime, rig.Rider.timer, 1e-4f);
    }

    [Fact]
    public void OwnBikeNeverTriggersACrash()
    {
        using var rig = new Rig(wall: false);
        // The near face lies at z = 1.4, only 0.4 m from the probe and nearer than the wall that
        // does cause crashes, so the rider has to ignore colliders belonging to its own bike.
        SceneObject fairing = rig.Bike.SceneObject.AddChild("Fairing", new Vector3(0f, 0.5f, 1.5f));
        fairing.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.2f);
        rig.Bike.speed = 120f;
        rig.Run(Dt);
        Assert.True(rig.Riding);
    }

    [Fact]
    public void NewHitReArmsTheRestAndTheRiderReturnsRestTimeAfterTheLastHit()
    {
        using var rig = new Rig(wall: true);
        rig.Bike.speed = 80f;
        rig.Run(Dt);                                                   // crash at t = 0
        // The wall stays in front of the probe, so the speed must drop to zero, or each frame
        // would count as a new hit and refill the timer.
        rig.Bike.speed = 0f;
        rig.Run(3f);
        Assert.Equal(2f, rig.Rider.timer, 1e-3f);
        rig.Bike.speed = 80f;                                          // a second hit at t = 3 s
        rig.Run(Dt);
        Assert.Equal(rig.Rider.RestTime, rig.Rider.timer, 1e-4f);
        rig.Bike.speed = 0f;
        // These 98 frames take 4.9 s off the 5 s rest and leave about 0.1 s; the three frames run
        // after the check carry it past zero.
        rig.Run(4.9f);
        Assert.False(rig.Riding);                                      // 5 s after the first hit, still resting
        rig.Run(0.15f);
        Assert.True(rig.Riding);
        // The rider must return to the seat offset given in the template, not stay where the
        // ragdoll came to rest.
        Assert.Equal(new Vector3(0f, 0.9f, -0.1f), rig.Player.Transform.LocalPosition);
    }

    /// <summary>
    /// Three frames off the ground still count as grounded and five no longer do, so the hold ends
    /// somewhere between 0.15 and 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.25f, false)]
    public void GroundedIsHeldForAMomentAfterTheWheelsLeaveTheGround(float airborne, bool stillGrounded)
    {
        using var rig = new Rig(wall: false);
        rig.Run(Dt);
        rig.Bike.grounded = false;
        rig.Run(airborne);
        Assert.Equal(stillGrounded, rig.Rider.grounded);
        Assert.Equal(stillGrounded, rig.Animator.GetBool(Animator.GroundedParameter));
    }

    [Theory]
    // gear, backward, speed, ikActive: which goals are pinned (left hand, right hand, left foot, right foot)
    [InlineData(0, true, 8f, true, true, false, false, false)]        // reversing: only the left hand holds on
    [InlineData(0, false, 8f, true, true, true, false, true)]         // reverse gear without Backward rides forward
    [InlineData(1, false, 5f, true, true, true, false, true)]         // slow: the left foot is down on the road
    [InlineData(1, false, 10f, true, true, true, false, true)]
    [InlineData(1, false, 11f, true, true, true, true, true)]
    [InlineData(1, false, 11f, false, false, false, false, false)]    // IK off
    public void IKFollowsTheRulesBySpeed(int gear, bool backward, float speed, bool ikActive,
        bool leftHand, bool rightHand, bool leftFoot, bool rightFoot)
    {
        using var rig = new Rig(wall: false);
        rig.Rider.ikActive = ikActive;
        rig.Bike.currentGear = gear;
        rig.Bike.Backward = backward;
        rig.Bike.speed = speed;
        rig.Run(2f * Dt);
        // The sign turns negative only when the gear is 0 or lower and Backward is set: 8 becomes
        // -8 in the first case but stays 8 in the second.
        Assert.Equal(gear <= 0 && backward ? -speed : speed, rig.Animator.GetFloat(Animator.SpeedParameter));
        Assert.Equal([leftHand, rightHand, leftFoot, rightFoot],
            new[] { IKGoal.LeftHand, IKGoal.RightHand, IKGoal.LeftFoot, IKGoal.RightFoot }.Select(rig.Animator.HasIKPosition));
        if (!ikActive) Assert.Equal(0f, rig.Animator.GetIKPositionWeight(IKGoal.RightHand));
    }

    [Fact]
    public void SteeringLeansOnlyAtSpeedAndSettlesAtTenPerSecond()
    {
        using var rig = new Rig(wall: false);
        rig.Bike.speed = 60f;
        rig.Bike.steer = 1f;
        rig.Run(Dt);
        Assert.Equal(1f, rig.Animator.GetFloat(Animator.LeanParameter));
        // Below the leaning speed the target is 0 although the steering is still full. The lean
        // then falls by 10 × 0.05 = 0.5 a frame, from 1 to 0.5 to 0.
        rig.Bike.speed = 40f;
        rig.Run(Dt);
        Assert.Equal(0.5f, rig.Animator.GetFloat(Animator.LeanParameter), 1e-4f);
        rig.Run(Dt);
        Assert.Equal(0f, rig.Animator.GetFloat(Animator.LeanParameter));
    }

    /// <summary>A traffic bike with a one-segment rider: no crash switch and no exclusion of its own colliders.</summary>
    static (Engine engine, BikeController bike, AIBikeAnimation rider, Animator animator) TrafficRig(bool ownColliderAhead)
    {
        // Ownership passes to the caller with the returned tuple, so each test that calls this has
        // to dispose the engine.
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        engine.Physics();
        SceneObject t = engine.CreateTemplate("TrafficBike");
        t.AddComponent<Rigidbody>().IsKinematic = true;
        t.AddComponent<BikeController>().Enabled = false;
        SceneObject player = t.AddChild("Rider", new Vector3(0f, 0.9f, 0f));
        player.AddComponent<Animator>();
        player.AddChild("Torso").AddComponent<Rigidbody>();
        AIBikeAnimation rider = t.AddComponent<AIBikeAnimation>();
        rider.myBike = t;
        rider.player = rider.playerRoot = player;
        rider.ikActive = true;
        rider.eventPoint = t.AddChild("CrashProbe", new Vector3(0f, 0.5f, 1f));
        rider.leftHandObj = t.AddChild("GripLeft");
        rider.rightHandObj = t.AddChild("GripRight");
        rider.leftFootObj = t.AddChild("PegLeft");
        rider.rightFootObj = t.AddChild("PegRight");
        if (ownColliderAhead) t.AddChild("Fairing", new Vector3(0f, 0.5f, 1.5f)).AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.2f);
        SceneObject copy = engine.Instantiate(t);
        return (engine, copy.GetComponent<BikeController>()!, copy.GetComponent<AIBikeAnimation>()!,
            copy.Transform.Find("Rider")!.SceneObject.GetComponent<Animator>()!);
    }

    [Theory]
    [InlineData(0, 8f, false, false)]      // reverse gear alone means reversing for a traffic bike
    [InlineData(1, 30f, true, false)]      // its left foot waits until above 30
    [InlineData(1, 31f, true, true)]
    public void TrafficRiderPinsByItsOwnThresholds(int gear, float speed, bool rightHand, bool leftFoot)
    {
        var (engine, bike, _, animator) = TrafficRig(ownColliderAhead: false);
        using (engine)
        {
            bike.currentGear = gear;
            bike.speed = speed;
            for (int i = 0; i < 2; i++) engine.Frame(Dt);
            Assert.True(animator.HasIKPosition(IKGoal.LeftHand));
            Assert.Equal(rightHand, animator.HasIKPosition(IKGoal.RightHand));
            Assert.Equal(leftFoot, animator.HasIKPosition(IKGoal.LeftFoot));
        }
    }

    [Fact]
    public void TrafficRiderIsThrownByAnyHitAtSpeedAndRestsWithoutRighting()
    {
        var (engine, bike, rider, animator) = TrafficRig(ownColliderAhead: true);
        using (engine)
        {
            // The thing hit here is the bike's own fairing, 0.4 m ahead of the probe: the same
            // layout that leaves the player's rider seated throws this one.
            bike.speed = 51f;
            engine.Frame(Dt);
            Assert.True(bike.crash);
            Assert.False(animator.Enabled);
            bike.speed = 0f;
            for (int i = 0; i < 21; i++) engine.Frame(Dt);
            Assert.Equal(1f, rider.AlphaColor);                        // the rest overlay faded in over a second
            // Brings the count since the speed was cut to 101 frames, 5.05 s. The rest has only
            // just ended by then, which catches the overlay partway through its fade.
            for (int i = 0; i < 80; i++) engine.Frame(Dt);
            Assert.False(bike.crash);
            Assert.InRange(rider.AlphaColor, 0.01f, 0.99f);            // and fades out once the rider is back
            // In this rig the rider hangs directly under the bike, with no MainBody between them,
            // and has to return to that parent.
            Assert.Equal(bike.Transform, rider.player!.Transform.Parent);
        }
    }
}
