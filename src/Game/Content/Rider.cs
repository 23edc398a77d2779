using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content.Sounds;
using ThrottleTown.Platform.Animation;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The rider: a humanoid of body segments in a suit, boots, gloves and a helmet with a dark visor, built in the seat
/// pose. Its root is named "Player": traffic measures its distance to the player by it. Each segment is a rigid body
/// with a collider and a joint to its parent segment, so the same figure that the animator poses on the bike tumbles
/// as a ragdoll when thrown off: the bodies follow the animation (kinematic, colliders off) until the ragdoll is
/// switched on.
/// </summary>
public static class Rider
{
    /// <summary>
    /// One segment: its pivot (the joint) in the parent segment's frame, its seat rotation, its collider box and
    /// where the box sits from the pivot, its mass, and its joint. The joint's two limits are the swing and twist of a
    /// ball joint, or the least and most turn of a hinge from the seat pose (elbows flex negatively about their x
    /// axis, knees positively).
    /// </summary>
    readonly record struct Segment(HumanBone Bone, HumanBone? Parent, string Name, Vector3 Pivot, Vector3 SeatAngles,
        Vector3 Size, Vector3 Centre, float Mass, JointKind Joint, Vector3 Axis, float Limit1, float Limit2);

    const float UpperArm = 0.31f, LowerArm = 0.3f, UpperLeg = 0.43f, LowerLeg = 0.43f;

    static Segment[] Segments(float lean) =>
    [
        new(HumanBone.Pelvis, null, "Pelvis", new(0f, 0.06f, 0f), Vector3.Zero,
            new(0.32f, 0.16f, 0.22f), new(0f, 0.02f, 0f), 12f, JointKind.Ball, Vector3.UnitY, 0f, 0f),
        new(HumanBone.Spine, HumanBone.Pelvis, "Spine", new(0f, 0.1f, -0.02f), new(lean, 0f, 0f),
            new(0.36f, 0.42f, 0.22f), new(0f, 0.25f, 0f), 20f, JointKind.Ball, Vector3.UnitY, 35f, 25f),
        new(HumanBone.Head, HumanBone.Spine, "Head", new(0f, 0.5f, 0.02f), new(-lean * 0.7f, 0f, 0f),
            new(0.26f, 0.27f, 0.3f), new(0f, 0.15f, 0.02f), 5f, JointKind.Ball, Vector3.UnitY, 40f, 50f),
        .. Arm(HumanBone.UpperArmLeft, -1f),
        .. Arm(HumanBone.UpperArmRight, 1f),
        .. Leg(HumanBone.UpperLegLeft, -1f),
        .. Leg(HumanBone.UpperLegRight, 1f),
    ];

    static Segment[] Arm(HumanBone upper, float side)
    {
        string s = side < 0f ? "Left" : "Right";
        return
        [
            new(upper, HumanBone.Spine, "UpperArm" + s, new(0.22f * side, 0.44f, 0f), new(-75f, 0f, 10f * side),
                new(0.1f, UpperArm * 0.8f, 0.1f), new(0f, -UpperArm * 0.5f, 0f), 2.5f, JointKind.Ball, -Vector3.UnitY, 80f, 45f),
            new(upper + 1, upper, "LowerArm" + s, new(0f, -UpperArm, 0f), new(-25f, 0f, 0f),
                new(0.09f, LowerArm * 0.8f, 0.09f), new(0f, -LowerArm * 0.5f, 0f), 1.5f, JointKind.Hinge, Vector3.UnitX, -115f, 25f),
            new(upper + 2, upper + 1, "Hand" + s, new(0f, -LowerArm, 0f), Vector3.Zero,
                new(0.08f, 0.1f, 0.1f), new(0f, -0.05f, 0f), 0.5f, JointKind.Ball, -Vector3.UnitY, 50f, 30f),
        ];
    }

    static Segment[] Leg(HumanBone upper, float side)
    {
        string s = side < 0f ? "Left" : "Right";
        return
        [
            new(upper, HumanBone.Pelvis, "UpperLeg" + s, new(0.11f * side, 0f, 0f), new(-80f, 0f, 8f * side),
                new(0.15f, UpperLeg * 0.8f, 0.15f), new(0f, -UpperLeg * 0.5f, 0f), 8f, JointKind.Ball, -Vector3.UnitY, 70f, 30f),
            new(upper + 1, upper, "LowerLeg" + s, new(0f, -UpperLeg, 0f), new(95f, 0f, 0f),
                new(0.12f, LowerLeg * 0.8f, 0.12f), new(0f, -LowerLeg * 0.5f, 0f), 4f, JointKind.Hinge, Vector3.UnitX, -95f, 50f),
            new(upper + 2, upper + 1, "Foot" + s, new(0f, -LowerLeg, 0f), new(-15f, 0f, 0f),
                new(0.11f, 0.09f, 0.24f), new(0f, -0.04f, 0.07f), 1f, JointKind.Ball, Vector3.UnitZ, 30f, 15f),
        ];
    }

    /// <summary>
    /// The ragdoll's layer. It does not collide with the bikes' colliders: a rider thrown from the seat starts inside
    /// the bike's hull, and being pushed out of it would kick him off faster than the bike was going. The chase
    /// camera's line of sight ignores it too.
    /// </summary>
    public const int Layer = 10;

    /// <summary>The name of the player's rider: the object traffic measures its distance to the player by.</summary>
    public const string PlayerName = "Player";

    /// <summary>
    /// Builds the rider under <paramref name="parent"/> with its seat at <paramref name="seat"/>, the upper body leaned
    /// forward by <paramref name="lean"/> degrees. The root carries the animator; a traffic rider takes another name
    /// than the player's.
    /// </summary>
    public static SceneObject Build(SceneObject parent, Vector3 seat, float lean, Color suitColor, Color helmetColor,
        string name = PlayerName)
    {
        var suit = new Material(suitColor, "suit");
        var trim = new Material(Color.Lerp(suitColor, new Color(0.95f, 0.95f, 0.95f), 0.55f), "suit stripe");
        var helmet = new Material(helmetColor, "helmet");
        var visor = new Material(new Color(0.05f, 0.06f, 0.08f), "visor") { EmissionColor = new Color(0.02f, 0.03f, 0.05f) };
        var leather = new Material(new Color(0.1f, 0.1f, 0.1f), "boots and gloves");

        SceneObject root = parent.AddChild(name, seat);
        Animator animator = root.AddComponent<Animator>();
        var built = new SceneObject[Animator.BoneCount];
        foreach (Segment s in Segments(lean))
        {
            SceneObject holder = s.Parent is HumanBone p ? built[(int)p] : root;
            SceneObject segment = holder.AddChild(s.Name, s.Pivot);
            segment.Transform.LocalRotation = Rot.Euler(s.SeatAngles);
            built[(int)s.Bone] = segment;
            animator.SetBone(s.Bone, segment);
            Material skin = s.Bone is HumanBone.HandLeft or HumanBone.HandRight or HumanBone.FootLeft or HumanBone.FootRight ? leather : suit;
            if (s.Bone == HumanBone.Head) BuildHelmet(segment, s, helmet, visor);
            else Shapes.Part(segment, "Look", Shapes.Box, skin, s.Centre, s.Size * new Vector3(1f, 1.2f, 1f));
            if (s.Bone == HumanBone.Spine)
                Shapes.Part(segment, "Stripe", Shapes.Box, trim, s.Centre + new Vector3(0f, 0.05f, 0.115f), new Vector3(0.08f, 0.4f, 0.01f));
            AddRagdollPart(segment, s, s.Parent is HumanBone q ? built[(int)q] : null);
        }
        return root;
    }

    /// <summary>Where a rider holds on and looks out on a bike: grips, pegs, the crash probe point and the crash sound.</summary>
    public readonly record struct Mounting(SceneObject LeftHand, SceneObject RightHand, SceneObject LeftFoot, SceneObject RightFoot,
        SceneObject Probe, AudioSource CrashSound);

    /// <summary>
    /// Puts the rider on a bike template: grips on the handlebar and pegs on the frame for the hands and feet, the
    /// crash probe point ahead of the front wheel (clear of the bike's own colliders) and the rider's crash sound.
    /// </summary>
    public static BikeAnimation Mount(SceneObject bike, SceneObject rider, SceneObject handlebar, SceneObject frame,
        float gripSpread, float pegSpread, float pegHeight, float front)
    {
        Mounting m = Points(bike, handlebar, frame, gripSpread, pegSpread, pegHeight, -0.12f, front);
        BikeAnimation animation = bike.AddComponent<BikeAnimation>();
        animation.myBike = bike;
        animation.player = rider;
        animation.ikActive = true;
        animation.IKPoints = new BikeAnimation.IKPointsClass { leftHand = m.LeftHand, rightHand = m.RightHand, leftFoot = m.LeftFoot, rightFoot = m.RightFoot };
        animation.eventPoint = m.Probe;
        animation.crashSound = m.CrashSound;
        return animation;
    }

    /// <summary>
    /// Puts a traffic rider on a traffic bike template, as <see cref="Mount"/> does for the player's, with the pegs at
    /// <paramref name="pegZ"/> along the frame. The rider is its own ragdoll root and draws no rest overlay.
    /// </summary>
    public static AIBikeAnimation MountTraffic(SceneObject bike, SceneObject rider, SceneObject handlebar, float gripSpread,
        float pegSpread, float pegHeight, float pegZ, float front)
    {
        Mounting m = Points(bike, handlebar, bike, gripSpread, pegSpread, pegHeight, pegZ, front);
        AIBikeAnimation animation = bike.AddComponent<AIBikeAnimation>();
        animation.myBike = bike;
        animation.player = animation.playerRoot = rider;
        animation.ikActive = true;
        (animation.leftHandObj, animation.rightHandObj, animation.leftFootObj, animation.rightFootObj) = (m.LeftHand, m.RightHand, m.LeftFoot, m.RightFoot);
        animation.eventPoint = m.Probe;
        animation.crashSound = m.CrashSound;
        return animation;
    }

    static Mounting Points(SceneObject bike, SceneObject handlebar, SceneObject frame, float gripSpread, float pegSpread, float pegHeight,
        float pegZ, float front)
    {
        // The wrists hold the grips with the fingers forward and down; the boots sit flat on the pegs.
        Quaternion grip = Rot.Euler(-70f, 0f, 0f);
        AudioSource crash = bike.AddChild("RiderCrash").AddComponent<AudioSource>();
        crash.Clip = BikeSoundBank.Crash;
        return new Mounting(
            Target(handlebar, "GripTargetLeft", new Vector3(-gripSpread, 0.08f, -0.06f), grip),
            Target(handlebar, "GripTargetRight", new Vector3(gripSpread, 0.08f, -0.06f), grip),
            Target(frame, "PegLeft", new Vector3(-pegSpread, pegHeight, pegZ), Quaternion.Identity),
            Target(frame, "PegRight", new Vector3(pegSpread, pegHeight, pegZ), Quaternion.Identity),
            bike.AddChild("CrashProbe", new Vector3(0f, pegHeight + 0.25f, front)),
            crash);
    }

    static SceneObject Target(SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        SceneObject target = parent.AddChild(name, position);
        target.Transform.LocalRotation = rotation;
        return target;
    }

    static void BuildHelmet(SceneObject head, Segment s, Material helmet, Material visor)
    {
        Shapes.Part(head, "Neck", Shapes.Cylinder, visor, new Vector3(0f, 0.03f, 0f), new Vector3(0.1f, 0.1f, 0.1f), Rot.Euler(0f, 0f, 90f));
        Shapes.Part(head, "Helmet", HelmetMesh, helmet, s.Centre, new Vector3(0.27f, 0.29f, 0.31f));
        Shapes.Part(head, "Visor", Shapes.Box, visor, s.Centre + new Vector3(0f, 0.01f, 0.125f), new Vector3(0.22f, 0.09f, 0.08f));
        Shapes.Part(head, "Chin", Shapes.Box, helmet, s.Centre + new Vector3(0f, -0.09f, 0.1f), new Vector3(0.18f, 0.07f, 0.1f));
    }

    // Fine enough that the shell stays round in the close views and at the highest quality.
    static readonly Mesh HelmetMesh = Primitives.Sphere(0.5f, 28, 18);

    static void AddRagdollPart(SceneObject segment, Segment s, SceneObject? parentSegment)
    {
        Rigidbody body = segment.AddComponent<Rigidbody>();
        body.Mass = s.Mass;
        // Fixed at the segment's middle: the joints keep their anchors when the colliders switch on at a crash.
        body.CenterOfMass = s.Centre;
        body.IsKinematic = true;
        // Stands in for the grip of a suit sliding on the road, which the world's default contact friction lacks.
        body.Drag = 0.8f;
        body.AngularDrag = 0.5f;
        segment.Layer = Layer;
        BoxCollider box = segment.AddComponent<BoxCollider>();
        box.Size = s.Size;
        box.Center = s.Centre;
        box.Enabled = false;
        if (parentSegment == null) return;
        Joint joint = segment.AddComponent<Joint>();
        joint.connectedBody = parentSegment.GetComponent<Rigidbody>();
        joint.kind = s.Joint;
        joint.axis = s.Axis;
        if (s.Joint == JointKind.Hinge) joint.hingeLimits = new Vector2(s.Limit1, s.Limit2);
        else
        {
            joint.swingLimit = s.Limit1;
            joint.twistLimit = s.Limit2;
        }
    }
}
