using ThrottleTown.Bench.Physics;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Platform.Tests.Physics;

/// <summary>The wheel collider's opt-in precise suspension and least sub-step count, and the bump stop's push-out.</summary>
public class SuspensionOptionTests
{
    /// <summary>The rig motorbike with its weight near the back wheel, rolling at a speed on the flat road.</summary>
    static RigVehicle RearHeavyBike(Engine engine, bool precise, float speed)
    {
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, -480f));
        bike.Body.CenterOfMass = new Vector3(0f, -0.6f, -0.5f);
        foreach (WheelCollider w in bike.Wheels) w.PreciseSuspension = precise;
        RigScene.Run(engine, 1.5f);
        // Along the road, not along the body, which stands a little nose up on its more loaded back spring.
        bike.Body.Velocity = new Vector3(0f, 0f, speed);
        foreach (WheelCollider w in bike.Wheels) w.spin = speed / w.Radius;
        return bike;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithTheWeightNearTheBackWheelOnlyThePlainSuspensionLiftsTheBikeAtSpeed(bool precise, bool lifts)
    {
        using Engine engine = RideFeelRig.Road();
        RigVehicle bike = RearHeavyBike(engine, precise, 40f);
        float weight = bike.Body.Mass * 9.81f, least = float.MaxValue, most = 0f;

        RigScene.Run(engine, 5f, () =>
        {
            float load = bike.Wheels.Sum(w => w.GetGroundHit(out WheelHit hit) ? hit.Force : 0f);
            least = MathF.Min(least, load);
            most = MathF.Max(most, load);
        });

        Assert.False(bike.HasNaN);
        Assert.Equal(lifts, least < 0.5f * weight || most > 1.5f * weight);
    }

    /// <summary>Speed (m/s) at which the braked back wheel of the rig bike, on light wheels, first stops turning.</summary>
    static float LockingSpeed(int substeps)
    {
        using Engine engine = RideFeelRig.Road();
        RigVehicle bike = RigVehicle.Motorbike(engine, new Vector3(0.3f, 0f, -480f));
        foreach (WheelCollider w in bike.Wheels)
        {
            w.Mass = 20f;
            w.MinimumSubsteps = substeps;
            w.ForwardFriction.Stiffness = 3f;
        }
        RigScene.Run(engine, 1.5f);
        bike.Body.Velocity = new Vector3(0f, 0f, 15f);
        foreach (WheelCollider w in bike.Wheels) w.spin = 15f / w.Radius;
        WheelCollider back = bike.Wheels[1];
        float locked = 0f;
        // Well inside what the tyre holds: a rolling wheel could carry this brake all the way down.
        RigScene.Run(engine, 6f, () =>
        {
            back.BrakeTorque = 600f;
            if (locked == 0f && back.Rpm == 0f) locked = bike.Speed;
        });
        return locked;
    }

    [Fact]
    public void MoreSubStepsKeepALightBrakedWheelRollingDownToWalkingPace()
    {
        float oneSubstep = LockingSpeed(1), eight = LockingSpeed(8);

        Assert.True(oneSubstep > 4f, $"with one sub-step the wheel locked only at {oneSubstep} m/s");
        Assert.True(eight < 2f, $"with eight sub-steps the wheel locked at {eight} m/s");
    }

    /// <summary>The fastest the rig car rises after its front wheels meet a 0.15 m kerb at 10 m/s.</summary>
    static float KerbKick(int substeps)
    {
        using Engine engine = RideFeelRig.Road();
        RigScene.Box(engine, "Kerb", new Vector3(0.3f, 0.075f, -440f), new Vector3(8f, 0.15f, 20f));
        RigVehicle car = RigVehicle.Car(engine, new Vector3(0.3f, 0f, -480f));
        foreach (WheelCollider w in car.Wheels) w.MinimumSubsteps = substeps;
        RigScene.Run(engine, 1.5f);
        car.Launch(10f);
        float fastestUp = 0f;
        RigScene.Run(engine, 4f, () => fastestUp = MathF.Max(fastestUp, car.Body.Velocity.Y));
        return fastestUp;
    }

    [Fact]
    public void ABumpStopOvershootIsPushedOutNoHarderWithMoreSubSteps()
    {
        // The car's springs are too soft for it, so it rides on its bump stops and the kerb is all overshoot.
        float oneSubstep = KerbKick(1), eight = KerbKick(8);

        Assert.InRange(eight, 0.5f * oneSubstep, 1.5f * oneSubstep);
    }
}
