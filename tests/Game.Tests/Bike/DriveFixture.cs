using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Input;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Bike;

/// <summary>
/// A player bike (with a visible body and engine sounds) or a traffic bike in an engine without a physics world:
/// the tests set the body's velocity, which the drive step reads as the bike's speed, and step the engine.
/// </summary>
sealed class DriveFixture
{
    public const float Step = 0.02f;

    public Engine Engine { get; }
    public CanvasController Control { get; }
    public KeyTaps Keys { get; } = new();

    DriveFixture()
    {
        Engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        Engine.Input.AddSource(Keys);
        Control = Engine.CreateObject("CanvasCotroller").AddComponent<CanvasController>();
    }

    public static (DriveFixture, BikeControl) Player(bool automaticGear = true, string? groundTag = null,
        Action<SceneObject, BikeControl>? configure = null)
    {
        var f = new DriveFixture();
        if (groundTag != null)
        {
            // A wide slab whose top is the road, under the bike's wheels.
            SceneObject ground = f.Engine.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
            ground.Tag = groundTag;
            ground.Transform.LocalScale = new Vector3(50f, 1f, 400f);
            ground.AddComponent<BoxCollider>();
        }
        SceneObject template = TestBikes.Player(f.Engine, automaticGear: automaticGear);
        // The steps below hold the bike's speed by writing its velocity, which only a dynamic body takes; on a road
        // it stands on its wheels, in the air it floats.
        Rigidbody body = template.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        body.UseGravity = groundTag != null;
        BikeControl t = template.GetComponent<BikeControl>()!;
        t.bikeSetting.MainBody = template.AddChild("Body");
        t.bikeSounds.IdleEngine = Sound(template, "Idle");
        t.bikeSounds.LowEngine = Sound(template, "Low");
        t.bikeSounds.HighEngine = Sound(template, "High");
        t.bikeSounds.switchGear = Sound(template, "Gear");
        t.bikeParticles.shiftParticle1 = Flame(template, "Flame1");
        t.bikeParticles.shiftParticle2 = Flame(template, "Flame2");
        configure?.Invoke(template, t);
        BikeControl bike = f.Engine.Instantiate(template).GetComponent<BikeControl>()!;
        f.Frame(Step);
        if (groundTag != null) f.Wait(1f);   // settle on the suspension first
        return (f, bike);
    }

    public static (DriveFixture, BikeController) Traffic(CarMode mode)
    {
        var f = new DriveFixture();
        SceneObject template = TestBikes.Traffic(f.Engine);
        template.GetComponent<BikeController>()!.carMode = mode;
        BikeController bike = f.Engine.Instantiate(template).GetComponent<BikeController>()!;
        f.Frame(Step);
        return (f, bike);
    }

    static AudioSource Sound(SceneObject bike, string name) => bike.AddChild(name).AddComponent<AudioSource>();

    static ParticleSystem Flame(SceneObject bike, string name)
    {
        ParticleSystem flame = bike.AddChild(name).AddComponent<ParticleSystem>();
        flame.RateOverTime = 0f;
        return flame;
    }

    public void Frame(float dt) => Engine.Frame(dt);

    /// <summary>Lets game time pass in physics-step frames.</summary>
    public void Wait(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++) Engine.Frame(Step);
    }

    /// <summary>Runs physics steps with the bike held at a speed (km/h as the bike shows it) along its heading.</summary>
    public void Steps(Component bike, float shownSpeed, float speedFactor, int count = 1)
    {
        Rigidbody body = bike.SceneObject.GetComponent<Rigidbody>()!;
        for (int i = 0; i < count; i++)
        {
            body.Velocity = bike.Transform.Forward * (shownSpeed / speedFactor);
            Engine.Frame(Step);
        }
    }

    public void Steps(BikeControl bike, float shownSpeed, int count = 1) => Steps(bike, shownSpeed, BikeControl.SpeedFactor, count);

    /// <summary>Presses keys for one frame.</summary>
    public sealed class KeyTaps : IInputSource
    {
        readonly List<Key> pressed = new();
        readonly List<Key> toRelease = new();

        public void Tap(Key key) => pressed.Add(key);

        public void Poll(InputState input, int frame)
        {
            foreach (Key k in toRelease) input.SetKey(k, false);
            toRelease.Clear();
            foreach (Key k in pressed)
            {
                input.SetKey(k, true);
                toRelease.Add(k);
            }
            pressed.Clear();
        }
    }
}
