using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Content;

/// <summary>
/// Spends the first lives of the traffic cars while the ride loads: enough copies of every template (and of the
/// skid effects their wheels add) are made, set up and destroyed, so cars spawned during the ride come from the
/// templates' pools already built and allocate nothing.
/// </summary>
public sealed class CarWarmUp : Behaviour
{
    /// <summary>Far under the town, where the copies live for the moment of their set-up.</summary>
    public static readonly Vector3 Out = new(0f, -5000f, 0f);

    public SceneObject[] templates = [];
    public int copiesPerTemplate = 3;

    protected override void OnCreate()
    {
        int cars = 0;
        SceneObject? skid = null;
        foreach (SceneObject template in templates)
        {
            Engine.Prewarm(template, copiesPerTemplate, Out);
            cars += copiesPerTemplate;
            skid ??= template.GetComponent<CarController>()?.brakeParticle;
        }
        // Each wheel places a skid effect on its first ground contact and gives it a sound.
        if (skid != null) Engine.Prewarm(skid, cars * 4, Out, effect => effect.AddComponent<AudioSource>());
    }
}
