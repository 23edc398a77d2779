namespace ThrottleTown.Platform.Animation;

/// <summary>The segments of a humanoid rig, parents before children.</summary>
public enum HumanBone
{
    Pelvis,
    Spine,
    Head,
    UpperArmLeft,
    LowerArmLeft,
    HandLeft,
    UpperArmRight,
    LowerArmRight,
    HandRight,
    UpperLegLeft,
    LowerLegLeft,
    FootLeft,
    UpperLegRight,
    LowerLegRight,
    FootRight,
}

/// <summary>The ends of the limbs that inverse kinematics can pin to a goal.</summary>
public enum IKGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}
