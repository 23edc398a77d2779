namespace ThrottleTown.Game.Content;

/// <summary>Registers every scene of the game with the engine, by index.</summary>
public static class GameScenes
{
    public const int FrontEnd = 0;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(FrontEnd, "Demo", DemoScene.Build);
        engine.Scenes.Register(RideScene.Index, "Ride", RideScene.Build);
        engine.Scenes.Register(Track.TrackScene.Index, "Track", Track.TrackScene.Build);
        engine.Scenes.Register(5, "TownPreview", Town.TownPreviewScene.Build);
    }
}
