using ThrottleTown.Game.Content;
using ThrottleTown.Game.Ride;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;
using Rect = ThrottleTown.Platform.UI.Rect;

namespace ThrottleTown.Game.Tests.Ride;

/// <summary>The ride's heading-up map: its projection and what it draws.</summary>
public class MinimapTests
{
    [Theory]
    // heading, world point (player at (100, 0, 50)), map point (centre (100, 100), 2 px a metre)
    [InlineData(0f, 100f, 60f, 100f, 80f)]       // 10 m ahead: up
    [InlineData(0f, 110f, 50f, 120f, 100f)]      // 10 m to the right: right
    [InlineData(0f, 100f, 40f, 100f, 120f)]      // behind: down
    [InlineData(90f, 110f, 50f, 100f, 80f)]      // facing +x, a point along +x is ahead
    [InlineData(90f, 100f, 40f, 120f, 100f)]     // and −z is on the right
    [InlineData(180f, 100f, 40f, 100f, 80f)]
    [InlineData(-90f, 90f, 50f, 100f, 80f)]      // any way round: −90 is 270
    [InlineData(270f, 90f, 50f, 100f, 80f)]
    public void A_point_lands_where_the_rider_sees_it_with_the_heading_straight_up(float heading, float x, float z, float mapX, float mapY)
    {
        var map = new MinimapProjection(new Vector2(100f, 50f), heading, 2f, new Vector2(100f, 100f));
        Vector2 p = map.ToMap(new Vector3(x, 7f, z));
        Assert.Equal(mapX, p.X, 3);
        Assert.Equal(mapY, p.Y, 3);
    }


    static Rect Frame => new(Minimap.Position.X, Minimap.Position.Y, Minimap.Size, Minimap.Size);

    [Fact]
    public void The_map_draws_roads_lights_and_traffic_around_the_player_and_keeps_them_inside_its_frame()
    {
        // Traffic is off, so the car placed here is the only one on the map.
        (Engine engine, HeadlessHost host, GameManager gm) = BuiltRide.Start([], p => p.SetInt(RideMaps.MaxVehiclesKey, 0), frames: 10);
        Transform player = gm.player!.Transform;
        SceneObject car = engine.CreateObject("Car", player.Position + player.Forward * 30f);
        car.Tag = AIContoller.VehicleTag;
        Minimap map = engine.FindObjectOfType<Minimap>()!;
        VehicleWay signal = map.signals.OrderBy(s => Vector3.Distance(s.Transform.Position, player.Position)).First();
        signal.stop = true;
        host.Run(12);

        GuiCommand[] drawn = [.. engine.Gui()!.Commands];
        // At 1280×720 the GUI is not scaled. Roads are drawn only near the player (the frame clips what sticks out).
        GuiCommand[] roads = drawn.Where(c => c.Texture?.Name == "minimap road").ToArray();
        Assert.True(roads.Length > 5, $"{roads.Length} road segments");
        Assert.All(roads, c => Assert.True(Vector2.Distance(Vector2.Transform(c.Rect.Center, c.Matrix), Frame.Center) < Minimap.Size * 1.5f));
        Vector2 centre = Frame.Center;
        GuiCommand carDot = drawn.Single(c => c.Kind == GuiCommandKind.Rect && c.Rect.Width == 7f && c.Color == new Color(1f, 1f, 1f));
        Assert.Equal(centre.X, carDot.Rect.Center.X, 1);
        Assert.Equal(centre.Y - 30f * Minimap.Size * 0.5f / Minimap.RangeMetres, carDot.Rect.Center.Y, 1);   // 30 m straight up
        Assert.Contains(drawn, c => c.Kind == GuiCommandKind.Rect && c.Rect.Width == 8f && c.Color.R > 0.9f && c.Color.G < 0.3f);
        engine.Dispose();
    }

    [Fact]
    public void Stored_off_the_map_draws_nothing()
    {
        (Engine engine, HeadlessHost host, _) = BuiltRide.Start([], p => p.SetInt(Minimap.MinimapKey, 0), frames: 10);
        host.Run(12);
        Assert.DoesNotContain(engine.Gui()!.Commands, c => c.Texture?.Name is "minimap road" or "minimap arrow");
        engine.Dispose();
    }
}
