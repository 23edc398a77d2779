using ThrottleTown.Bench;
using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Platform.Tests.Physics;

/// <summary>The ride-feel rig of the bench as a fixture: the qualities its figures stand for, without timings.</summary>
public class RideFeelRigTests
{
    public static TheoryData<string> Vehicles => new(RideFeelRig.Vehicles.Select(v => v.Name));

    static RideFeelRig.Factory Make(string name) => RideFeelRig.Vehicles.First(v => v.Name == name).Make;

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void AcceleratesUnderTheRearTorque(string vehicle)
    {
        var a = RideFeelRig.Acceleration(Make(vehicle));
        Assert.False(a.NaN);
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
            Cruise();
            Assert.Equal(0L, AllocationMeter.Measure(Cruise));
        }
    }
}

public class BareBaselineTests
{
    /// <summary>Within a millimetre after 3 s: the baseline's bodies meet the same contacts and tyre forces as the layer's.</summary>
    [Fact]
    public void The_bare_baseline_rides_the_town_as_the_layer_does_so_the_two_step_costs_compare_the_same_work()
    {
        const int count = 8;
        (Engine engine, List<RigVehicle> vehicles) = RideFeelRig.Town(count);
        using (engine)
        using (var bare = new BareJitterScene(count))
        {
            PhysicsWorld physics = engine.Physics();
            for (int i = 0; i < 150; i++)
            {
                RideFeelRig.Cruise(vehicles);
                bare.Cruise();
                physics.FixedStep(RigScene.Step);
                bare.Step();
            }
            for (int i = 0; i < count; i++)
            {
                (Vector3 origin, float speed) = bare.State(i);
                Vector3 ours = vehicles[i].Root.Transform.Position;
                Assert.True(Vector3.Distance(ours, origin) < 1e-3f, $"{vehicles[i].Kind} {i}: layer at {ours}, bare at {origin}");
                Assert.True(MathF.Abs(vehicles[i].Speed - speed) < 1e-3f, $"{vehicles[i].Kind} {i}: layer {vehicles[i].Speed} m/s, bare {speed} m/s");
            }
        }
    }
}
