/*
 * Checks the sensing half of the bigger traffic car, CarController, apart from any driving: the
 * car has no wheels and stays where it is put. The nested Car builds the scene and runs one 0.02 s
 * frame; the tests then place the player or an obstacle relative to a sensor, step frames of a
 * chosen length and read the brake, swerve, horn, lights, fade and removal. The set-up frame has
 * already advanced the fade, so expected alphas start from 0.06 and not from 0.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Traffic;

public class CarDriverTests
{
    /// <summary>
    /// A car's driver without wheels (so without physics of its own) at the origin facing +z: its front sensor 2 m
    /// ahead at a tenth of unit scale (so the side rays start 1 m to each side), corner sensors, a body of three
    /// materials with the horn, two headlights, and the player's object far away.
    /// </summary>
    sealed class Car : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
        public readonly CarController Driver;
        public readonly SceneObject Player;
        public readonly AudioSource Horn;
        public readonly MeshRenderer Body;

        public Car(CarMode mode = CarMode.AICar, Action<Engine>? scene = null)
        {
            HeadlessHost.AddSystems(Engine);
            // Runs before the player and the car are made, so things such as a camera are there
            // when the car starts.
            scene?.Invoke(Engine);
            // 50 m behind, out of reach of the sensors but within the clear distance, so by
            // default the player neither holds the car up nor causes its removal.
            Player = Engine.CreateObject(CarController.PlayerName, new Vector3(0f, 0f, -50f));
            SceneObject root = Engine.CreateObject("AICar");
            // Kept inactive while it is put together, so the driver starts only when its mode,
            // sensors, body and lights are all in place.
            root.SetActive(false);
            Driver = root.AddComponent<CarController>();
            Driver.carMode = mode;
            SceneObject front = root.AddChild("HitFront", new Vector3(0f, 0.5f, 2f));
            front.Transform.LocalScale = new Vector3(0.1f, 1f, 1f);
            Driver.hitFront = front;
            Driver.hitRight = root.AddChild("HitRight", new Vector3(1f, 0.5f, 2f));
            Driver.hitLeft = root.AddChild("HitLeft", new Vector3(-1f, 0.5f, 2f));
            SceneObject body = root.AddChild("Body");
            Body = body.AddComponent<MeshRenderer>();
            Body.Mesh = Primitives.Box(1f, 1f, 1f);
            Body.Materials = [new Material(), new Material(), new Material()];
            Horn = body.AddComponent<AudioSource>();
            // 11025 samples at 22050 a second last half a second, and the horn tests depend on
            // that length.
            Horn.Clip = AudioClip.Create("horn", new float[11025], 1, 22050);
            Driver.carBody = body;
            Driver.frontLights = [root.AddChild("L").AddComponent<Light>(), root.AddChild("R").AddComponent<Light>()];
            // Dark to begin with, so any brightness a test reads comes from the driver's flashing.
            foreach (Light l in Driver.frontLights) l.Intensity = 0f;
            root.SetActive(true);
            Engine.Frame(0.02f);
        }

        /// <summary>Puts the player at an offset from a sensor.</summary>
        public void PlayerAt(SceneObject sensor, Vector3 offset) => Player.Transform.Position = sensor.Transform.Position + offset;

        /// <summary>
        /// The box is 1 m deep, so a ray along z meets it half a metre before the given position.
        /// </summary>
        public SceneObject Obstacle(string tag, Vector3 position)
        {
            SceneObject o = Engine.CreateObject("Obstacle", position);
            o.Tag = tag;
            o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
            return o;
        }

        public void Frames(int count, float dt = 0.02f)
        {
            for (int i = 0; i < count; i++) Engine.Frame(dt);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The front sensor holds the car somewhere between 1.9 and 2.1 m with the wheels straight. A
    /// corner sensor has a shorter reach and also needs the wheels turned: the right one takes part
    /// at negative steering, the left one at positive, and 0.05 is too little to count.
    /// </summary>
    [Theory]
    [InlineData("front", 1.9f, 0f, true)]
    [InlineData("front", 2.1f, 0f, false)]
    [InlineData("right", 1.4f, 0.05f, false)]
    [InlineData("right", 1.4f, -0.2f, true)]
    [InlineData("left", 1.4f, 0.2f, true)]
    [InlineData("left", 1.6f, 0.5f, false)]
    public void ThePlayerRightAheadOrBesideATurningCarHoldsItUp(string sensor, float distance, float steer, bool held)
    {
        using var car = new Car();
        // Out to the sensor's own side, so only that sensor is near.
        (SceneObject at, Vector3 offset) = sensor switch
        {
            "front" => (car.Driver.hitFront!, new Vector3(0f, 0f, distance)),
            "right" => (car.Driver.hitRight!, new Vector3(distance, 0f, 0f)),
            _ => (car.Driver.hitLeft!, new Vector3(-distance, 0f, 0f)),
        };
        car.PlayerAt(at, offset);
        car.Driver.steer = steer;
        car.Frames(1);
        Assert.Equal(held, car.Driver.brake);
        // 210 frames of 0.02 s are 4.2 s, past the four-second mark but within the half second for
        // which the horn lasts.
        car.Frames(210);                                     // held up for over 4 s sounds the horn
        Assert.Equal(held, car.Horn.IsPlaying);
    }

    [Theory]
    [InlineData("car", 2.5f, true)]
    [InlineData("Collider", 2.5f, true)]
    [InlineData("Vehicle", 2.5f, false)]
    [InlineData("car", 3.6f, false)]
    public void TheCentreRayStopsTheCarForCarsAndObstaclesWithinThreeMetres(string tag, float ahead, bool stops)
    {
        using var car = new Car();
        // The extra half metre is half the box's depth, so ahead is the distance from the sensor
        // to the near face.
        car.Obstacle(tag, car.Driver.hitFront!.Transform.Position + new Vector3(0f, 0f, ahead + 0.5f));
        car.Frames(1);
        Assert.Equal(stops, car.Driver.brake);
        // The centre ray only brakes; the rotate speed stays at 1 because no swerve has begun.
        Assert.Equal(1f, car.Driver.rotateSpeed);
    }

    [Theory]
    [InlineData(-1, 1)]        // something ahead on the left: swerve right
    [InlineData(1, -1)]
    public void ASideRaySlowsTheCarAndBiasesItAway(int side, int swerve)
    {
        using var car = new Car();
        // The side rays start 1 m out and lean out by 1.5 m over 6 m.
        car.Obstacle("car", car.Driver.hitFront!.Transform.Position + new Vector3(side * 2f, 0f, 4f));
        // The box's near face is 3.5 m ahead, where the side ray is 1 + 1.5 × 3.5 / 6 = 1.875 m
        // out, inside the box's 1.5 to 2.5 m. The centre ray passes it by, so the brake stays off.
        car.Frames(1);
        Assert.Equal(3f, car.Driver.rotateSpeed);
        Assert.False(car.Driver.brake);
        // The eased share of the way covered in one frame at rate 8. The bias starts at 0 and
        // heads for 60 on the swerve's side, so a single frame brings it to 60 × t.
        float t = WaypointFollower.Ease(8f * 0.02f);
        Assert.Equal(swerve * 60f * t, car.Driver.steerEvent, 4);
    }

    [Fact]
    public void BothSideRaysBlendTowardRightThenFromThereTowardLeftAndTheBiasDecaysOnceClear()
    {
        using var car = new Car();
        SceneObject left = car.Obstacle("Collider", car.Driver.hitFront!.Transform.Position + new Vector3(-2f, 0f, 4f));
        SceneObject right = car.Obstacle("Collider", car.Driver.hitFront.Transform.Position + new Vector3(2f, 0f, 4f));
        car.Frames(1);
        float t = WaypointFollower.Ease(8f * 0.02f);
        float towardRight = 60f * t;
        // The two blends run one after the other in the same frame: first from 0 toward 60, then
        // from that result toward -60. The sum comes to -60 × t × t, so the two do not cancel and
        // a slight bias to the left remains.
        Assert.Equal(-60f * t + towardRight * (1f - t), car.Driver.steerEvent, 4);
        car.Engine.Destroy(left);
        car.Engine.Destroy(right);
        float before = car.Driver.steerEvent;
        car.Frames(2);          // the first frame still sees the destroyed obstacles in the physics world
        Assert.True(MathF.Abs(car.Driver.steerEvent) < MathF.Abs(before));
    }

    [Fact]
    public void AHeldUpCarFlashesItsHeadlightsFromThreePointSixSecondsAndHonksEveryFourSeconds()
    {
        using var car = new Car();
        car.PlayerAt(car.Driver.hitFront!, new Vector3(0f, 0f, 1f));
        Light light = car.Driver.frontLights[0];
        // The player was far away during the set-up frame, so the count starts here and 70 × 0.05
        // = 3.5 s stays short of the flashing.
        car.Frames(70, 0.05f);                               // 3.5 s
        Assert.Equal(0f, light.Intensity);
        Assert.False(car.Horn.IsPlaying);
        car.Frames(4, 0.05f);                                // 3.7 s
        Assert.InRange(light.Intensity, 4f, 8f);
        // 81 frames in all make 4.05 s, so the horn has just sounded and the count has only begun
        // again.
        car.Frames(7, 0.05f);                                // past 4 s: the horn (half a second long), and the count starts again
        Assert.True(car.Horn.IsPlaying);
        Assert.InRange(car.Driver.hurnTime, 0f, 0.1f);
        car.Frames(10, 0.05f);
        Assert.True(light.Intensity < 0.1f);                 // the lights fall back while the count is low

        car.Player.Transform.Position = new Vector3(0f, 0f, -50f);
        car.Frames(1, 0.05f);
        Assert.Equal(0f, car.Driver.hurnTime);               // let go: the count resets at once
        Assert.False(car.Driver.brake);
    }

    [Fact]
    public void AParkedModeCarKeepsItsBrakeAndNeitherSensesNorSteersButStillFadesIn()
    {
        using var car = new Car(CarMode.Empty);
        // In the path of the left side ray, where it would make a driving car swerve right.
        car.Obstacle("car", car.Driver.hitFront!.Transform.Position + new Vector3(-2f, 0f, 4f));
        car.Driver.steer = 0.3f;
        car.Frames(1, 0.1f);
        Assert.True(car.Driver.brake);
        Assert.Equal((0f, 0.3f), (car.Driver.steerEvent, car.Driver.steer));
        // The fade adds three times the frame time: 0.06 from the set-up frame and 3 × 0.1 from
        // this one.
        Assert.Equal(0.06f + 0.3f, car.Driver.tempcolor.A, 4);
    }

    [Fact]
    public void TheBodyFadesInOnceARoundItsMaterialsEachFrame()
    {
        using var car = new Car();
        float start = car.Driver.tempcolor.A;                // 3 × 0.02 after the set-up frame
        Assert.Equal(0.06f, start, 4);
        car.Frames(3, 0.1f);
        // Three frames add 3 × 3 × 0.1 = 0.9 to the 0.06. The alpha also grows from one material
        // to the next within a frame, so the last material is ahead of the first.
        Assert.Equal(0.96f, car.Body.Materials[2].Color.A, 4);
        Assert.True(car.Body.Materials[0].Color.A < car.Body.Materials[2].Color.A);
        // Another 0.3 would take the alpha to 1.26; it stops at 1, and all the materials end up
        // equal.
        car.Frames(1, 0.1f);
        Assert.All(car.Body.Materials, m => Assert.Equal(new Color(1f, 1f, 1f, 1f), m.Color));
    }

    [Theory]
    [InlineData(109f, false, false)]
    [InlineData(111f, false, true)]
    [InlineData(150f, true, false)]
    public void ACarRemovesItselfBeyondItsClearDistanceOnlyWhenNoCameraSeesIt(float distance, bool inView, bool removed)
    {
        using var car = new Car(scene: e =>
        {
            // The camera shares the player's distance from the car at the origin. Unturned it
            // looks along +z straight at the car; turned by 180 degrees it looks away.
            SceneObject eye = e.CreateObject("Camera", new Vector3(0f, 1f, -distance), Rot.Euler(0f, inView ? 0f : 180f, 0f));
            eye.Tag = Camera.MainCameraTag;
            // The far plane is well beyond 150 m, so in that row the car is not cut from view by
            // distance.
            eye.AddComponent<Camera>().FarClip = 1000f;
        });
        car.Player.Transform.Position = new Vector3(0f, 0f, -distance);
        car.Engine.Screen.QualityLevel = 3;
        car.Frames(3);
        Assert.Equal(removed, car.Driver.IsDestroyed);
    }

    [Fact]
    public void WithoutAPlayerNothingHoldsTheCarAndItIsNeverRemoved()
    {
        using var car = new Car();
        car.Engine.Destroy(car.Player);
        car.Driver.brake = true;                               // left set by a red node
        // 5000 m is far beyond the clear distance, so only the lack of a player to measure from
        // keeps the car.
        car.Driver.Transform.Position = new Vector3(5000f, 0f, 0f);
        car.Frames(2);
        // With nobody to hold the car up, the frame update clears even a brake that something else
        // had set.
        Assert.False(car.Driver.brake);
        Assert.False(car.Driver.IsDestroyed);
    }
}
