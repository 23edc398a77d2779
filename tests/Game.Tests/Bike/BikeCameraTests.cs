/*
 * Drives the follow camera, its gauge and the police lights through a small engine, and checks
 * what they leave on transforms, the view and components. Most tests build a Rig, write bike or
 * camera state straight into the fields, step frames, then read the result. The order matters:
 * camera position, field of view and light states are read after a frame has run, while counters
 * such as Switch change within the call itself. Nothing is shared between tests, since each one
 * creates and disposes its own engine.
 */
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Tests.Bike;

public class BikeCameraTests
{
    /// <summary>A bare bike (not set up, so it holds the state a test writes) and the main camera following it.</summary>
    sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
        public readonly SceneObject BikeObject;
        public readonly BikeControl Bike;
        public readonly Rigidbody Body;
        public readonly BikeCamera Camera;
        public readonly Camera View;

        /// <summary>
        /// Mount i stands at (i + 1, 2, -3), so three mounts differ only in X (1, 2, 3) and a test
        /// can tell from the camera's X which one it is on. Without a script the engine gets no
        /// input source from the rig.
        /// </summary>
        public Rig(int mounts = 0, string[]? script = null)
        {
            if (script != null) Engine.Input.AddSource(ScriptedInput.Parse(script));
            BikeObject = Engine.CreateObject("Bike");
            Body = BikeObject.AddComponent<Rigidbody>();
            // With gravity on, the upward speeds of 10 and 20 m/s in the reset test would be
            // spoiled by the fall between the pushes. The mass below enters the same sums:
            // changing it changes those speeds.
            Body.UseGravity = false;
            Body.Mass = 1000f;
            Bike = BikeObject.AddComponent<BikeControl>();
            for (int i = 0; i < mounts; i++)
                Bike.bikeSetting.cameraSwitchView.Add(BikeObject.AddChild("Mount" + i, new Vector3(i + 1f, 2f, -3f)));
            // The rider's seat is the point the chase view circles, so the distances in the tests
            // are measured from (0, 1, 0) while the bike stands at the origin.
            Bike.bikeSetting.bikerMan = BikeObject.AddChild("Rider", new Vector3(0f, 1f, 0f));
            SceneObject cameraObject = Engine.CreateObject("Main Camera");
            View = cameraObject.AddComponent<Camera>();
            Camera = cameraObject.AddComponent<BikeCamera>();
            Camera.target = BikeObject;
        }

        /// <summary>
        /// At the default step, 50 frames make one second of game time; the waits of 100 and 150
        /// frames below are 2 s and 3 s.
        /// </summary>
        public void Frames(int n, float dt = 0.02f)
        {
            for (int i = 0; i < n; i++) Engine.Frame(dt);
        }

        /// <summary>
        /// Heading in degrees. It wraps at 360, so tests near the seam compare it through
        /// Mathx.DeltaAngle and not by subtraction.
        /// </summary>
        public float Yaw => Camera.Transform.Rotation.EulerAngles().Y;

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The rows fit 60 + speed / 10, held between 60 and 90: 200 gives 80, 300 just reaches the
    /// limit, 400 stays there, and a negative speed does not narrow the view below 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(200f, 80f)]
    [InlineData(300f, 90f)]
    [InlineData(400f, 90f)]
    [InlineData(-50f, 60f)]
    public void FieldOfViewWidensWithSpeedBetween60And90Degrees(float speed, float fieldOfView)
    {
        using var rig = new Rig();
        rig.Bike.speed = speed;
        rig.Frames(1);
        Assert.Equal(fieldOfView, rig.View.FieldOfView, 3);
    }

    [Fact]
    public void TheViewCyclesThroughTheMountsAndBackToTheChase()
    {
        // The C key once, then the ride's camera button three times.
        using var rig = new Rig(mounts: 3, script: ["2 key C down", "3 key C up"]);
        // Four frames cover both the press and the release, so a key held over a frame must count
        // as one switch, not two.
        rig.Frames(4);
        Assert.Equal(1, rig.Camera.Switch);
        // Switch 0 is the chase and Switch n is mount n - 1 in the list. The mount's position is
        // taken over exactly, without easing.
        Assert.Equal(new Vector3(1f, 2f, -3f), rig.Camera.Transform.Position);
        rig.Camera.CameraSwitch();
        Assert.Equal(2, rig.Camera.Switch);
        rig.Camera.CameraSwitch();
        // CameraSwitch only changes the number; the camera moves to the new mount when the next
        // frame runs.
        rig.Frames(1);
        Assert.Equal(3, rig.Camera.Switch);
        Assert.Equal(new Vector3(3f, 2f, -3f), rig.Camera.Transform.Position);
        // With three mounts, the step after 3 wraps to 0.
        rig.Camera.CameraSwitch();
        Assert.Equal(0, rig.Camera.Switch);
        rig.Frames(1);
        Assert.Equal(rig.Camera.distance, Vector3.Distance(new Vector3(0f, 1f, 0f), rig.Camera.Transform.Position), 3);
    }

    [Fact]
    public void WithoutMountsTheViewStaysTheChase()
    {
        using var rig = new Rig(mounts: 0, script: ["2 key C down", "3 key C up"]);
        rig.Frames(4);
        // Both ways of switching, key and call, are tried with an empty mount list: neither may
        // leave 0, as there is no mount to stand on.
        rig.Camera.CameraSwitch();
        Assert.Equal(0, rig.Camera.Switch);
    }

    /// <summary>
    /// In the second row the mask is left as the camera has it, so the same wall is ignored and the
    /// full chase distance of 5 m remains.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5f)]
    [InlineData(false, 5f)]
    public void AWallOnTheMaskedLayerPullsTheCameraIn(bool masked, float expected)
    {
        using var rig = new Rig();
        if (masked) rig.Camera.lineOfSightMask = Layers.Mask(Layers.Default);
        // The view looks down 20°, so the line from the pivot backwards climbs: the wall's face is where that line is 2.5 m long.
        float faceZ = -2.5f * MathF.Cos(20f * MathF.PI / 180f);
        // The box is 1 m deep and placed by its centre, so the centre goes half a metre behind the
        // face: the face is at z = -2.35 and the centre at -2.85. The 20 m sides leave room for
        // the line, which has climbed about 0.86 m when it reaches the wall.
        SceneObject wall = rig.Engine.CreateObject("Wall", new Vector3(0f, 1f, faceZ - 0.5f));
        wall.Tag = "Collider";
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 1f);
        rig.Frames(2);
        Assert.Equal(expected, Vector3.Distance(new Vector3(0f, 1f, 0f), rig.Camera.Transform.Position), 2);
    }

    [Fact]
    public void TheHeadingFollowsTheShortWayAcrossTheSeamAndThePitchNeverFollowsTheBike()
    {
        using var rig = new Rig();
        // From 350° to 10° is 20° the short way and 340° the long way. The signed difference after
        // one frame must be positive and at most half of the short way, so the turn is eased and
        // not a jump.
        rig.Camera.Transform.Rotation = Rot.Euler(20f, 350f, 0f);
        rig.BikeObject.Transform.Rotation = Rot.Euler(-30f, 10f, 0f);   // heading 10°, front wheel up
        rig.Frames(1);
        float first = rig.Yaw;
        Assert.InRange(Mathx.DeltaAngle(350f, first), 0.01f, 10f);   // turning up through 360, not down through 180
        rig.Frames(100);
        Assert.Equal(10f, rig.Yaw, 1);
        Vector3 euler = rig.Camera.Transform.Rotation.EulerAngles();
        // The bike is pitched by -30°, yet the camera keeps the 20° it started with. Roll is
        // compared through DeltaAngle because a tiny negative angle may read as almost 360.
        Assert.Equal(20f, euler.X, 2);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, euler.Z), 2);
    }

    [Fact]
    public void ResettingTwiceWithinTheCoolDownLiftsTheBikeOnce()
    {
        using var rig = new Rig();
        rig.Camera.Transform.Rotation = Rot.Euler(20f, 90f, 0f);
        rig.BikeObject.Transform.Rotation = Rot.Euler(0f, 90f, 70f);   // lying on its side
        rig.Frames(1);
        rig.Camera.RestBike();
        rig.Frames(1);
        // Comes one 0.02 s frame after the first reset, inside the cool-down. If it counted too,
        // the upward speed would be 20 and not 10.
        rig.Camera.RestBike();
        rig.Frames(1);
        // One push of 500 kN for one 0.02 s step on 1000 kg.
        Assert.Equal(10f, rig.Body.Velocity.Y, 2);
        // The reset also rights the bike: the 70° roll is gone.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, rig.BikeObject.Transform.Rotation.EulerAngles().Z), 1);
        rig.Frames(100);   // the cool-down is over
        // The timer must end at exactly 0 and not run on below it.
        Assert.Equal(0f, rig.Camera.restTime);
        rig.Camera.RestBike();
        rig.Frames(1);
        // Nothing slowed the bike in the two seconds between, so the new push adds its 10 m/s to
        // the 10 it already had.
        Assert.Equal(20f, rig.Body.Velocity.Y, 2);
    }

    [Fact]
    public void AFarMountViewMovesInFrontOfATreeTrunkBetweenItAndTheBike()
    {
        using var rig = new Rig(mounts: 3);
        rig.Camera.lineOfSightMask = Layers.Mask(Layers.Default);
        rig.Engine.Physics();
        // The third mount stands at (3, 2, -3); a trunk stands between it and the pivot (0, 1, 0).
        SceneObject trunk = rig.Engine.CreateObject("Trunk", new Vector3(1.5f, 1.5f, -1.5f));
        trunk.AddComponent(new BoxCollider { Size = new Vector3(0.35f, 3f, 0.35f) });
        // Sets the view directly, without stepping through mounts 1 and 2.
        rig.Camera.Switch = 3;
        rig.Frames(1);
        Vector3 pivot = new(0f, 1f, 0f), at = rig.Camera.Transform.Position;
        // The trunk's centre is 2.18 m from the pivot, so the camera must be nearer than 1.98 m;
        // unobstructed, the mount is 4.36 m away. The 0.2 m margin exceeds the trunk's half width
        // of 0.175 m, which keeps the view off the trunk's near face.
        Assert.True(Vector3.Distance(pivot, at) < Vector3.Distance(pivot, new Vector3(1.5f, 1.5f, -1.5f)) - 0.2f, $"the view stands at {at}");
        // The ray ends at the pivot, so only something between camera and rider can fail this. The
        // rig's bike has no collider that could be hit.
        Assert.False(rig.Engine.Physics().Raycast(at, Vector3.Normalize(pivot - at), out _, Vector3.Distance(pivot, at)), "the trunk blocks the view");

        rig.Engine.Destroy(trunk);
        rig.Frames(2);
        // The pull-in leaves no trace: with the trunk gone the camera is back on the mount
        // exactly.
        Assert.Equal(new Vector3(3f, 2f, -3f), rig.Camera.Transform.Position);
    }

    [Fact]
    public void ACrashedRiderThrownFarOrOutOfSightIsCaughtUpWith()
    {
        using var rig = new Rig();
        rig.Camera.lineOfSightMask = Layers.Mask(Layers.Default);
        // Puts the camera in its chase place behind the bike before the crash, so it starts nearly
        // 30 m from where the rider lands.
        rig.Frames(1);
        rig.Bike.crash = true;
        rig.Bike.bikeSetting.bikerMan!.Transform.Position = new Vector3(0f, 0.3f, 25f);
        rig.Camera.BikerMan = rig.Bike.bikeSetting.bikerMan;
        rig.Frames(150);
        Vector3 rider = rig.Camera.BikerMan.Transform.Position, at = rig.Camera.Transform.Position;
        // A range rather than a fixed distance, since only catching up matters here. The dot
        // product below allows about 2.5° of aiming error.
        Assert.InRange(Vector3.Distance(rider, at), 3f, 8f);
        Assert.True(Vector3.Dot(rig.Camera.Transform.Forward, Vector3.Normalize(rider - at)) > 0.999f);
    }

    [Fact]
    public void DuringACrashTheCameraStaysAndWatchesTheRider()
    {
        using var rig = new Rig();
        rig.Frames(1);
        Vector3 before = rig.Camera.Transform.Position;
        rig.Bike.crash = true;
        rig.BikeObject.Transform.Position = new Vector3(3f, 0f, 4f);
        rig.Frames(1);
        Assert.Equal(before, rig.Camera.Transform.Position);
        // The rider is a child of the bike at (0, 1, 0), so moving the bike to (3, 0, 4) puts him
        // at (3, 1, 4). At roughly 9 m he is not chased in this frame; the camera only turns to
        // him.
        Vector3 toRider = Vector3.Normalize(new Vector3(3f, 1f, 4f) - before);
        Assert.True(Vector3.Dot(rig.Camera.Transform.Forward, toRider) > 0.9999f);
    }

    /// <summary>
    /// A step lasts 0.05 s and twelve make a cycle of 0.6 s, so the last row is step 1 again. Red
    /// is lit in steps 1 and 3, blue in 5 and 7, and the even steps between them are dark.
    /// </summary>
    [Theory]
    [InlineData(0.00f, 1, true, false)]
    [InlineData(0.05f, 2, false, false)]
    [InlineData(0.10f, 3, true, false)]
    [InlineData(0.15f, 4, false, false)]
    [InlineData(0.20f, 5, false, true)]
    [InlineData(0.25f, 6, false, false)]
    [InlineData(0.30f, 7, false, true)]
    [InlineData(0.35f, 8, false, false)]
    [InlineData(0.55f, 12, false, false)]
    [InlineData(0.60f, 1, true, false)]
    public void PoliceLightsFlashRedTwiceThenBlueTwiceThenPause(float at, int step, bool red, bool blue)
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        SceneObject car = e.CreateObject("Police");
        PoliceLights lights = car.AddComponent<PoliceLights>();
        lights.RedLights = [car.AddChild("Red").AddComponent<Light>()];
        lights.BlueLights = [car.AddChild("Blue").AddComponent<Light>()];
        // For 0.10 s this gives 2 + 1 = 3 frames. Rounding matters because a float quotient may
        // land just under a whole number, and the cast alone would then lose a frame.
        int frames = (int)MathF.Round(at / 0.05f) + 1;   // the first frame is the one at time 0
        for (int i = 0; i < frames; i++) e.Frame(0.05f);
        Assert.Equal(step, lights.lightNum);
        Assert.Equal(red, lights.RedLights[0].Enabled);
        Assert.Equal(blue, lights.BlueLights[0].Enabled);
    }

    [Fact]
    public void TheCameraTogglesThePoliceLightsOfTheFollowedVehicleOnly()
    {
        using var rig = new Rig();
        rig.Camera.PoliceLightSwitch();
        Assert.Equal(0, rig.Camera.PLValue);   // not a police bike
        // Added after the first, fruitless call: the camera must find lights that were not there
        // when it was last asked.
        PoliceLights lights = rig.BikeObject.AddComponent<PoliceLights>();
        Light red = rig.BikeObject.AddChild("Red").AddComponent<Light>();
        lights.RedLights = [red];
        rig.Camera.PoliceLightSwitch();
        Assert.True(lights.activeLight);
        rig.Camera.PoliceLightSwitch();
        Assert.False(lights.activeLight);
        // The switch only sets activeLight; the lamp itself is turned off when PoliceLights runs
        // in the next frame.
        rig.Frames(1);
        Assert.False(red.Enabled);
    }

    /// <summary>
    /// With the automatic gearbox a near standstill reads N whatever the gear, as at speed 0.5 in
    /// gear 2. With the manual one NeutralGear alone decides, so gear 2 at rest still reads 2. Gear
    /// 0 reads R in red, forward gears are green, and N is white. Speed digits are cut, not
    /// rounded: 10.9 shows 10.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.5f, 2, "N", 1f, 1f, 1f, "0")]
    [InlineData(true, false, 10.9f, 0, "R", 1f, 0f, 0f, "10")]
    [InlineData(true, false, 10f, 3, "3", 0f, 1f, 0f, "10")]
    [InlineData(false, true, 10f, 3, "N", 1f, 1f, 1f, "10")]
    [InlineData(false, false, 0f, 0, "R", 1f, 0f, 0f, "0")]
    [InlineData(false, false, 0f, 2, "2", 0f, 1f, 0f, "0")]
    public void TheRetainedGaugeShowsGearSpeedNeedleAndBoost(bool automatic, bool neutral, float speed, int gear, string text,
        float r, float g, float b, string digits)
    {
        using var rig = new Rig();
        SceneObject hud = rig.Engine.CreateObject("Hud");
        BikeCamera.BikeUIClass ui = rig.Camera.BikeUI;
        ui.GearText = hud.AddChild("Gear").AddComponent<Text>();
        ui.speedText = hud.AddChild("Speed").AddComponent<Text>();
        ui.tachometerNeedle = hud.AddChild("Needle").AddComponent<Image>();
        ui.barShiftGUI = hud.AddChild("Boost").AddComponent<Image>();
        rig.Bike.bikeSetting.automaticGear = automatic;
        rig.Bike.NeutralGear = neutral;
        rig.Bike.speed = speed;
        rig.Bike.currentGear = gear;
        rig.Bike.motorRPM = 1750f;
        rig.Bike.powerShift = 40f;
        rig.Frames(1);
        rig.Camera.ShowBikeUI();
        Assert.Equal(text, ui.GearText.Content);
        Assert.Equal(new Color(r, g, b, 1f), ui.GearText.Color);
        Assert.Equal(digits, ui.speedText.Content);
        // 1750 / 20 = 87.5, and 175 - 87.5 = 87.5 is the needle's turn. Boost runs to 100, so 40
        // scales the bar to 0.4 of its width.
        Assert.Equal(87.5f, ui.tachometerNeedle.Transform.Rotation.EulerAngles().Z, 2);
        Assert.Equal(new Vector3(0.4f, 1f, 1f), ui.barShiftGUI.Transform.LocalScale);
    }
}
