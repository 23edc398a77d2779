using System.Globalization;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content;

/// <summary>
/// The F3 overlay's second page: frames per second and the frame's time, where the time went (simulation, updates,
/// drawing), draw calls and triangles of the last frame, and the traffic alive against its cap. Built into a small
/// panel at the top between the distance and the fuel; the text is written in place, so showing it allocates nothing per frame.
/// </summary>
public sealed class FrameStatsOverlay : Behaviour
{
    /// <summary>Frames averaged for the frames-per-second figure.</summary>
    public const int Window = 30;

    public Text? text;
    SceneObject? panel;
    AIContoller? traffic;
    readonly float[] frameSeconds = new float[Window];
    readonly char[] chars = new char[256];
    int next, filled;
    int length;

    protected override void OnStart()
    {
        SceneObject canvas = UiKit.Canvas(Engine, "FrameStatsCanvas", 50);
        panel = UiKit.Box(canvas, "FrameStats", new Color(0f, 0f, 0f, 0.7f), UiKit.TopLeft, new Vector2(290f, 56f), new Vector2(430f, 98f),
            corner: 10f).SceneObject;
        text = UiKit.Label(panel, "Text", "", 17f, UiKit.Ink, UiKit.TopLeft, new Vector2(14f, 8f), new Vector2(410f, 86f),
            TextAlignment.UpperLeft);
        panel.SetActive(false);
        traffic = Engine.FindObjectOfType<AIContoller>();
    }

    protected override void OnLateUpdate()
    {
        frameSeconds[next] = Time.UnscaledDeltaTime;
        next = (next + 1) % Window;
        filled = Math.Min(filled + 1, Window);
        bool shown = DebugPages.Current(Engine) == DebugPages.FrameTimes;
        if (panel.Exists() && panel!.ActiveSelf != shown) panel.SetActive(shown);
        if (!shown || !text.Exists()) return;

        float sum = 0f;
        for (int i = 0; i < filled; i++) sum += frameSeconds[i];
        float average = filled > 0 ? sum / filled : 0f;
        FrameTimings t = Engine.LastTimings;
        RenderCounters drawn = Engine.GetSystem<RenderingSystem>()?.Counters ?? default;

        length = 0;
        Put("FPS "); Put(average > 0f ? 1f / average : 0f, "0"); Put("   frame "); Put(Time.UnscaledDeltaTime * 1000f, "0.0"); Put(" ms\n");
        Put("sim "); Put((float)t.SimulationMs, "0.00"); Put(" ms   update "); Put((float)t.UpdateMs, "0.00");
        Put(" ms   draw "); Put((float)t.RenderMs, "0.00"); Put(" ms\n");
        Put("draw calls "); Put(drawn.DrawCalls); Put("   triangles "); Put(drawn.Triangles); Put("\n");
        Put("vehicles alive ");
        if (traffic.Exists())
        {
            Put(traffic!.numVehicles); Put(" / "); Put(traffic.AIVehicle.maxVehicles);
        }
        else Put("(no traffic)");
        text!.SetContent(chars.AsSpan(0, length));
    }

    void Put(ReadOnlySpan<char> s)
    {
        s.CopyTo(chars.AsSpan(length));
        length += s.Length;
    }

    void Put(float v, string format)
    {
        v.TryFormat(chars.AsSpan(length), out int written, format, CultureInfo.InvariantCulture);
        length += written;
    }

    void Put(int v)
    {
        v.TryFormat(chars.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
        length += written;
    }
}
