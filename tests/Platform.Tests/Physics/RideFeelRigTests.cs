/*
 * Runs the bench's ride-feel measurements on each rig vehicle and checks that the figures fall
 * inside wide physical bounds. The theories receive a vehicle's name from Vehicles, and Make turns
 * it back into the factory that a RideFeelRig measurement takes. The last test instead steps a
 * whole town of vehicles and checks that warmed-up steps allocate no memory.
 */
using ThrottleTown.Bench;
using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Platform.Tests.Physics;

/// <summary>The ride-feel rig of the bench as a fixture: the qualities its figures stand for, without timings.</summary>
public class RideFeelRigTests
{
    public static TheoryData<string> Vehicles => new(RideFeelRig.Vehicles.Select(v => v.Name));

    /// <summary>
    /// First takes the earliest match and throws for an unknown name, so the rig's names have to be
    /// unique for each vehicle to be tested.
    /// </summary>
    static RideFeelRig.Factory Make(string name) => RideFeelRig.Vehicles.First(v => v.Name == name).Make;

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void AcceleratesUnderTheRearTorque(string vehicle)
    {
        var a = RideFeelRig.Acceleration(Make(vehicle));
        Assert.False(a.NaN);
        // Reaching 20 m/s in 0.5 s means 40 m/s², about 4 g; taking 40 s means only 0.5 m/s².
        Assert.True(a.To20 > 0.5f && a.To20 < 40f, $"0-20 m/s in {a.To20} s");
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void StopsStraightUnderTheBrake(string vehicle)
    {
        var s = RideFeelRig.Stopping(Make(vehicle));
        Assert.True(s.Distance > 1f && s.Distance < 60f, $"stopped in {s.Distance} m");
        Assert.True(MathF.Abs(s.YawChange) < 0.5f);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void CirclesWithSteerHeld(string vehicle)
    {
        var c = RideFeelRig.Circle(Make(vehicle));
        Assert.False(c.Overturned);
        Assert.True(c.Radius > 2f && c.Radius < 40f, $"radius {c.Radius} m");
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void DriftsLessThanACentimetreInHalfAMinuteAtRest(string vehicle)
    {
        var d = RideFeelRig.RestDrift(Make(vehicle));
        Assert.True(d.Drift < 0.01f, $"drift {d.Drift} m");
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void SettlesAfterADrop(string vehicle)
    {
        var d = RideFeelRig.Drop(Make(vehicle));
        Assert.True(d.Rebound < 0.05f, $"rebound {d.Rebound} m");
        Assert.True(d.SettleSeconds < 3f, $"settled after {d.SettleSeconds} s");
    }

    [Fact]
    public void SteadyStepsAllocateNothing()
    {
        (Engine engine, List<RigVehicle> vehicles) = RideFeelRig.Town(6);
        using (engine)
        {
            PhysicsWorld physics = engine.Physics();
            void Cruise()
            {
                for (int i = 0; i < 100; i++) { RideFeelRig.Cruise(vehicles); physics.FixedStep(RigScene.Step); }
            }
            // An unmeasured first run lets buffers grow and code compile, so the measured one
            // counts only what steady steps allocate.
            Cruise();
            Assert.Equal(0L, AllocationMeter.Measure(Cruise));
        }
    }
}
