using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Content;

/// <summary>How each player bike template rides on a long flat street, through the ride's control state.</summary>
public class PlayerBikeHandlingTests
{
    const float Frame = 1f / 60f;

    sealed class Street
    {
        public Engine Engine { get; } = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
        public CanvasController Control { get; }
        public BikeControl Bike { get; }
        public Rigidbody Body { get; }

        public Street(int design)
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
    }

    public static TheoryData<int> Designs() => new(Enumerable.Range(0, Bikes.Designs.Length));

    [Theory]
    [MemberData(nameof(Designs))]
    public void A_bike_at_rest_stands_level_with_its_weight_shared_as_its_design_says(int design)
    {
        var s = new Street(design);
        s.Run(2f);
        Vector3 start = s.Position;

        s.Run(3f);

        float front = s.Load(0), back = s.Load(1);
        Assert.Equal(Bikes.Designs[design].RearLoad, back / (front + back), 0.02f);
        Assert.InRange(Mathx.DeltaAngle(0f, s.Body.Rotation.EulerAngles().X), -0.3f, 0.3f);
        Assert.True((s.Position - start).Length() < 1e-3f, $"{Bikes.Designs[design].Name} drifted {(s.Position - start).Length()} m");
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void Coasting_from_100_takes_four_seconds_to_60_while_the_brake_button_stops_within_45_m_and_sooner_than_the_back_control(int design)
    {
        var coast = new Street(design);
        Assert.True(coast.UpTo(100f));
        coast.Control.moveForward = false;
        float start = coast.Time;
        while (coast.Bike.speed > 60f && coast.Time - start < 10f) coast.Engine.Frame(Frame);
        Assert.True(coast.Time - start >= 4f, $"{Bikes.Designs[design].Name} coasted to 60 in {coast.Time - start} s");

        float button = StoppingDistance(design, s => s.Control.handBrake = true, coastFirst: true);
        float back = StoppingDistance(design, s => s.Control.moveBack = true, coastFirst: false);
        Assert.True(button <= 45f, $"{Bikes.Designs[design].Name}: the brake button took {button} m");
        Assert.True(button < back, $"{Bikes.Designs[design].Name}: brake button {button} m, back control {back} m");
    }

    // The brake button is pressed a tenth of a second after letting go of the throttle; the back control straight from it.
    static float StoppingDistance(int design, Action<Street> press, bool coastFirst)
    {
        var s = new Street(design);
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

    [Theory]
    [MemberData(nameof(Designs))]
    public void Full_lock_held_for_two_seconds_keeps_a_bike_on_its_wheels_under_1_2_g(int design)
    {
        foreach (float speed in new[] { 60f, 100f, 150f })
        {
            var s = new Street(design);
            Assert.True(s.UpTo(speed));
            var velocities = new Queue<Vector3>();
            float lateral = 0f;
            bool offWheels = false;
            s.Run(2f, () =>
            {
                s.Control.moveForward = s.Bike.speed < speed;
                s.Control.moveRight = true;
                Vector3 v = s.Body.Velocity;
                velocities.Enqueue(v);
                // Over a tenth of a second: frames and physics steps do not line up, so one frame's change jumps.
                if (velocities.Count > 6)
                {
                    Vector3 across = Vector3.Normalize(Vector3.Cross(Vec.Up, new Vector3(v.X, 0f, v.Z)));
                    lateral = MathF.Max(lateral, MathF.Abs(Vector3.Dot(v - velocities.Dequeue(), across)) / (6 * Frame));
                }
                offWheels |= s.Bike.crash || !s.Bike.wheels[0].collider.IsGrounded || !s.Bike.wheels[1].collider.IsGrounded;
            });
            Assert.False(offWheels, $"{Bikes.Designs[design].Name} left its wheels at {speed}");
            Assert.True(lateral < 1.2f * 9.81f, $"{Bikes.Designs[design].Name} at {speed}: {lateral / 9.81f} g");
        }
    }

    [Fact]
    public void The_slowest_bike_takes_at_least_a_second_and_a_half_longer_to_100_than_the_quickest()
    {
        var times = new List<float>();
        for (int design = 0; design < Bikes.Designs.Length; design++)
        {
            var s = new Street(design);
            Assert.True(s.UpTo(100f));
            times.Add(s.Time);
        }
        Assert.True(times.Max() - times.Min() >= 1.5f, $"0-100 in {string.Join(", ", times)} s");
    }
}
