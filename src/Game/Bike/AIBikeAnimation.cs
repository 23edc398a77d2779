using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Bike;

/// <summary>
/// A traffic rider. Any hit ahead at speed throws him off (the probe point must clear the bike's own colliders); he
/// sits on the bike itself and returns without righting it, and a full-screen overlay fades in while he rests.
/// </summary>
public sealed class AIBikeAnimation : RiderAnimation
{
    public SceneObject? playerRoot;
    public SceneObject? rightHandObj;
    public SceneObject? leftHandObj;
    public SceneObject? rightFootObj;
    public SceneObject? leftFootObj;
    public Texture2D? RestGUI;
    public float AlphaColor;
    [NotCopied] public BikeController? BikeScript;

    bool setUp;

    protected override void OnEnable()
    {
        if (setUp) return;
        setUp = true;
        BikeScript = myBike?.GetComponent<BikeController>();
        SetUpRider(BikeScript.Exists(), "the traffic rider needs a traffic bike, a rider with an animator and a crash probe point");
    }

    protected override bool ReadBike(out BikeReading bike)
    {
        BikeController? b = BikeScript;
        bike = b.Exists() ? new BikeReading(b!.grounded, b.speed, b.steer, Reversing: b.currentGear <= 0) : default;
        return b.Exists();
    }

    protected override bool ThrownBy(in RaycastHit hit) => true;

    protected override bool BikeCrash { get => BikeScript!.crash; set => BikeScript!.crash = value; }
    protected override Rigidbody? BikeBody => myBike!.GetComponent<Rigidbody>();
    protected override Transform Seat => myBike!.Transform;
    protected override SceneObject? RagdollRoot => playerRoot;
    protected override float LeftFootSpeed => 30f;
    protected override Grips Targets => new(rightHandObj, leftHandObj, rightFootObj, leftFootObj);

    protected override void OnGui()
    {
        float goal = timer != 0f || AlphaColor == 0f ? 1f : 0f;
        AlphaColor = Mathx.MoveTowards(AlphaColor, goal, Time.DeltaTime);
        Gui? gui = Engine.Gui();
        if (gui == null || RestGUI == null) return;
        gui.Color = new Color(1f, 1f, 1f, AlphaColor);
        gui.DrawTexture(new Rect(0f, 0f, gui.ScreenWidth, gui.ScreenHeight), RestGUI);
    }
}
