using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;

namespace ThrottleTown.Game.Content;

/// <summary>
/// Spends the first lives of the traffic vehicles while the ride loads: enough copies of every template (and of the
/// skid effects their wheels add) are made, set up and destroyed, so vehicles spawned during the ride come from the
/// templates' pools already built and allocate nothing.
/// </summary>
public sealed class CarWarmUp : Behaviour
{
    /// <summary>Far under the town, where the copies live for the moment of their set-up.</summary>
    public static readonly Vector3 Out = new(0f, -5000f, 0f);
    /// <summary>
    /// Far above it, where copies that live through a frame wait: out of every view, and not fallen out of the world
    /// (which the net under the town would report).
    /// </summary>
    public static readonly Vector3 Aloft = new(0f, 5000f, 0f);

    /// <summary>Room between the copies waiting aloft, wider than any vehicle, m.</summary>
    const float CopySpacing = 20f;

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

    bool remade, stepped;
    readonly List<SceneObject> resting = new();
    readonly List<Behaviour> behaviours = new();

    // A parked copy pays once, the first time it is made over, for what remaking it costs; in the first frame, once
    // the warmed copies are parked, each of them is made over, set up and parked again.
    protected override void OnUpdate()
    {
        if (!remade)
        {
            remade = true;
            foreach (SceneObject template in templates) Engine.Prewarm(template, copiesPerTemplate, Aloft);
        }
        foreach (SceneObject copy in resting) Destroy(copy);
        resting.Clear();
    }

    // And once more when the ride's first physics step comes: the copies go through it far above the town with their
    // behaviours switched off, so their bodies' first joints and contacts are built now rather than by the first
    // vehicles of the ride. They are parked again in the frame's update, before anything else sees them.
    protected override void OnFixedStep()
    {
        if (stepped) return;
        stepped = true;
        // Set apart, so the copies meet nothing, each other included: pairs made only to be dropped would grow the
        // broad phase's tables now and shrink them, allocating, some frames into the ride.
        int placed = 0;
        foreach (SceneObject template in templates)
            for (int i = 0; i < copiesPerTemplate; i++)
            {
                SceneObject copy = Instantiate(template, Aloft + new Vector3(placed++ * CopySpacing, 0f, 0f), Quaternion.Identity);
                behaviours.Clear();
                copy.CollectComponentsInChildren(behaviours, includeInactive: true);
                foreach (Behaviour b in behaviours) b.Enabled = false;
                copy.Tag = SceneObject.Untagged;   // not traffic to be counted; a copy made over takes its template's tag again
                resting.Add(copy);
            }
    }
}
