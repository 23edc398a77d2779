using ThrottleTown.Game.Advertising;
using ThrottleTown.Game.Frontend;

namespace ThrottleTown.Game.Content;

/// <summary>Registers every scene of the game with the engine, by index.</summary>
public static class GameScenes
{
    public const int FrontEnd = 0;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(FrontEnd, "Demo", e =>
        {
            DemoScene.Build(e);
            AdService.Create(e, DeveloperInfo.Of(e));
        });
        engine.Scenes.Register(RideScene.Index, "Ride", RideScene.Build);
        engine.Scenes.Register(5, "TownPreview", Town.TownPreviewScene.Build);
    }
}
