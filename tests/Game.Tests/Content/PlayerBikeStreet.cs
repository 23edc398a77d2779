using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Content;

/// <summary>One player bike template on a long flat street, ridden through the ride's control state at 60 frames a second.</summary>
sealed class PlayerBikeStreet
{
    public const float Frame = 1f / 60f;

    public Engine Engine { get; } = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    public CanvasController Control { get; }
    public BikeControl Bike { get; }
    public Rigidbody Body { get; }

    public PlayerBikeStreet(int design)
    {
        SceneObject street = Engine.CreateObject("Street", new Vector3(0f, -0.5f, 1000f));
        street.Tag = "street";
        street.Transform.LocalScale = new Vector3(200f, 1f, 4000f);
        street.AddComponent<BoxCollider>();
        Control = Engine.CreateObject(BikeControl.ControlStateObjectName).AddComponent<CanvasController>();
        SceneObject bike = Engine.Instantiate(Bikes.Templates(Engine)[design], new Vector3(0f, 0.05f, -990f), Quaternion.Identity);
        Bike = bike.GetComponent<BikeControl>()!;
        Body = bike.GetComponent<Rigidbody>()!;
    }

    public float Time => Engine.Time.Time;
    public Vector3 Position => Bike.Transform.Position;

    public void Run(float seconds, Action? eachFrame = null)
    {
        float end = Time + seconds;
        while (Time < end)
        {
            eachFrame?.Invoke();
            Engine.Frame(Frame);
        }
    }

    /// <summary>Full throttle up to a shown speed; false if the bike does not get there in 40 s.</summary>
    public bool UpTo(float speed)
    {
        Control.moveForward = true;
        while (Bike.speed < speed && Time < 40f) Engine.Frame(Frame);
        return Bike.speed >= speed;
    }

    public float Load(int wheel) => Bike.wheels[wheel].collider.GetGroundHit(out WheelHit hit) ? hit.Force : 0f;

    /// <summary>Seconds from a standstill to 100 on the dial at full throttle.</summary>
    public static float ZeroTo100(int design)
    {
        var s = new PlayerBikeStreet(design);
        Assert.True(s.UpTo(100f));
        return s.Time;
    }

    /// <summary>Metres from 100 to a stand: the brake button a tenth of a second after letting go of the throttle.</summary>
    public static float BrakeButtonStop(int design) => StoppingDistance(design, s => s.Control.handBrake = true, coastFirst: true);

    /// <summary>Metres from 100 to a stand on the back control, straight from the throttle.</summary>
    public static float BackControlStop(int design) => StoppingDistance(design, s => s.Control.moveBack = true, coastFirst: false);

    static float StoppingDistance(int design, Action<PlayerBikeStreet> press, bool coastFirst)
    {
        var s = new PlayerBikeStreet(design);
        Assert.True(s.UpTo(100f));
        s.Control.moveForward = false;
        if (coastFirst) s.Run(0.1f);
        Vector3 from = s.Position;
        press(s);
        float start = s.Time;
        // Until it stands (held on, the back control would then reverse).
        while (s.Bike.speed >= 1f && s.Time - start < 10f) s.Engine.Frame(Frame);
        return new Vector2(s.Position.X - from.X, s.Position.Z - from.Z).Length();
    }

    /// <summary>
    /// Full lock to the right for two seconds from a steady speed, the throttle holding it: the largest lateral
    /// acceleration over any tenth of a second (frames and physics steps do not line up, so one frame's change jumps),
    /// in g, and whether the bike stayed on both wheels.
    /// </summary>
    public static (float Lateral, bool OnWheels) FullLock(int design, float speed)
    {
        var s = new PlayerBikeStreet(design);
        Assert.True(s.UpTo(speed));
        var velocities = new Queue<Vector3>();
        float lateral = 0f;
        bool onWheels = true;
        s.Run(2f, () =>
        {
            s.Control.moveForward = s.Bike.speed < speed;
            s.Control.moveRight = true;
            Vector3 v = s.Body.Velocity;
            velocities.Enqueue(v);
            if (velocities.Count > 6)
            {
                Vector3 across = Vector3.Normalize(Vector3.Cross(Vec.Up, new Vector3(v.X, 0f, v.Z)));
                lateral = MathF.Max(lateral, MathF.Abs(Vector3.Dot(v - velocities.Dequeue(), across)) / (6 * Frame));
            }
            onWheels &= !s.Bike.crash && s.Bike.wheels[0].collider.IsGrounded && s.Bike.wheels[1].collider.IsGrounded;
        });
        return (lateral / 9.81f, onWheels);
    }
}
