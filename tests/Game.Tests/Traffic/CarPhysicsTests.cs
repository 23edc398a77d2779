/*
 * Drives one traffic car through a real physics scene to check its brakes, gears, engine, tyre
 * grip and self-removal. Each test builds its own Road, which holds the engine, a flat slab, the
 * car and the player's object, and disposes it at the end. A test sets state, lets Wait or Cruise
 * step the engine in 0.02 s frames, and then reads the car. Time stands still between those calls,
 * so values read belong to the last frame stepped.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Traffic;

public class CarPhysicsTests
{
    /// <summary>A saloon from the game's templates on a wide flat street, no route, facing +z.</summary>
    sealed class Road : IDisposable
    {
        public const float Step = 0.02f;
        public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
        public readonly CarController Car;
        public readonly Rigidbody Body;
        /// <summary>The player's object, beside the road (within the cars' clear distance) until a test moves it in front of the car.</summary>
        public readonly SceneObject Player;

        /// <summary>
        /// With settle the car gets 50 frames to come to rest on its wheels; without it a single
        /// frame runs, before the car has moved.
        /// </summary>
        public Road(bool settle = true)
        {
            HeadlessHost.AddSystems(Engine);
            Player = Engine.CreateObject(CarController.PlayerName, new Vector3(30f, 0f, -880f));
            SceneObject ground = Engine.CreateObject("Street", new Vector3(0f, -0.5f, 0f));
            ground.Tag = "street";
            ground.Transform.LocalScale = new Vector3(60f, 1f, 2000f);
            ground.AddComponent<BoxCollider>();
            SceneObject template = Cars.Templates(Engine)[1];
            Car = Engine.Instantiate(template, new Vector3(0f, 0.33f, -900f), Quaternion.Identity).GetComponent<CarController>()!;
            Body = Car.GetComponent<Rigidbody>()!;
            Wait(settle ? 1f : Step);
        }

        public void Wait(float seconds, Action? eachFrame = null)
        {
            // Rounding before the cast matters because float division can land just under a whole
            // number, and a bare cast would then lose a frame; 0.3 s gives 15 frames.
            for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
            {
                // Runs ahead of the frame, so what it writes is in place for that frame and what
                // it records is the state before it.
                eachFrame?.Invoke();
                Engine.Frame(Step);
            }
        }

        /// <summary>Cruises as the follower lets a car cruise on an open road.</summary>
        public void Cruise(float seconds) => Wait(seconds, () => Car.pointspeed = WaypointFollower.CruisePointSpeed);

        /// <summary>
        /// The query is lazy and reads the wheels anew on each enumeration, so a test sees the
        /// torques of the moment it asserts.
        /// </summary>
        public IEnumerable<float> BrakeTorques => Car.wheels.Select(w => w.col.BrakeTorque);

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void AStandingCarWithoutCruiseDemandHoldsEveryWheelAndShowsItsBrakeLights()
    {
        using var road = new Road();
        Assert.Equal(0f, road.Car.accel);
        Assert.All(road.BrakeTorques, t => Assert.Equal(200f, t));
        Assert.True(road.Car.speed < 1f);
        Assert.All(road.Car.brakeLights, l => Assert.InRange(l.Intensity, 7.5f, 8f));
        Assert.Equal(4, road.Car.Transform.Children.Count(c => c.SceneObject.Name.EndsWith("WheelCollider")));
    }

    [Fact]
    public void ACruisingCarHoldsItsDrivenWheelsNear220RpmInFirstGear()
    {
        using var road = new Road();
        road.Cruise(10f);
        CarController car = road.Car;
        Assert.Equal(0.04f, car.accel, 5);
        Assert.Equal(1, car.currentGear);
        Assert.All(car.wheels.Where(w => w.motor), w => Assert.InRange(w.col.Rpm, 200f, 235f));
        Assert.InRange(car.motorRPM, 1800f, 2100f);
        Assert.All(road.BrakeTorques, t => Assert.Equal(1f, t));
        Assert.InRange(car.brackF, 0.95f, 1.05f);                   // above 20 km/h the grip divisor heads for 1
        Assert.InRange(car.speed, 22f, 30f);
        Assert.All(car.brakeLights, l => Assert.True(l.Intensity < 0.1f));
        // Pitch rises in a straight line from 1 at 500 rpm to 1.5 at 2500 rpm; at 2000 rpm it is
        // 1500 / 2000 * 0.5 + 1 = 1.375.
        Assert.Equal((car.motorRPM - 500f) / 2000f * 0.5f + 1f, car.audioSource!.Pitch, 2);
        Assert.Equal(1f, car.audioSource.Volume);
    }

    [Fact]
    public void BrakingAtFortyLocksTheRearWheelsWhileTheFrontKeepsItsTorqueAndTheRearSkidSounds()
    {
        using var road = new Road();
        road.Cruise(4f);
        CarController car = road.Car;
        // Sets 40 km/h, about 11.1 m/s, directly, since cruising in first gear stays at 30 km/h or
        // below.
        road.Body.Velocity = car.Transform.Forward * (40f / 3.6f);
        SceneObject player = road.Player;
        float[] spin = [];
        road.Wait(0.3f, () =>
        {
            player.Transform.Position = car.hitFront!.Transform.Position + car.Transform.Forward;
            // Overwritten before each frame, so in the end it holds the angles from before the
            // last one, and the checks below compare across just that frame.
            spin = car.wheels.Select(w => w.rotation).ToArray();
        });
        Assert.True(car.brake);
        Assert.Equal(new[] { 1f, 1f, 2000f, 2000f }, road.BrakeTorques);
        Assert.Equal(spin[2], car.wheels[2].rotation, 3);           // the rear visuals stop spinning
        Assert.NotEqual(spin[0], car.wheels[0].rotation);
        Assert.True(car.brackF > 1f && car.brackF < 5f, $"grip divisor {car.brackF} climbs toward 5");
        Platform.Audio.AudioSource skid = car.Particle[2]!.GetComponent<Platform.Audio.AudioSource>()!;
        Assert.Equal(BikeDrive.WheelParticleName, car.Particle[2]!.Name);
        Assert.True(skid.IsPlaying);
        Assert.Equal(1f, skid.Volume);

        road.Wait(3f, () => player.Transform.Position = car.hitFront!.Transform.Position + car.Transform.Forward);
        Assert.True(car.speed < 1f, $"stopped ({car.speed} km/h)");
    }

    /// <summary>
    /// After one frame the divisor is still 0, and a float division by it gives infinite stiffness
    /// instead of an exception; the body must come through that with a finite position.
    /// </summary>
    [Fact]
    public void UntilTheCarFirstMovesItsGripDivisorIsZeroAndTheTyresStayFinite()
    {
        using var road = new Road(settle: false);
        Assert.Equal(0f, road.Car.brackF);
        Assert.All(road.Car.wheels, w => Assert.Equal(float.PositiveInfinity, w.col.ForwardFriction.Stiffness));
        Assert.True(Mathx.IsFinite(road.Body.Position) && road.Body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void ACarThatFallsOutOfTheTownRemovesItselfInsteadOfBeingPutBack()
    {
        using var road = new Road();
        SceneObject safe = road.Engine.CreateObject("Spawn", new Vector3(5f, 0f, 0f));
        WorldFloorGuard guard = road.Engine.CreateObject("Map").AddComponent<WorldFloorGuard>();
        // With a safe point set, the guard has somewhere to put a fallen object, so the car's
        // disappearance shows that its own removal won.
        guard.safePoints = [safe];
        TrafficStatistics traffic = TrafficStatistics.Of(road.Engine);
        int removed = traffic.Removed;
        road.Body.MovePosition(new Vector3(0f, -40f, -900f));
        road.Wait(Road.Step * 2);
        Assert.False(road.Car.SceneObject.Exists());
        Assert.Equal(removed + 1, traffic.Removed);
    }

    [Fact]
    public void AnEngineOverTheTopDropsBackTo5200()
    {
        using var road = new Road();
        road.Cruise(2f);
        road.Car.motorRPM = 5800f;
        // Exactly one frame, because further frames could move the revs away from 5200 before the
        // exact comparison.
        road.Cruise(Road.Step);
        Assert.Equal(5200f, road.Car.motorRPM);
    }

    [Fact]
    public void GearChangesWaitOutTheirHoldOffsAndStopAtTheTopGear()
    {
        using var road = new Road();
        CarController car = road.Car;
        // Keeps automatic shifts from changing the gear between the manual calls.
        car.automatic = false;
        car.ShiftUp();
        car.ShiftUp();
        Assert.Equal(2, car.currentGear);                           // 1 s after an up-shift
        road.Wait(1f);
        car.ShiftDown();
        car.ShiftDown();
        Assert.Equal(1, car.currentGear);                           // 0.1 s after a down-shift
        road.Wait(0.12f);
        car.ShiftDown();
        Assert.Equal(0, car.currentGear);
        car.currentGear = 5;                                        // the last entry of the ratios
        // Lets the hold-off of the last down-shift run out (6 frames, 0.12 s), so that only the
        // top-gear limit can refuse the next call.
        road.Wait(0.12f);
        car.ShiftUp();
        Assert.Equal(5, car.currentGear);
    }
}
