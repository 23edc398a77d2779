using System.Numerics;
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Bench.RideFeel;

/// <summary>
/// One bike on a long flat street (4 km, tagged like the town's roads) with a kerb and a ramp on a lane of their
/// own and a second ramp alone on another, run headless at the desktop's frame rate with the ride's control state as
/// input.
/// </summary>
sealed class RideTrack
{
    public const float FrameTime = 1f / 60f;
    /// <summary>Centre of the lane with the kerb and the ramp, on x.</summary>
    public const float ObstacleLaneX = 40f;
    public const float KerbZ = -900f, KerbHeight = 0.15f;
    public const float RampZ = -860f, RampLength = 6f, RampAngle = 12f;
    public const float StartZ = -990f;
    /// <summary>Where the street ends ahead of the start.</summary>
    public const float EndZ = 3000f;
    /// <summary>Centre of the lane with the lone ramp (at z = 0), on x.</summary>
    public const float RampLaneX = -40f;

    public Engine Engine { get; }
    public CanvasController Control { get; }
    public BikeControl Bike { get; }
    public Rigidbody Body { get; }
    public bool SawNonFinite { get; private set; }

    public RideTrack(int design, float startX = 0f, float startZ = StartZ)
    {
        Engine = NewStreet();
        Control = Engine.CreateObject("CanvasCotroller").AddComponent<CanvasController>();
        SceneObject[] templates = Bikes.Templates(Engine);
        SceneObject bike = Engine.Instantiate(templates[design], new Vector3(startX, 0.05f, startZ), Quaternion.Identity);
        Bike = bike.GetComponent<BikeControl>()!;
        Body = bike.GetComponent<Rigidbody>()!;
    }

    /// <summary>A headless engine holding the street with its kerb and ramps.</summary>
    public static Engine NewStreet()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        float length = EndZ - StartZ + 10f;
        Box(engine, "Street", new Vector3(0f, -0.5f, EndZ - length * 0.5f), new Vector3(120f, 1f, length), Quaternion.Identity);
        Box(engine, "Kerb", new Vector3(ObstacleLaneX, KerbHeight * 0.5f, KerbZ), new Vector3(8f, KerbHeight, 30f), Quaternion.Identity);
        // Ramps rising toward +z, ending in a drop: one from the kerb's top, one from the street.
        Ramp(engine, "Ramp", ObstacleLaneX, KerbHeight, RampZ);
        Ramp(engine, "LoneRamp", RampLaneX, 0f, 0f);
        return engine;
    }

    static void Ramp(Engine engine, string name, float x, float foot, float z)
    {
        float rise = RampLength * MathF.Sin(RampAngle * MathF.PI / 180f);
        Box(engine, name, new Vector3(x, foot + rise * 0.5f - 0.25f, z), new Vector3(8f, 0.5f, RampLength), Rot.Euler(-RampAngle, 0f, 0f));
    }

    static void Box(Engine engine, string name, Vector3 position, Vector3 size, Quaternion rotation)
    {
        SceneObject box = engine.CreateObject(name, position, rotation);
        box.Tag = "street";
        box.Transform.LocalScale = size;
        box.AddComponent<BoxCollider>();
    }

    public float Time => Engine.Time.Time;
    public Vector3 Position => Bike.Transform.Position;

    public void Frame()
    {
        Engine.Frame(FrameTime);
        if (!Mathx.IsFinite(Body.Position) || !Mathx.IsFinite(Body.Velocity) || !Mathx.IsFinite(Body.Rotation)) SawNonFinite = true;
    }

    public void Run(float seconds)
    {
        float end = Time + seconds;
        while (Time < end) Frame();
    }

    public void Throttle(bool forward, bool back = false, bool right = false)
    {
        Control.moveForward = forward;
        Control.moveBack = back;
        Control.moveRight = right;
    }

    /// <summary>Roll of the physical body away from upright or upside down, degrees.</summary>
    public float RollOffUpright()
    {
        float roll = Body.Rotation.EulerAngles().Z;
        return MathF.Min(MathF.Abs(Mathx.DeltaAngle(roll, 0f)), MathF.Abs(Mathx.DeltaAngle(roll, 180f)));
    }
}
