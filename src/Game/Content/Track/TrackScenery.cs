using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Track;

/// <summary>
/// Builds what the track is made of: grass with its ground collider, the asphalt ribbon of the circuit with edge
/// lines and the start line, red and white kerbs round both turns, the table-top jump on the back straight, the
/// wheelie strip in the infield with a bar every 10 m, the wall round the run-off, the start gantry, a grandstand and
/// trees. Scenery is merged into a few static meshes, coloured per vertex.
/// </summary>
public static class TrackScenery
{
    /// <summary>Spacing of the centre-line samples the ribbons are built from, metres.</summary>
    const float Sample = 2f;
    const float KerbWidth = 1.8f, KerbHeight = 0.07f, KerbBlock = 3f, WallHeight = 1f, WallThickness = 0.5f;

    static readonly Color Grass = new(0.36f, 0.56f, 0.27f), Asphalt = new(0.23f, 0.24f, 0.26f), Paint = new(0.94f, 0.94f, 0.92f);
    static readonly Color KerbRed = new(0.85f, 0.12f, 0.1f), Concrete = new(0.68f, 0.68f, 0.64f), Marking = new(0.98f, 0.82f, 0.12f);
    static readonly Color WallWhite = new(0.9f, 0.9f, 0.88f), Dark = new(0.12f, 0.12f, 0.13f);

    public static void Build(Engine engine)
    {
        SceneObject root = engine.CreateObject("Track");
        var scenery = new Material(Color.White, "track");

        SceneObject ground = root.AddChild("Ground");
        ground.Tag = "street";
        ground.AddComponent(new BoxCollider { Center = new Vector3(0f, -0.5f, 0f), Size = new Vector3(900f, 1f, 900f) });
        var grass = new MeshBuilder { CurrentColor = Grass };
        Platform.Rendering.Primitives.AddFace(grass, new Vector3(TrackLayout.TurnRadius, 0f, 0f), Vector3.UnitY, Vector3.UnitZ, 450f, 450f);
        Emit(root, "Grass", grass, new Material(Color.White, "grass") { RenderQueue = 2500 }, collider: false, shadows: false);

        Emit(root, "Asphalt", Road(), scenery, collider: false, shadows: false);
        Emit(root, "Kerbs", Kerbs(), scenery, collider: true, shadows: false);
        Emit(root, "Jump", Jump(), scenery, collider: true, shadows: true);
        Emit(root, "WheelieStrip", WheelieStrip(), scenery, collider: false, shadows: false);
        Emit(root, "Wall", Wall(), scenery, collider: true, shadows: true);
        Emit(root, "Grandstand", Grandstand(), scenery, collider: true, shadows: true);
        Emit(root, "Trees", Trees(), scenery, collider: false, shadows: true);
        Gantry(root, scenery);
    }

    static void Emit(SceneObject parent, string name, MeshBuilder b, Material material, bool collider, bool shadows)
    {
        SceneObject o = parent.AddChild(name);
        Mesh mesh = b.ToMesh(name);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = true;
        r.CastShadows = shadows;
        if (collider) o.AddComponent(new MeshCollider { Mesh = mesh });
    }

    /// <summary>The ground point at a distance along the centre line, offset sideways (positive to the right) and lifted.</summary>
    static Vector3 Offset(float distance, float side, float height)
    {
        (Vector2 p, Vector2 f) = TrackLayout.At(distance);
        Vector2 q = p + TrackLayout.RightOf(f) * side;
        return new Vector3(q.X, height, q.Y);
    }

    /// <summary>A flat band between two side offsets along a stretch of the centre line, facing up.</summary>
    static void Band(MeshBuilder b, float from, float to, float left, float right, float height, Color color)
    {
        b.CurrentColor = color;
        int steps = Math.Max(1, (int)MathF.Ceiling((to - from) / Sample));
        for (int i = 0; i < steps; i++)
        {
            float d0 = from + (to - from) * i / steps, d1 = from + (to - from) * (i + 1) / steps;
            b.AddQuad(Offset(d0, left, height), Offset(d1, left, height), Offset(d1, right, height), Offset(d0, right, height));
        }
    }

    static MeshBuilder Road()
    {
        var b = new MeshBuilder();
        float length = TrackLayout.Length, h = TrackLayout.HalfWidth;
        Band(b, 0f, length, -h, h, 0.01f, Asphalt);
        // Edge lines along the straights (the kerbs mark the turns).
        float straight = TrackLayout.StraightLength, arc = MathF.PI * TrackLayout.TurnRadius;
        foreach (float start in (ReadOnlySpan<float>)[0f, straight + arc])
        {
            Band(b, start, start + straight, -h + 0.3f, -h + 0.55f, 0.014f, Paint);
            Band(b, start, start + straight, h - 0.55f, h - 0.3f, 0.014f, Paint);
        }
        // The start and finish line: two rows of black and white squares.
        float line = straight * 0.5f + TrackLayout.StartLineZ;
        for (int row = 0; row < 2; row++)
            for (float x = -h; x < h - 0.01f; x += 1f)
            {
                bool white = ((int)(x + h) + row) % 2 == 0;
                Band(b, line + row - 1f, line + row, x, x + 1f, 0.016f, white ? Paint : Dark);
            }
        return b;
    }

    /// <summary>
    /// Kerbs astride both edges of the turns and a little way into the straights: a low ramp up from the track side,
    /// flat on top, a short drop on the outside; in blocks of red and white.
    /// </summary>
    static MeshBuilder Kerbs()
    {
        var b = new MeshBuilder();
        float straight = TrackLayout.StraightLength, arc = MathF.PI * TrackLayout.TurnRadius, lead = 12f;
        foreach (float turnStart in (ReadOnlySpan<float>)[straight, 2f * straight + arc])
        {
            int blocks = (int)((arc + 2f * lead) / KerbBlock);
            for (int k = 0; k < blocks; k++)
            {
                float d0 = turnStart - lead + k * KerbBlock, d1 = d0 + KerbBlock;
                Color color = k % 2 == 0 ? KerbRed : WallWhite;
                foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f]) KerbBlockAt(b, d0, d1, sign, color);
            }
        }
        return b;
    }

    static void KerbBlockAt(MeshBuilder b, float d0, float d1, float sign, Color color)
    {
        b.CurrentColor = color;
        float inner = TrackLayout.HalfWidth - KerbWidth * 0.5f, crest = inner + KerbWidth * 0.4f, outer = inner + KerbWidth;
        // Profile across the kerb from the track side: (offset, height).
        Span<Vector2> profile = [new(inner, 0.012f), new(crest, KerbHeight), new(outer, KerbHeight), new(outer, 0f)];
        int steps = Math.Max(1, (int)MathF.Ceiling((d1 - d0) / Sample));
        for (int i = 0; i < steps; i++)
        {
            float a = d0 + (d1 - d0) * i / steps, c = d0 + (d1 - d0) * (i + 1) / steps;
            for (int j = 0; j + 1 < profile.Length; j++)
            {
                Vector2 p = profile[j], q = profile[j + 1];
                // On the right side the profile runs left to right; on the left it is mirrored, so swap to keep fronts up and out.
                if (sign > 0f) b.AddQuad(Offset(a, p.X, p.Y), Offset(c, p.X, p.Y), Offset(c, q.X, q.Y), Offset(a, q.X, q.Y));
                else b.AddQuad(Offset(a, -q.X, q.Y), Offset(c, -q.X, q.Y), Offset(c, -p.X, p.Y), Offset(a, -p.X, p.Y));
            }
        }
    }

    /// <summary>The table top across the middle of the back straight: rise, table and landing, with hazard stripes on the rise.</summary>
    static MeshBuilder Jump()
    {
        var b = new MeshBuilder();
        float x = TrackLayout.BackStraightX, hw = TrackLayout.JumpWidth * 0.5f;
        float z0 = TrackLayout.JumpStartZ, z1 = z0 - TrackLayout.JumpRise, z2 = z1 - TrackLayout.JumpTable, z3 = z2 - TrackLayout.JumpLanding;
        float top = TrackLayout.JumpHeight;
        // The bike rides toward −z: its left is +x.
        Span<Vector2> profile = [new(z0, 0f), new(z1, top), new(z2, top), new(z3, 0f)];
        for (int j = 0; j + 1 < profile.Length; j++)
        {
            Vector2 p = profile[j], q = profile[j + 1];
            int stripes = j == 0 ? 6 : 1;
            for (int s = 0; s < stripes; s++)
            {
                Vector2 a = Vector2.Lerp(p, q, s / (float)stripes), c = Vector2.Lerp(p, q, (s + 1) / (float)stripes);
                b.CurrentColor = j == 0 ? (s % 2 == 0 ? Marking : Dark) : Concrete;
                b.AddQuad(new Vector3(x + hw, a.Y, a.X), new Vector3(x + hw, c.Y, c.X), new Vector3(x - hw, c.Y, c.X), new Vector3(x - hw, a.Y, a.X));
            }
            // Side walls down to the ground, facing out.
            b.CurrentColor = Concrete * 0.8f;
            b.AddQuad(new Vector3(x - hw, 0f, p.X), new Vector3(x - hw, p.Y, p.X), new Vector3(x - hw, q.Y, q.X), new Vector3(x - hw, 0f, q.X));
            b.AddQuad(new Vector3(x + hw, 0f, q.X), new Vector3(x + hw, q.Y, q.X), new Vector3(x + hw, p.Y, p.X), new Vector3(x + hw, 0f, p.X));
        }
        return b;
    }

    /// <summary>A concrete strip with a centre line and a bar every 10 m: green at the start, red at the end.</summary>
    static MeshBuilder WheelieStrip()
    {
        var b = new MeshBuilder();
        float x = TrackLayout.WheelieStripX, hw = TrackLayout.WheelieStripWidth * 0.5f;
        float from = TrackLayout.WheelieStripFrom, to = TrackLayout.WheelieStripTo;
        Flat(b, x - hw, x + hw, from, to, 0.011f, Concrete);
        Flat(b, x - 0.08f, x + 0.08f, from, to, 0.013f, Paint);
        for (float z = from; z <= to + 0.01f; z += 10f)
        {
            Color c = z <= from + 0.01f ? new Color(0.2f, 0.75f, 0.3f) : z >= to - 0.01f ? KerbRed : Marking;
            float depth = (int)MathF.Round(z - from) % 50 == 0 ? 0.8f : 0.35f;
            Flat(b, x - hw, x + hw, z - depth * 0.5f, z + depth * 0.5f, 0.015f, c);
        }
        return b;
    }

    static void Flat(MeshBuilder b, float x0, float x1, float z0, float z1, float y, Color color)
    {
        b.CurrentColor = color;
        b.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0));
    }

    /// <summary>A low wall round the outside of the run-off: inner face toward the track, a top and an outer face.</summary>
    static MeshBuilder Wall()
    {
        var b = new MeshBuilder();
        float length = TrackLayout.Length, inner = -(TrackLayout.HalfWidth + TrackLayout.RunOff), outer = inner - WallThickness;
        int steps = (int)MathF.Ceiling(length / Sample);
        for (int i = 0; i < steps; i++)
        {
            float d0 = length * i / steps, d1 = length * (i + 1) / steps;
            b.CurrentColor = i / 3 % 2 == 0 ? WallWhite : KerbRed;
            // The inner face looks right (toward the track), the outer one left.
            b.AddQuad(Offset(d0, inner, 0f), Offset(d0, inner, WallHeight), Offset(d1, inner, WallHeight), Offset(d1, inner, 0f));
            b.AddQuad(Offset(d1, outer, 0f), Offset(d1, outer, WallHeight), Offset(d0, outer, WallHeight), Offset(d0, outer, 0f));
            b.CurrentColor = WallWhite;
            b.AddQuad(Offset(d0, outer, WallHeight), Offset(d1, outer, WallHeight), Offset(d1, inner, WallHeight), Offset(d0, inner, WallHeight));
        }
        return b;
    }

    /// <summary>Stepped rows of seats outside the wall beside the start straight, under a roof on posts.</summary>
    static MeshBuilder Grandstand()
    {
        var b = new MeshBuilder();
        float wallX = -(TrackLayout.HalfWidth + TrackLayout.RunOff) - 4f;
        Color[] seats = [new(0.15f, 0.35f, 0.75f), new(0.95f, 0.95f, 0.95f), new(0.85f, 0.15f, 0.12f)];
        for (int row = 0; row < 6; row++)
        {
            b.CurrentColor = seats[row % seats.Length];
            Platform.Rendering.Primitives.AddBox(b, new Vector3(wallX - 1f - row * 1.6f, 0.4f + row * 0.7f, 0f), new Vector3(1.6f, 0.8f + row * 1.4f, 70f));
        }
        b.CurrentColor = Dark;
        for (float z = -34f; z <= 34.1f; z += 17f)
            Platform.Rendering.Primitives.AddBox(b, new Vector3(wallX - 10f, 4.5f, z), new Vector3(0.3f, 9f, 0.3f));
        b.CurrentColor = WallWhite;
        Platform.Rendering.Primitives.AddBox(b, new Vector3(wallX - 5.5f, 9.1f, 0f), new Vector3(11f, 0.3f, 72f));
        return b;
    }

    /// <summary>Trees in a loose ring beyond the wall, the same every run.</summary>
    static MeshBuilder Trees()
    {
        var b = new MeshBuilder();
        var random = new GameRandom(23);
        Mesh trunk = Platform.Rendering.Primitives.Cylinder(0.25f, 2f, 6), crown = Platform.Rendering.Primitives.Cone(1.8f, 4.5f, 7);
        Color[] leaves = [new(0.2f, 0.45f, 0.2f), new(0.27f, 0.52f, 0.22f), new(0.18f, 0.4f, 0.26f)];
        float length = TrackLayout.Length;
        for (float d = 0f; d < length; d += 9f)
        {
            float side = -(TrackLayout.HalfWidth + TrackLayout.RunOff + random.Range(8f, 30f));
            (Vector2 p, Vector2 f) = TrackLayout.At(d);
            Vector2 q = p + TrackLayout.RightOf(f) * side;
            // Leave the grandstand's side of the start straight clear.
            if (q.X < -20f && MathF.Abs(q.Y) < 45f) continue;
            float scale = random.Range(0.8f, 1.4f);
            var at = new Vector3(q.X, 0f, q.Y);
            b.AddMesh(trunk, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at + new Vector3(0f, scale, 0f)), new Color(0.4f, 0.28f, 0.16f));
            b.AddMesh(crown, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at + new Vector3(0f, scale * 4.2f, 0f)),
                leaves[random.Range(0, leaves.Length)]);
        }
        return b;
    }

    /// <summary>The start gantry over the line: two posts (solid, so the bike and the camera meet them) and a chequered beam.</summary>
    static void Gantry(SceneObject root, Material scenery)
    {
        float z = TrackLayout.StartLineZ, span = TrackLayout.HalfWidth + 1.5f, height = 5.5f;
        var b = new MeshBuilder { CurrentColor = Dark };
        SceneObject gantry = root.AddChild("Gantry");
        foreach (float x in (ReadOnlySpan<float>)[-span, span])
        {
            Platform.Rendering.Primitives.AddBox(b, new Vector3(x, height * 0.5f, z), new Vector3(0.5f, height, 0.5f));
            gantry.AddComponent(new BoxCollider { Center = new Vector3(x, height * 0.5f, z), Size = new Vector3(0.5f, height, 0.5f) });
        }
        Platform.Rendering.Primitives.AddBox(b, new Vector3(0f, height, z), new Vector3(2f * span + 0.5f, 0.9f, 0.6f));
        for (int i = 0; i < 16; i++)
        {
            b.CurrentColor = i % 2 == 0 ? Paint : Dark;
            float x = -span + (2f * span) * (i + 0.5f) / 16f;
            Platform.Rendering.Primitives.AddBox(b, new Vector3(x, height, z - 0.31f), new Vector3(2f * span / 16f, 0.5f, 0.02f));
        }
        MeshRenderer r = gantry.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("gantry");
        r.Material = scenery;
        r.Static = true;
    }
}
