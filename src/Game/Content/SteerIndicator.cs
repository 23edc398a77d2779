using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content;

/// <summary>Lights the arrows beside the tilt hint while tilt steering turns, so the player sees what the tilt does.</summary>
public sealed class SteerIndicator : Behaviour
{
    public CanvasController? canvasController;
    public Text? left;
    public Text? right;
    public Color idle = new(1f, 1f, 1f, 0.25f);
    public Color lit = new(0.98f, 0.6f, 0.1f);

    protected override void OnUpdate()
    {
        if (!canvasController.Exists()) return;
        if (left.Exists()) left!.Color = canvasController!.moveLeft ? lit : idle;
        if (right.Exists()) right!.Color = canvasController!.moveRight ? lit : idle;
    }
}
