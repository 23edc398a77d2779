using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// A scene to look at the maps: the stored "Map" picks the first one shown. Keys: V street level / high view,
/// N next spawn point, M next map, 1–4 graphics quality, F3 way network, then frame times.
/// </summary>
public static class TownPreviewScene
{
    public static void Build(Engine engine)
    {
        IReadOnlyList<MapDescription> catalog = MapCatalog.Load(engine.Log);
        int map = Math.Clamp(engine.Prefs.GetInt("Map", 0), 0, catalog.Count - 1);
        TownScene town = TownScene.Build(engine, catalog, only: map);
        town.Show(map);
        SceneObject camera = engine.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().FarClip = 4000f;
        TownPreviewCamera view = camera.AddComponent<TownPreviewCamera>();
        view.town = town;
        view.map = map;
        camera.AddComponent<FrameStatsOverlay>();
    }
}

/// <summary>The preview's camera: at a spawn point at rider height, or high above the map, slowly circling.</summary>
public sealed class TownPreviewCamera : Behaviour
{
    public TownScene? town;
    public int map;
    public bool high;
    public int spawn;
    float angle;
    QualityProfile[]? riderLevels, highLevels;

    protected override void OnUpdate()
    {
        if (town == null) return;
        InputState input = Engine.Input;
        if (input.GetKeyDown(Key.V)) high = !high;
        if (input.GetKeyDown(Key.M))
        {
            map = (map + 1) % town.Maps.Length;
            spawn = 0;
            town.Show(map);
        }
        if (input.GetKeyDown(Key.N)) spawn = (spawn + 1) % town.Maps[map].SpawnPoints.Length;
        for (int q = 0; q < 4; q++)
            if (input.GetKeyDown(Key.Alpha1 + q)) Engine.Screen.QualityLevel = q;

        BuiltMap m = town.Maps[map];
        // Fog and a draw distance that suit a rider's view would hide most of the town seen from above.
        RenderSettings settings = RenderSettings.Of(Engine);
        riderLevels ??= settings.Levels;
        highLevels ??= Array.ConvertAll(riderLevels, l => l with { DrawDistance = 4000f });
        settings.Fog = !high;
        settings.Levels = high ? highLevels : riderLevels;
        // From high above, a near plane at arm's length would leave too little depth precision for the fields.
        GetComponent<Camera>()!.NearClip = high ? 5f : 0.3f;
        angle += Engine.Time.UnscaledDeltaTime * 4f;
        if (high)
        {
            Vector2 centre = (m.Layout.Min + m.Layout.Max) * 0.5f, size = m.Layout.Max - m.Layout.Min;
            float reach = MathF.Max(size.X, size.Y) * 0.5f;
            Quaternion around = Rot.Euler(0, 30f + angle, 0);
            Vector3 target = new(centre.X, 0, centre.Y);
            Vector3 eye = target + Vector3.Transform(new Vector3(0, reach * 1.05f, -reach * 0.55f), around);
            Transform.SetPositionAndRotation(eye, Rot.LookRotation(target - eye));
        }
        else
        {
            Transform at = m.SpawnPoints[spawn].Transform;
            Vector3 eye = at.Position - at.Forward * 4f + new Vector3(0, 1.9f, 0);
            Transform.SetPositionAndRotation(eye, Rot.LookRotation(at.Forward * 30f - new Vector3(0, 2f, 0)));
        }
    }
}
