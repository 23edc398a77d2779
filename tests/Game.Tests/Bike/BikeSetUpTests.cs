/*
 * Checks what player bikes (BikeControl) and traffic bikes (BikeController) look like once they
 * are built from a template. A test makes an engine, changes settings on the template,
 * instantiates it and reads gears, wheels and colliders from the copy. Settings must be written
 * before Instantiate, because the wheel colliders take their values from them during set-up. The
 * player bike is read straight after Instantiate, whereas the traffic tests step one frame first.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Game.Ride;

namespace ThrottleTown.Game.Tests.Bike;

public class BikeSetUpTests
{
    /// <summary>
    /// Pass a list to gather the error messages that the set-up writes to the log. The control
    /// state is an object with exactly this name carrying a CanvasController; without it a player
    /// bike is not built, so only the last test leaves it out.
    /// </summary>
    static Engine NewEngine(List<string>? errors = null, bool withControlState = true)
    {
        var log = Log.Silent();
        if (errors != null) log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        var engine = new Engine(new EngineOptions { Seed = 1, Log = log });
        if (withControlState) engine.CreateObject("CanvasCotroller").AddComponent<CanvasController>();
        return engine;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_player_bike_starts_in_gear_zero_neutral_only_with_the_manual_gearbox(bool automatic, bool neutral)
    {
        Engine engine = NewEngine();
        BikeControl bike = engine.Instantiate(TestBikes.Player(engine, automaticGear: automatic)).GetComponent<BikeControl>()!;
        // Both gearboxes start in gear 0. What differs is the neutral flag, which is set for the
        // manual one only.
        Assert.Equal((0, neutral), (bike.currentGear, bike.NeutralGear));
    }

    [Fact]
    public void A_traffic_bike_starts_in_first_gear()
    {
        Engine engine = NewEngine();
        BikeController bike = engine.Instantiate(TestBikes.Traffic(engine)).GetComponent<BikeController>()!;
        // Lets the traffic bike's set-up and first step run before the gear is read.
        engine.Frame(1f / 60f);
        Assert.Equal(1, bike.currentGear);
    }

    [Fact]
    public void Wheel_colliders_are_children_named_after_their_wheels()
    {
        Engine engine = NewEngine();
        // Placed away from the origin and turned by 90°, so that the start position checked below
        // can only match if it is stored relative to the bike; in world space it would be a
        // different point.
        SceneObject bike = engine.Instantiate(TestBikes.Player(engine), new Vector3(3f, 0f, 0f), Rot.Euler(0f, 90f, 0f));
        BikeControl control = bike.GetComponent<BikeControl>()!;
        Assert.Equal(["FrontWheelWheelCollider", "BackWheelWheelCollider"], control.wheels.Select(w => w.collider.Name));
        Assert.All(control.wheels, w => Assert.Same(bike.Transform, w.collider.Transform.Parent));
        // Wheel 0 is the front one: it steers up to 30° and is not driven. Wheel 1, the back one,
        // is driven and does not steer.
        Assert.Equal((false, true), (control.wheels[0].drive, control.wheels[1].drive));
        Assert.Equal((30f, 0f), (control.wheels[0].maxSteer, control.wheels[1].maxSteer));
        Assert.Equal(new Vector3(0f, 0.3f, 0.7f), control.wheels[0].startPos);
    }

    [Fact]
    public void Player_colliders_sit_on_the_centre_line_and_traffic_colliders_keep_the_mesh_offset()
    {
        Engine engine = NewEngine();
        BikeControl player = engine.Instantiate(TestBikes.Player(engine, wheelOffsetX: 0.1f)).GetComponent<BikeControl>()!;
        BikeController traffic = engine.Instantiate(TestBikes.Traffic(engine, wheelOffsetX: 0.1f)).GetComponent<BikeController>()!;
        engine.Frame(1f / 60f);
        // The meshes of both bikes are 0.1 off centre. The player's colliders ignore that and
        // stand at exactly 0, while those of the traffic bike take it over.
        Assert.All(player.wheels, w => Assert.Equal(0f, w.collider.Transform.LocalPosition.X));
        Assert.All(traffic.wheels, w => Assert.Equal(0.1f, w.collider.Transform.LocalPosition.X, 5));
        // The mesh's height is kept, though its sideways offset is not.
        Assert.Equal(0.3f, player.wheels[0].pos_y, 5);
    }

    [Fact]
    public void Player_colliders_get_the_bike_settings()
    {
        Engine engine = NewEngine();
        SceneObject template = TestBikes.Player(engine);
        // Writes to the template's own component; the copy made from it must carry these values
        // into its colliders.
        BikeControl settings = template.GetComponent<BikeControl>()!;
        settings.bikeSetting.springs = 20000f;
        settings.bikeSetting.stiffness = 0.8f;
        settings.bikeWheels.setting.Radius = 0.34f;
        var collider = engine.Instantiate(template).GetComponent<BikeControl>()!.wheels[1].collider;
        // Radius 0.34 and spring 20000 are the values written above. Mass, suspension distance and
        // damper are not touched here and must come out of the set-up as they stand.
        Assert.Equal((0.34f, 1000f, 0.2f, 20000f, 4000f), (collider.Radius, collider.Mass, collider.SuspensionDistance,
            collider.SuspensionSpring.Spring, collider.SuspensionSpring.Damper));
        Assert.Equal((0.4f, 0.5f, 0.8f, 0.8f), (collider.ForwardFriction.ExtremumSlip, collider.ForwardFriction.AsymptoteValue,
            collider.ForwardFriction.AsymptoteSlip, collider.ForwardFriction.Stiffness));
        Assert.Equal((0.2f, 0.75f, 0.5f), (collider.SidewaysFriction.ExtremumSlip, collider.SidewaysFriction.AsymptoteValue,
            collider.SidewaysFriction.AsymptoteSlip));
    }

    [Fact]
    public void Tyre_peaks_and_wheel_options_come_from_the_template_and_default_to_the_colliders_own()
    {
        Engine engine = NewEngine();
        // Comes from a separate template with nothing changed, as the reference for what a
        // collider has when no peak or wheel option is given.
        WheelCollider plain = engine.Instantiate(TestBikes.Player(engine)).GetComponent<BikeControl>()!.wheels[0].collider;
        SceneObject template = TestBikes.Player(engine);
        BikeControl.WheelSetting ws = template.GetComponent<BikeControl>()!.bikeWheels.setting;
        ws.ForwardPeak = 2.5f;
        ws.SidewaysPeak = 0.6f;
        ws.PreciseSuspension = true;
        ws.MinimumSubsteps = 8;
        BikeControl bike = engine.Instantiate(template).GetComponent<BikeControl>()!;

        Assert.Equal((1f, 1f, false, 1), (plain.ForwardFriction.ExtremumValue, plain.SidewaysFriction.ExtremumValue, plain.PreciseSuspension,
            plain.MinimumSubsteps));
        // Checked on both wheels, since the options belong to the shared wheel setting and not to
        // one wheel.
        Assert.All(bike.wheels, w => Assert.Equal((2.5f, 0.6f, true, 8), (w.collider.ForwardFriction.ExtremumValue,
            w.collider.SidewaysFriction.ExtremumValue, w.collider.PreciseSuspension, w.collider.MinimumSubsteps)));
        // The set-up's own curve values still hold over the template's peaks.
        Assert.Equal((0.5f, 0.75f), (bike.wheels[0].collider.ForwardFriction.AsymptoteValue, bike.wheels[0].collider.SidewaysFriction.AsymptoteValue));
    }

    /// <summary>
    /// The tyre added below is 0.64 in height and depth, so fitting gives half of that, 0.32.
    /// Without fitting, the mesh is ignored and the radius stays 0.25.
    /// </summary>
    [Theory]
    [InlineData(true, 0.32f)]
    [InlineData(false, 0.25f)]
    public void A_traffic_bike_fits_its_collider_radius_to_the_wheel_mesh_when_told(bool automatic, float radius)
    {
        Engine engine = NewEngine();
        SceneObject template = TestBikes.Traffic(engine);
        BikeController settings = template.GetComponent<BikeController>()!;
        settings.bikeWheels.setting.AutomaticRadius = automatic;
        // The tyres go onto the template's wheels before it is copied, so that the mesh is there
        // to be measured when the copy sets itself up.
        foreach (SceneObject wheel in new[] { settings.bikeWheels.wheels.wheelFront!, settings.bikeWheels.wheels.wheelBack! })
            Shapes.Part(wheel, "Tyre", Shapes.Cylinder, new Material(Color.Black), Vector3.Zero, new Vector3(0.12f, 0.64f, 0.64f));
        BikeController bike = engine.Instantiate(template).GetComponent<BikeController>()!;
        engine.Frame(1f / 60f);
        Assert.All(bike.wheels, w => Assert.Equal(radius, w.collider.Radius, 4));
    }

    [Fact]
    public void Each_copy_of_a_template_gets_its_own_settings()
    {
        Engine engine = NewEngine();
        SceneObject template = TestBikes.Player(engine);
        BikeControl a = engine.Instantiate(template).GetComponent<BikeControl>()!;
        BikeControl b = engine.Instantiate(template).GetComponent<BikeControl>()!;
        // The second copy exists already, so a changed value showing up in it would mean that the
        // two share a settings object or, for the efficiency table, an array.
        a.bikeSetting.springs = 1f;
        a.bikeWheels.setting.Radius = 1f;
        a.bikeEngine.efficiencyTable[0] = 0f;
        Assert.Equal((35000f, 0.3f, 0.6f), (b.bikeSetting.springs, b.bikeWheels.setting.Radius, b.bikeEngine.efficiencyTable[0]));
        // References to parts inside the template must lead to each copy's own wheel; if shared,
        // one bike would turn the other's wheel.
        Assert.NotSame(a.bikeWheels.wheels.wheelFront, b.bikeWheels.wheels.wheelFront);
    }

    [Fact]
    public void A_bike_without_the_control_state_reports_it_and_stays_unbuilt()
    {
        var errors = new List<string>();
        Engine engine = NewEngine(errors, withControlState: false);
        BikeControl bike = engine.Instantiate(TestBikes.Player(engine)).GetComponent<BikeControl>()!;
        // A missing control state must not throw: the bike exists with an empty wheel list, and
        // the logged error names the object that was looked for.
        Assert.Empty(bike.wheels);
        Assert.Contains(errors, e => e.Contains("CanvasCotroller", StringComparison.Ordinal));
    }
}
