using ThrottleTown.Game.Content.FrontEnd;

namespace ThrottleTown.Game.Content;

/// <summary>Registers every scene of the game with the engine, by index (the README lists them).</summary>
public static class GameScenes
{
    public const int FrontEnd = FrontEndScene.Index;
    /// <summary>The renderer's showcase town, kept for the frame-cost benchmark.</summary>
    public const int Demo = 9;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(FrontEnd, "FrontEnd", FrontEndScene.Build);
        engine.Scenes.Register(RideScene.Index, "Ride", RideScene.Build);
        engine.Scenes.Register(Track.TrackScene.Index, "Track", Track.TrackScene.Build);
        engine.Scenes.Register(5, "TownPreview", Town.TownPreviewScene.Build);
        engine.Scenes.Register(Demo, "Demo", DemoScene.Build);
    }
}
