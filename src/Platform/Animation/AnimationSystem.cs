using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Animation;

/// <summary>
/// Poses every enabled animator after the frame updates, then runs the behaviours' inverse-kinematics callbacks
/// (where they set hand and foot goals) and applies those goals.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    public override string CostName => "animation";

    readonly List<Animator> animators = new();

    public int AnimatorCount => animators.Count;

    internal void Register(Animator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    internal void Unregister(Animator animator) => animators.Remove(animator);

    public override void AfterUpdates()
    {
        if (animators.Count == 0) return;
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < animators.Count; i++) animators[i].ApplyPose(dt);
        Engine.RunInverseKinematics(0);
        // A callback may have disabled an animator (a rider thrown off): only those still enabled are pinned.
        for (int i = 0; i < animators.Count; i++) animators[i].ApplyInverseKinematics();
    }
}

/// <summary>Access to the animation system of an engine.</summary>
public static class AnimationEngineExtensions
{
    /// <summary>The engine's animation system, added on first use.</summary>
    public static AnimationSystem Animation(this Engine engine) =>
        engine.GetSystem<AnimationSystem>() ?? engine.AddSystem(new AnimationSystem());
}
