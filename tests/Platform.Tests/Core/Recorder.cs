namespace ThrottleTown.Platform.Tests.Core;

/// <summary>A shared list of callback names (a plain subclass, so copies of a template share it).</summary>
public sealed class Journal : List<string>;

/// <summary>A behaviour that writes every callback it receives to a shared journal.</summary>
public class Recorder : Behaviour
{
    public Journal journal = new();
    public string label = "";
    public int startValue;
    public int valueSeenAtStart = -1;

    void Note(string what) => journal.Add($"{label}.{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart()
    {
        valueSeenAtStart = startValue;
        Note("start");
    }
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

internal static class TestEngine
{
    public static Engine Create(int seed = 1) => new(new EngineOptions { Seed = seed, Log = Log.Silent() });

    /// <summary>An engine whose scene 0 is built by the given code and already loaded.</summary>
    public static Engine WithScene(Action<Engine> build)
    {
        Engine e = Create();
        e.Scenes.Register(0, "test", build);
        e.Scenes.Load(0);
        return e;
    }
}
