using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Platform.Tests.UI;

/// <summary>An engine with a headless UI system and a pointer the test moves by hand.</summary>
internal sealed class UiFixture : IDisposable, IInputSource
{
    readonly List<(int id, Vector2 at, PointerPhase phase)> queued = new();

    public Engine Engine { get; } = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    public UiSystem Ui { get; }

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

    public void Click(Vector2 at, int id = 0)
    {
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
        queued.Clear();
    }

    public void Dispose() => Engine.Dispose();
}
