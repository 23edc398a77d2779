/*
 * Drives an engine for the UI tests by acting as its input source. Down, Move, Up, Tap and Hold
 * queue a change and run a frame; during that frame the engine calls Poll, which passes the queue
 * to InputState and empties it. Tests can therefore check results straight after each call.
 */
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.UI;

/// <summary>An engine with a headless UI system and a pointer the test moves by hand.</summary>
internal sealed class UiFixture : IDisposable, IInputSource
{
    readonly List<(int id, Vector2 at, PointerPhase phase)> queued = new();
    readonly List<(Key key, bool down)> keys = new();

    public Engine Engine { get; } = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    public UiSystem Ui { get; }

    /// <summary>
    /// The default size equals the reference canvas, so the scale is 1 and canvas units match
    /// window pixels.
    /// </summary>
    public UiFixture(int width = 1280, int height = 720)
    {
        Ui = Engine.AddSystem(new UiSystem());
        Engine.Input.AddSource(this);
        Engine.Screen.SetSize(width, height);
    }

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0) => UiBuild.Canvas(Engine, name, sortOrder);

    public void Frame() => Engine.Frame(1f / 60f);

    public void Down(Vector2 at, int id = 0) { queued.Add((id, at, PointerPhase.Down)); Frame(); }
    public void Move(Vector2 at, int id = 0) { queued.Add((id, at, PointerPhase.Held)); Frame(); }
    public void Up(Vector2 at, int id = 0) { queued.Add((id, at, PointerPhase.Up)); Frame(); }

    /// <summary>Presses a key for one frame and lets it go in the next.</summary>
    public void Tap(Key key)
    {
        keys.Add((key, true));
        Frame();
        keys.Add((key, false));
        Frame();
    }

    public void Hold(Key key, bool down)
    {
        keys.Add((key, down));
        Frame();
    }

    public void Click(Vector2 at, int id = 0)
    {
        // Press and release need separate frames, so that the UI sees the pointer go down before
        // it goes up.
        Down(at, id);
        Up(at, id);
    }

    void IInputSource.Poll(InputState input, int frame)
    {
        foreach (var (id, at, phase) in queued)
        {
            input.MovePointer(at);
            input.SetPointer(id, at, phase);
        }
        // Clearing both queues delivers each change once; otherwise a later frame would repeat old
        // presses.
        queued.Clear();
        foreach (var (key, down) in keys) input.SetKey(key, down);
        keys.Clear();
    }

    public void Dispose() => Engine.Dispose();
}
