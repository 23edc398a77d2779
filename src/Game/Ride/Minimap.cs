using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// Where the world lands on a heading-up map: the player at <see cref="Centre"/>, the way the bike faces straight
/// up, <see cref="PixelsPerMetre"/> across. Positions are on the ground plane (x, z); height is ignored.
/// </summary>
public readonly record struct MinimapProjection(Vector2 Player, float HeadingDegrees, float PixelsPerMetre, Vector2 Centre)
{
    public Vector2 ToMap(Vector3 world)
    {
        float h = HeadingDegrees * (MathF.PI / 180f);
        float dx = world.X - Player.X, dz = world.Z - Player.Y;
        // The bike's forward is (sin h, cos h) and its right (cos h, −sin h) on the ground (left-handed, y up).
        float across = dx * MathF.Cos(h) - dz * MathF.Sin(h);
        float ahead = dx * MathF.Sin(h) + dz * MathF.Cos(h);
        return Centre + new Vector2(across, -ahead) * PixelsPerMetre;
    }

    /// <summary>The world's direction on the map, in degrees clockwise from up (for marks that point somewhere).</summary>
    public float ToMapAngle(float worldYawDegrees) => worldYawDegrees - HeadingDegrees;
}

/// <summary>
/// A heading-up map in the ride's left corner under the distance: the traffic's way network within
/// <see cref="RangeMetres"/> as roads, each traffic light's state as a red or green dot, the traffic as white dots, and
/// the player as an arrow at the centre. Drawn with the immediate-mode GUI on a 1280×720 layout that scales with the
/// window; it allocates nothing per frame. Shown while the ride's HUD is ("Minimap" 1, the default; 0 hides it).
/// </summary>
public sealed class Minimap : Behaviour
{
    public const string MinimapKey = "Minimap";
    public const float Size = 200f, RangeMetres = 120f, RoadWidth = 4f;
    public static readonly Vector2 Position = new(20f, 160f);
    static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 0.62f), Road = new(0.8f, 0.82f, 0.86f, 0.85f);
    static readonly Color Red = new(1f, 0.2f, 0.15f), Green = new(0.25f, 1f, 0.4f), Traffic = new(1f, 1f, 1f), Player = new(0.98f, 0.62f, 0.12f);

    /// <summary>The ride manager (found when the ride starts if not set): the player, and the HUD the map shows with.</summary>
    public GameManager? gm;
    /// <summary>The junctions' signal nodes: red while the node's <see cref="VehicleWay.stop"/> is set.</summary>
    public VehicleWay[] signals = [];

    (Vector3 from, Vector3 to)[] segments = [];
    Texture2D? white, arrow;
    readonly GuiStyle dot = new() { Background = Color.White, CornerRadius = 4f };
    readonly GuiStyle panel = new() { Background = Color.White, CornerRadius = 14f };

    public static bool IsOn(KeyValueStore prefs) => prefs.GetInt(MinimapKey, 1) != 0;

    protected override void OnStart()
    {
        if (!IsOn(Prefs))
        {
            Enabled = false;
            return;
        }
        if (!gm.Exists()) gm = Engine.FindObjectOfType<GameManager>();
        var found = new List<(Vector3, Vector3)>();
        foreach (VehicleWay node in Engine.FindObjectsOfType<VehicleWay>())
            if (node.way_next.Exists() && VehicleWay.NodeAt(node.way_next) != null)
                found.Add((node.Transform.Position, node.way_next!.Transform.Position));
        segments = [.. found];
        white = new Texture2D(1, 1, "minimap road");
        white.Fill(Color.White);
        arrow = Arrow();
    }

    protected override void OnGui()
    {
        Gui? gui = Engine.Gui();
        if (gui == null || !gm.Exists() || !gm!.player.Exists()) return;
        SceneObject? hud = gm.controlPanel.controlPanelRoot;
        if (hud.Exists() && !hud!.ActiveInHierarchy) return;
        Matrix3x2 before = gui.ScaleToReference(Canvas.StandardReference, out _);
        var frame = new Rect(Position.X, Position.Y, Size, Size);
        gui.Color = Backdrop;
        gui.Box(frame, "", panel);

        Transform player = gm.player!.Transform;
        var map = new MinimapProjection(new Vector2(player.Position.X, player.Position.Z), player.Rotation.EulerAngles().Y,
            Size * 0.5f / RangeMetres, new Vector2(Size * 0.5f, Size * 0.5f));
        gui.BeginGroup(frame);
        Matrix3x2 inGroup = gui.Matrix;
        gui.Color = Road;
        float reach = RangeMetres * 1.5f;
        foreach ((Vector3 from, Vector3 to) in segments)
        {
            if (Far(from, player.Position, reach) && Far(to, player.Position, reach)) continue;
            Line(gui, map.ToMap(from), map.ToMap(to), inGroup);
        }
        foreach (VehicleWay signal in signals)
        {
            if (!signal.Exists() || Far(signal.Transform.Position, player.Position, RangeMetres * 1.2f)) continue;
            gui.Color = signal.stop ? Red : Green;
            Dot(gui, map.ToMap(signal.Transform.Position), 8f);
        }
        gui.Color = Traffic;
        IReadOnlyList<SceneObject> objects = Engine.LiveObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Tag != AIContoller.VehicleTag) continue;
            Dot(gui, map.ToMap(o.Transform.Position), 7f);
        }
        gui.Color = Player;
        gui.DrawTexture(new Rect(Size * 0.5f - 9f, Size * 0.5f - 11f, 18f, 22f), arrow);
        gui.EndGroup();
        gui.Matrix = before;
        gui.Color = Color.White;
    }

    static bool Far(Vector3 a, Vector3 b, float reach) => MathF.Abs(a.X - b.X) > reach || MathF.Abs(a.Z - b.Z) > reach;

    void Line(Gui gui, Vector2 a, Vector2 b, Matrix3x2 inGroup)
    {
        Vector2 d = b - a;
        float length = d.Length();
        if (length < 0.5f) return;
        Vector2 mid = (a + b) * 0.5f;
        gui.RotateAroundPivot(MathF.Atan2(d.Y, d.X) * (180f / MathF.PI), mid);
        gui.DrawTexture(new Rect(mid.X - length * 0.5f - RoadWidth * 0.5f, mid.Y - RoadWidth * 0.5f, length + RoadWidth, RoadWidth), white);
        gui.Matrix = inGroup;
    }

    void Dot(Gui gui, Vector2 at, float size)
    {
        if (at.X < 0f || at.Y < 0f || at.X > Size || at.Y > Size) return;
        dot.CornerRadius = size * 0.5f;
        gui.Box(new Rect(at.X - size * 0.5f, at.Y - size * 0.5f, size, size), "", dot);
    }

    /// <summary>An arrow pointing up, white with soft edges (tinted when drawn).</summary>
    static Texture2D Arrow()
    {
        const int w = 36, h = 44;
        var t = new Texture2D(w, h, "minimap arrow");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Inside the triangle from the tip (w/2, 0) to the base corners.
                float u = (x + 0.5f) / w - 0.5f, v = (y + 0.5f) / h;
                float a = Math.Clamp((v * 0.5f - MathF.Abs(u)) * 40f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }
}
