using ThrottleTown.Game.Content.FrontEnd;

namespace ThrottleTown.Game.Content;

/// <summary>Registers every scene of the game with the engine, by index (the README lists them).</summary>
public static class GameScenes
{
    public const int FrontEnd = FrontEndScene.Index;
    /// <summary>The renderer's showcase town, kept for the frame-cost benchmark.</summary>
    public const int Demo = 9;

    /// <summary>The stored "Quality" (1 to 4, default 4) as the screen's quality level (0 to 3).</summary>
    public static int StoredQualityLevel(KeyValueStore prefs) => Math.Clamp(prefs.GetInt("Quality", 4) - 1, 0, 3);

    /// <summary>Registers the scenes and applies the stored graphics quality and display settings, so they hold from
    /// the first frame of whichever scene the program starts in.</summary>
    public static void Register(Engine engine)
    {
        engine.Screen.QualityLevel = StoredQualityLevel(engine.Prefs);
        Frontend.DisplayOptions.ApplyToScreen(engine);
        Frontend.DisplayOptions.KeepFullScreenStored(engine);
        engine.Scenes.Register(FrontEnd, "FrontEnd", FrontEndScene.Build);
        engine.Scenes.Register(RideScene.Index, "Ride", RideScene.Build);
        engine.Scenes.Register(Track.TrackScene.Index, "Track", Track.TrackScene.Build);
        engine.Scenes.Register(5, "TownPreview", Town.TownPreviewScene.Build);
        engine.Scenes.Register(Demo, "Demo", DemoScene.Build);
    }
}
