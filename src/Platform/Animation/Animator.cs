using System.Numerics;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Animation;

/// <summary>
/// A procedural animation controller for a humanoid rig of segment transforms. Game code drives it with named
/// parameters; each frame the animation system poses the rig from them (the seat pose the rig was built in, a lean
/// from "right", an airborne pose while "grounded" is false, a reverse pose while "speed" is negative), then lets
/// behaviours set inverse-kinematics goals for the hands and feet. A disabled animator leaves the rig alone.
/// </summary>
public sealed class Animator : Component
{
    public const string SpeedParameter = "speed";
    public const string LeanParameter = "right";
    public const string GroundedParameter = "grounded";

    /// <summary>The rig's segments, indexed by <see cref="HumanBone"/>; missing ones are skipped.</summary>
    public SceneObject?[] bones = new SceneObject?[BoneCount];
    /// <summary>How fast the poses blend in and out, in full blends per second.</summary>
    public float blendSpeed = 6f;
    /// <summary>Side lean of the upper body at "right" = ±1, degrees.</summary>
    public float leanAngle = 22f;

    public const int BoneCount = (int)HumanBone.FootRight + 1;
    const int GoalCount = (int)IKGoal.RightFoot + 1;

    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggers = new();
    readonly Quaternion[] seatPose = new Quaternion[BoneCount];
    readonly Vector3[] seatPositions = new Vector3[BoneCount];
    readonly Vector3[] goalPositions = new Vector3[GoalCount];
    readonly Quaternion[] goalRotations = new Quaternion[GoalCount];
    readonly float[] positionWeights = new float[GoalCount];
    readonly float[] rotationWeights = new float[GoalCount];
    readonly bool[] positionSet = new bool[GoalCount], rotationSet = new bool[GoalCount];
    bool seatPoseCaptured;
    float lean, airborne, reverse;

    public SceneObject? GetBone(HumanBone bone) => bones[(int)bone];

    public void SetBone(HumanBone bone, SceneObject segment)
    {
        bones[(int)bone] = segment;
        seatPoseCaptured = false;
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    /// <summary>Sets a trigger; it stays set until something consumes or resets it.</summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool GetTrigger(string name) => triggers.Contains(name);

    /// <summary>True (once) if the trigger was set; it is cleared by the call.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    // ---- inverse-kinematics goals, set by behaviours from their inverse-kinematics callback ----
    // Weights persist from frame to frame; a goal's position and rotation hold for the frame they are set in, and a
    // limb whose goal was not set this frame follows the animation.

    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        goalPositions[(int)goal] = position;
        positionSet[(int)goal] = true;
    }

    public void SetIKRotation(IKGoal goal, Quaternion rotation)
    {
        goalRotations[(int)goal] = rotation;
        rotationSet[(int)goal] = true;
    }

    /// <summary>Whether the goal's position was set in this frame's inverse-kinematics pass.</summary>
    public bool HasIKPosition(IKGoal goal) => positionSet[(int)goal];
    public void SetIKPositionWeight(IKGoal goal, float weight) => positionWeights[(int)goal] = Mathx.Clamp01(weight);
    public void SetIKRotationWeight(IKGoal goal, float weight) => rotationWeights[(int)goal] = Mathx.Clamp01(weight);
    public Vector3 GetIKPosition(IKGoal goal) => goalPositions[(int)goal];
    public Quaternion GetIKRotation(IKGoal goal) => goalRotations[(int)goal];
    public float GetIKPositionWeight(IKGoal goal) => positionWeights[(int)goal];
    public float GetIKRotationWeight(IKGoal goal) => rotationWeights[(int)goal];

    protected internal override void OnEnable() => Engine.Animation().Register(this);

    protected internal override void OnDisable() => Engine.GetSystem<AnimationSystem>()?.Unregister(this);

    /// <summary>Poses the rig from the parameters: the seat pose with the blended lean, airborne and reverse poses.</summary>
    internal void ApplyPose(float dt)
    {
        Array.Clear(positionSet);
        Array.Clear(rotationSet);
        if (!seatPoseCaptured) CaptureSeatPose();
        float step = blendSpeed * dt;
        lean = Mathx.MoveTowards(lean, Math.Clamp(GetFloat(LeanParameter), -1f, 1f), step);
        airborne = Mathx.MoveTowards(airborne, bools.TryGetValue(GroundedParameter, out bool grounded) && !grounded ? 1f : 0f, step);
        reverse = Mathx.MoveTowards(reverse, GetFloat(SpeedParameter) < 0f ? 1f : 0f, step);

        // Angles in degrees about the segment's own axes: x pitches forward, z rolls to the side.
        Pose(HumanBone.Pelvis, 0f, 0f, -lean * leanAngle * 0.35f);
        Pose(HumanBone.Spine, 18f * airborne - 12f * reverse, 25f * reverse, -lean * leanAngle * 0.65f);
        Pose(HumanBone.Head, -12f * airborne + 8f * reverse, 40f * reverse, lean * leanAngle * 0.6f);
        // Off the ground the rider stands on the pegs: thighs drop and knees open.
        for (int side = 0; side < 2; side++)
        {
            HumanBone upperLeg = side == 0 ? HumanBone.UpperLegLeft : HumanBone.UpperLegRight;
            Pose(upperLeg, 30f * airborne, 0f, 0f);
            Pose(upperLeg + 1, -25f * airborne, 0f, 0f);
            HumanBone upperArm = side == 0 ? HumanBone.UpperArmLeft : HumanBone.UpperArmRight;
            Pose(upperArm, -15f * airborne, 0f, 0f);
            Pose(upperArm + 1, 10f * airborne, 0f, 0f);
        }
        for (int i = 0; i < BoneCount; i++)
        {
            SceneObject? segment = Segment((HumanBone)i);
            if (segment == null) continue;
            // Joints that a ragdoll pulled apart a little close again.
            segment.Transform.LocalPosition = seatPositions[i];
            if (IsUnposed((HumanBone)i)) segment.Transform.LocalRotation = seatPose[i];
        }
    }

    /// <summary>Pins hands and feet to their goals by the weights set this frame.</summary>
    internal void ApplyInverseKinematics()
    {
        Limb(IKGoal.LeftHand, HumanBone.UpperArmLeft, -Transform.Forward - Transform.Up);
        Limb(IKGoal.RightHand, HumanBone.UpperArmRight, -Transform.Forward - Transform.Up);
        Limb(IKGoal.LeftFoot, HumanBone.UpperLegLeft, Transform.Forward);
        Limb(IKGoal.RightFoot, HumanBone.UpperLegRight, Transform.Forward);
    }

    void Limb(IKGoal goal, HumanBone upperBone, Vector3 bendHint)
    {
        SceneObject? upper = Segment(upperBone), middle = Segment(upperBone + 1), end = Segment(upperBone + 2);
        if (upper == null || middle == null || end == null) return;
        int g = (int)goal;
        float positionWeight = positionWeights[g], rotationWeight = rotationWeights[g];
        if (positionWeight > 0f && positionSet[g])
        {
            Vector3 target = Vector3.Lerp(end.Transform.Position, goalPositions[g], positionWeight);
            TwoBoneIK.Solve(upper.Transform, middle.Transform, end.Transform, target, bendHint);
        }
        if (rotationWeight > 0f && rotationSet[g] && goalRotations[g].LengthSquared() > 1e-6f)
            end.Transform.Rotation = Quaternion.Slerp(end.Transform.Rotation, Quaternion.Normalize(goalRotations[g]), rotationWeight);
    }

    void Pose(HumanBone bone, float pitch, float yaw, float roll)
    {
        SceneObject? segment = Segment(bone);
        if (segment != null) segment.Transform.LocalRotation = seatPose[(int)bone] * Rot.Euler(pitch, yaw, roll);
    }

    /// <summary>Segments no pose term touches: the hands and feet, which return to their seat rotation each frame.</summary>
    static bool IsUnposed(HumanBone bone) => bone is HumanBone.HandLeft or HumanBone.HandRight or HumanBone.FootLeft or HumanBone.FootRight;

    SceneObject? Segment(HumanBone bone)
    {
        SceneObject? segment = bones[(int)bone];
        return segment.Exists() ? segment : null;
    }

    void CaptureSeatPose()
    {
        for (int i = 0; i < BoneCount; i++)
        {
            if (!bones[i].Exists()) continue;
            seatPose[i] = bones[i]!.Transform.LocalRotation;
            seatPositions[i] = bones[i]!.Transform.LocalPosition;
        }
        seatPoseCaptured = true;
    }
}
