/*
 * Builds the two screens where the player picks a bike and then a map, each returned as a
 * ChoicePanel whose cards, locks and lock texts share one index with the list passed in. Both
 * builders centre a row of cards on a 1280 wide frame, then set the focus order. For each bike the
 * garage also builds a stand in the world: the template's look is copied onto a turntable, and a
 * camera beside it draws into a rectangle on the card. No clicks are wired here; the caller
 * attaches them.
 */
using System.Globalization;
using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Content.FrontEnd;

/// <summary>A choice panel as the menu manager and the scene's wiring need it.</summary>
public sealed record ChoicePanel(SceneObject Panel, Button[] Cards, SceneObject[] Locks, Text[] LockTexts, Button Back);

/// <summary>
/// The garage and the map choice. The garage shows each bike as a live model turning on a stand in a showroom far
/// below the town, seen through a camera drawn inside its card, with its name, its lock, and bars for top speed,
/// acceleration, braking and cornering worked out from its template (<see cref="BikeStats"/>). The map choice shows each map's picture painted from its layout.
/// </summary>
public static class ChoicePanels
{
    /// <summary>Where the showroom stands: out of sight of the town and of the menu's camera.</summary>
    public static readonly Vector3 ShowroomOrigin = new(-2500f, -400f, 0f);
    /// <summary>
    /// Wide enough that a stand's camera sees only its own bike: the next stand lies about 12 units
    /// along its view, past the far clip of 10, and the previous one is behind it.
    /// </summary>
    public const float StandSpacing = 12f;
    static readonly Color Studio = new(0.13f, 0.15f, 0.2f);
    static readonly Mesh Disc = Primitives.Cylinder(0.5f, 1f, 40);

    const float BikeCardWidth = 276f, BikeCardHeight = 452f, CardGap = 24f, CardsTop = 148f;
    /// <summary>
    /// The card's window, the camera's rectangle and the lock badge share this offset and size; if
    /// one of them differed, the bike would no longer line up with its window.
    /// </summary>
    static readonly Vector2 ViewOffset = new(12f, 58f), ViewSize = new(BikeCardWidth - 24f, 188f);

    public static ChoicePanel Garage(Engine engine, SceneObject canvas, SceneObject[] templates, Unlocks unlocks, int distance)
    {
        SceneObject panel = MenuWidgets.Panel(canvas, "SelectVehiclePanel");
        SceneObject frame = MenuWidgets.Frame(panel);
        MenuWidgets.Header(frame, "GARAGE", $"Choose your bike.  Ridden so far: {Metres(distance)}");
        // All bikes are measured before any card is made, since each bar is a share of the best
        // value in the whole array.
        BikeStats[] stats = Array.ConvertAll(templates, BikeStats.Of);
        int n = templates.Length;
        // Four bikes take 4 × 276 + 3 × 24 = 1176, so the row starts at 52. Five would need 1476
        // and pass both edges, because these cards don't shrink as the map cards do.
        float left = (1280f - n * BikeCardWidth - (n - 1) * CardGap) * 0.5f;
        var cards = new Button[n];
        var locks = new SceneObject[n];
        var texts = new Text[n];
        for (int i = 0; i < n; i++)
        {
            string name = templates[i].Name;
            Button card = MenuWidgets.Card(frame, "Vehicle-" + name, new Vector2(left + i * (BikeCardWidth + CardGap), CardsTop),
                new Vector2(BikeCardWidth, BikeCardHeight));
            SceneObject c = card.SceneObject;
            card.TargetGraphic!.SetSprite(MenuArt.CardWithWindow(new Vector2(BikeCardWidth, BikeCardHeight), ViewOffset, ViewSize));
            UiKit.Label(c, "Name", name.ToUpperInvariant(), 28f, UiKit.Ink, UiKit.Top, new Vector2(0f, 12f), new Vector2(BikeCardWidth, 38f), bold: true);
            SceneObject view = c.AddChild("View");
            view.AddComponent<RectLayout>().Set(UiKit.TopLeft, UiKit.TopLeft, UiKit.TopLeft, ViewOffset, ViewSize);
            BuildStand(engine, templates[i], i, view.GetComponent<RectLayout>()!);
            int lockDistance = unlocks.Bike(name);
            locks[i] = MenuWidgets.LockBadge(c, ViewOffset, ViewSize, $"Ride {Metres(lockDistance)} to unlock");
            texts[i] = UiKit.Label(c, "LockText", "", 24f, MenuWidgets.Lit, UiKit.Top, new Vector2(0f, 256f), new Vector2(BikeCardWidth, 34f), bold: true);
            // Four bars, 37 apart, at 296, 333, 370 and 407, inside the card's height of 452.
            float y = 296f, width = BikeCardWidth - 40f, row = 37f;
            MenuWidgets.StatBar(c, "Top speed", stats[i].TopSpeedShare(stats), $"{stats[i].TopSpeed:0} km/h", new Vector2(20f, y), width);
            MenuWidgets.StatBar(c, "Acceleration", stats[i].AccelerationShare(stats), null, new Vector2(20f, y + row), width);
            MenuWidgets.StatBar(c, "Braking", stats[i].BrakingShare(stats), null, new Vector2(20f, y + 2f * row), width);
            MenuWidgets.StatBar(c, "Cornering", stats[i].CorneringShare(stats), null, new Vector2(20f, y + 3f * row), width);
            cards[i] = card;
        }
        Button back = MenuWidgets.BackButton(frame);
        MenuWidgets.FocusOrder(panel, [.. cards, back]);
        return new ChoicePanel(panel, cards, locks, texts, back);
    }

    const float MapCardWidth = 560f, MapCardHeight = 452f;
    static readonly Vector2 PictureOffset = new(16f, 16f);

    public static ChoicePanel Maps(SceneObject canvas, IReadOnlyList<TownLayout> maps, Unlocks unlocks)
    {
        SceneObject panel = MenuWidgets.Panel(canvas, "SelectMapPanel");
        SceneObject frame = MenuWidgets.Frame(panel);
        MenuWidgets.Header(frame, "CHOOSE A MAP", "Where do you want to ride?");
        int n = maps.Count;
        // Cards narrow when the row would not fit between margins of 64: two maps allow 564 each
        // and are held at 560, three get (1152 − 48) / 3 = 368.
        float width = MathF.Min(MapCardWidth, (1280f - 128f - (n - 1) * CardGap) / n);
        float left = (1280f - n * width - (n - 1) * CardGap) * 0.5f;
        var cards = new Button[n];
        var locks = new SceneObject[n];
        var texts = new Text[n];
        for (int i = 0; i < n; i++)
        {
            MapDescription d = maps[i].Description;
            Button card = MenuWidgets.Card(frame, "Map-" + d.Name, new Vector2(left + i * (width + CardGap), CardsTop), new Vector2(width, MapCardHeight));
            SceneObject c = card.SceneObject;
            // Keeps the 16:9 shape of the painted picture (512 × 288), so it isn't stretched; a
            // 560 wide card gives 528 × 297, which puts the name at 16 + 297 + 18 = 331.
            Vector2 pictureSize = new(width - 32f, (width - 32f) * 9f / 16f);
            Image picture = UiKit.Box(c, "Picture", Color.White, UiKit.TopLeft, PictureOffset, pictureSize, corner: 0f);
            picture.SetSprite(MapPicture.Of(maps[i]));
            int lockDistance = unlocks.Map(d.Name);
            locks[i] = MenuWidgets.LockBadge(c, PictureOffset, pictureSize, $"Ride {Metres(lockDistance)} to unlock");
            float y = PictureOffset.Y + pictureSize.Y + 18f;
            UiKit.Label(c, "Name", d.Name.ToUpperInvariant(), 32f, UiKit.Ink, UiKit.TopLeft, new Vector2(22f, y), new Vector2(width - 44f, 40f),
                TextAlignment.MiddleLeft, bold: true);
            // Shares the name's rectangle, aligned right while the name is aligned left, so both
            // fit on one row.
            texts[i] = UiKit.Label(c, "LockText", "", 24f, MenuWidgets.Lit, UiKit.TopLeft, new Vector2(22f, y), new Vector2(width - 44f, 40f),
                TextAlignment.MiddleRight, bold: true);
            UiKit.Label(c, "About", About(d), 19f, UiKit.Muted, UiKit.TopLeft, new Vector2(22f, y + 44f), new Vector2(width - 44f, 52f),
                TextAlignment.UpperLeft);
            cards[i] = card;
        }
        Button back = MenuWidgets.BackButton(frame);
        MenuWidgets.FocusOrder(panel, [.. cards, back]);
        return new ChoicePanel(panel, cards, locks, texts, back);
    }

    /// <summary>
    /// Styles other than Harbour fall to the second text, so a new style needs its own arm to read
    /// differently.
    /// </summary>
    static string About(MapDescription d) => d.Style switch
    {
        TownStyle.Harbour => $"Long avenues by the water, warehouses and\ncontainer yards. {d.Columns} × {d.Rows} blocks.",
        _ => $"Towers, one-way streets and busy junctions.\n{d.Columns} × {d.Rows} blocks.",
    };

    /// <summary>
    /// The invariant culture keeps the grouping the same whatever the system's language: 12500
    /// gives "12,500 m".
    /// </summary>
    public static string Metres(int metres) => metres.ToString("N0", CultureInfo.InvariantCulture) + " m";

    /// <summary>A stand in the showroom with a copy of the bike's look on it, turning, and the camera drawn in the card.</summary>
    static void BuildStand(Engine engine, SceneObject template, int index, RectLayout view)
    {
        Vector3 at = ShowroomOrigin + new Vector3(index * StandSpacing, 0f, 0f);
        SceneObject stand = engine.CreateObject("Stand-" + template.Name, at);
        stand.AddComponent<Turntable>().speed = 24f + index * 3f;
        Shapes.Part(stand, "Podium", Disc, new Material(new Color(0.24f, 0.26f, 0.32f), "podium"), new Vector3(0f, -0.06f, 0f),
            new Vector3(2.6f, 0.12f, 2.6f));
        Shapes.Part(stand, "Rim", Disc, new Material(MenuWidgets.Lit * 0.8f, "podium rim"), new Vector3(0f, -0.08f, 0f),
            new Vector3(2.75f, 0.1f, 2.75f));
        // The model's parts become children of the stand, so the turntable carries them round,
        // while the camera is a separate object and stays still.
        ShowroomModel.CopyLook(template, stand);

        SceneObject eye = engine.CreateObject("Camera-" + template.Name, at + new Vector3(-2.5f, 1.15f, 2.3f));
        // The direction is target minus eye position, so the eye must be placed first; the target
        // is 0.62 above the stand's origin.
        eye.Transform.Rotation = Rot.LookRotation(at + new Vector3(0f, 0.62f, 0f) - eye.Transform.Position);
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 34f;
        camera.NearClip = 0.2f;
        camera.FarClip = 10f;
        camera.ClearColor = Studio;
        camera.Depth = 1f + index;
        eye.AddComponent<UiViewport>().Target = view;
    }
}

/// <summary>Copies only the look of a template (its meshes, materials and their poses) onto a new object: no physics, sound or behaviour.</summary>
public static class ShowroomModel
{
    /// <summary>
    /// The template root's own pose and active flag are ignored: the parent keeps its place, and an
    /// inactive template is still copied.
    /// </summary>
    public static void CopyLook(SceneObject template, SceneObject parent) => Copy(template.Transform, parent);

    /// <summary>
    /// Walks the hierarchy depth first, making one object per active child. A child without a
    /// renderer still gets an object, because poses are local and its own children depend on it.
    /// </summary>
    static void Copy(Transform from, SceneObject to)
    {
        MeshRenderer? source = from.SceneObject.GetComponent<MeshRenderer>();
        if (source != null)
        {
            MeshRenderer copy = to.AddComponent<MeshRenderer>();
            copy.Mesh = source.Mesh;
            copy.Materials = source.Materials;
            copy.CastShadows = false;
        }
        foreach (Transform child in from.Children)
        {
            // Skipping here leaves out the whole branch below an inactive child, not just that
            // object.
            if (!child.SceneObject.ActiveSelf) continue;
            SceneObject made = to.AddChild(child.SceneObject.Name);
            made.Transform.LocalPosition = child.LocalPosition;
            made.Transform.LocalRotation = child.LocalRotation;
            made.Transform.LocalScale = child.LocalScale;
            Copy(child, made);
        }
    }
}
