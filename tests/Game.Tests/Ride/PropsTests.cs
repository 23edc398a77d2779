/*
 * Checks four small ride scripts in isolation: the weather vane, the test car, the gizmo marker
 * and the rear part that aims away from its target. Each test builds a bare engine with just the
 * objects its script needs, runs frames or calls the script directly, and reads the result from
 * transforms, wheels or recorded draw calls. `Keys` supplies scripted input and `Recorder`
 * captures gizmo drawing, so neither a keyboard nor a screen is involved.
 */
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Ride;

public class PropsTests
{
    sealed class Keys(Func<int, bool> spaceHeld) : IInputSource
    {
        /// <summary>
        /// Sets the key on each poll, up as well as down, so its state depends on the frame number
        /// alone.
        /// </summary>
        public void Poll(InputState input, int frame) => input.SetKey(Key.Space, spaceHeld(frame));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void The_weather_vane_turns_its_speed_each_frame_whatever_the_frame_rate(int framesPerSecond)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        SceneObject blade = engine.CreateObject("Blade");
        blade.AddComponent<WeatherVaneBlade>();
        for (int i = 0; i < framesPerSecond / 2; i++) engine.Frame(1f / framesPerSecond);
        // Half a second is 15 frames at 30 fps and 30 frames at 60, and the expected angles are
        // 15° and 30°: one degree a frame, not a rate per second.
        Assert.Equal(framesPerSecond / 2f, blade.Transform.LocalRotation.EulerAngles().Z, 2);
    }

    [Fact]
    public void The_test_car_keeps_driving_after_space_is_released()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        // Space is down for a single polled frame. The ten later frames run on past it, so the
        // torque seen at the end must come from the `go` flag staying set.
        engine.Input.AddSource(new Keys(frame => frame == 2));
        SceneObject car = engine.CreateObject("TestCar");
        WheelCollider rr = car.AddChild("RR").AddComponent<WheelCollider>();
        WheelCollider rl = car.AddChild("RL").AddComponent<WheelCollider>();
        carScript script = car.AddComponent<carScript>();
        script.wheelRR = rr;
        script.wheelRL = rl;
        script.enginePower = 400;
        for (int i = 0; i < 2; i++) engine.Frame(1f / 60f);
        Assert.Equal(0f, rr.MotorTorque);
        for (int i = 0; i < 10; i++) engine.Frame(1f / 60f);
        Assert.True(script.go);
        Assert.Equal((400f, 400f), (rr.MotorTorque, rl.MotorTorque));
    }

    sealed class Recorder : IGizmoDrawer
    {
        public readonly List<(Vector3 from, Vector3 direction)> Rays = new();
        public readonly List<float> CubeEdges = new();
        public void DrawRay(Vector3 from, Vector3 direction) => Rays.Add((from, direction));
        /// <summary>
        /// Multiplies the edge by the matrix's X scale to get the edge as it would appear,
        /// whichever of the two carries the size. For size 0.5 the result is 0.25, for size 2 it is
        /// 4.
        /// </summary>
        public void DrawWireCube(Matrix4x4 frame, float edge) => CubeEdges.Add(edge * frame.M11);
    }

    [Theory]
    [InlineData(false, 0.5f, 0, 0f)]
    [InlineData(true, 0.5f, 1, 0.25f)]
    [InlineData(true, 2f, 1, 4f)]
    public void A_gizmo_marker_draws_a_half_metre_ray_and_a_cube_of_its_size_squared(bool draw, float size, int drawn, float edge)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        SceneObject marker = engine.CreateObject("Marker", new Vector3(1f, 2f, 3f));
        GizmoObject gizmo = marker.AddComponent<GizmoObject>();
        gizmo.draw = draw;
        gizmo.GSize = size;
        var recorder = new Recorder();
        gizmo.DrawGizmos(recorder);
        Assert.Equal(drawn, recorder.Rays.Count);
        // With drawing off the list is empty, and indexing it below would throw.
        if (drawn == 0) return;
        Assert.Equal((new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 0.5f)), recorder.Rays[0]);
        Assert.Equal(edge, recorder.CubeEdges[0], 5);
    }

    [Fact]
    public void The_rear_part_points_away_from_its_target()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        SceneObject parent = engine.CreateObject("Frame");
        SceneObject target = parent.AddChild("Mount", new Vector3(0f, 0f, 0f));
        SceneObject shock = parent.AddChild("Shock", new Vector3(2f, 0f, 0f));
        shock.AddComponent<RearLookAt>().target = target;
        engine.Frame(1f / 60f);
        // The target lies at x = 0 and the shock at x = 2, so facing the target would give a
        // forward X of −1; +1 means it points away.
        Assert.Equal(1f, shock.Transform.Forward.X, 4);
    }
}
