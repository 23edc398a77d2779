using ThrottleTown.Game.Content.Track;
using ThrottleTown.Game.SportBike;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.SportBike;

/// <summary>
/// The track's sport bike on a wide flat slab with the "GameManagerPro" hub and no input source: the tests write the
/// hub (as any source would) and step the engine one physics step per frame.
/// </summary>
sealed class SportBikeFixture : IDisposable
{
    public const float Step = 0.02f;

    public Engine Engine { get; }
    public controlHub Hub { get; }
    public SceneObject Root { get; }
    public BikeControllerPro Bike { get; }
    public Rigidbody Body { get; }
    public HeldKeys Keys { get; } = new();

    /// <param name="configure">Runs on the built bike before its set-up (scene values).</param>
    /// <param name="ground">Without it the bike hangs in the air.</param>
    public SportBikeFixture(Action<BikeControllerPro>? configure = null, bool ground = true)
    {
        Engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        HeadlessHost.AddSystems(Engine);
        Engine.Input.AddSource(Keys);
        if (ground) Engine.CreateObject("Ground").AddComponent(new BoxCollider { Center = new Vector3(0f, -0.5f, 0f), Size = new Vector3(400f, 1f, 400f) });
        Hub = Engine.CreateObject(controlHub.ObjectName).AddComponent<controlHub>();
        Root = SportBikes.Build(Engine, new Vector3(0f, SportBikes.OriginHeight, 0f), Quaternion.Identity, SportBikes.SkidMarkTemplate(Engine));
        Bike = Root.GetComponent<BikeControllerPro>()!;
        Body = Root.GetComponent<Rigidbody>()!;
        configure?.Invoke(Bike);
        Steps(1);
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Engine.Frame(Step);
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    /// <summary>Sets the bike rolling straight ahead at a speed, in m/s.</summary>
    public void Roll(float speed) => Body.Velocity = Root.Transform.Forward * speed;

    public Transform Marker => Bike.CoM!.Transform;
    public WheelCollider Front => Bike.coll_frontWheel!;
    public WheelCollider Rear => Bike.coll_rearWheel!;

    public void Dispose() => Engine.Dispose();
}

/// <summary>Keys held from one frame to the next until let go, as a keyboard reports them.</summary>
sealed class HeldKeys : IInputSource
{
    readonly HashSet<Key> held = new();

    public void Hold(params Key[] keys) => held.UnionWith(keys);
    public void Release(params Key[] keys) => held.ExceptWith(keys);

    public void Poll(InputState input, int frame)
    {
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None) input.SetKey(k, held.Contains(k));
    }
}
