using System.Runtime.CompilerServices;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The F3 debug overlay's pages, shared by the components that draw them: F3 goes from off to the first page (the way
/// network, markers and traffic counter), to the second (frame times, draw calls, vehicles alive), and back to off.
/// The page moves once in a frame whoever asks first, and starts off in each scene.
/// </summary>
public static class DebugPages
{
    public const Key ToggleKey = Key.F3;
    public const int Off = 0, Markers = 1, FrameTimes = 2, Count = 3;

    sealed class State
    {
        public int Page, SeenFrame = -1, MovedFrame = -1;
    }

    static readonly ConditionalWeakTable<Engine, State> States = new();

    /// <summary>The page shown this frame.</summary>
    public static int Current(Engine engine) => Read(engine).Page;

    /// <summary>True in the frame the page moved, with the page it moved to.</summary>
    public static bool Moved(Engine engine, out int page)
    {
        State s = Read(engine);
        page = s.Page;
        return s.MovedFrame == engine.Time.FrameCount;
    }

    // Apart from Read, so the closure over the new state is not allocated on every call.
    static State Create(Engine engine)
    {
        var s = new State();
        States.Add(engine, s);
        engine.Scenes.Loaded += _ => s.Page = Off;
        return s;
    }

    static State Read(Engine engine)
    {
        if (!States.TryGetValue(engine, out State? s)) s = Create(engine);
        int frame = engine.Time.FrameCount;
        if (s.SeenFrame == frame) return s;
        s.SeenFrame = frame;
        if (engine.Input.GetKeyDown(ToggleKey))
        {
            s.Page = (s.Page + 1) % Count;
            s.MovedFrame = frame;
        }
        return s;
    }
}
