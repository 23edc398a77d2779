/*
 * Paints generated town layouts into textures and judges them by pixel statistics: a layout
 * painted twice must give the same bytes, and Share turns a colour test into the fraction of
 * pixels that pass it.
 */
using ThrottleTown.Game.Content.FrontEnd;
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Frontend;

public class MapPictureTests
{
    static readonly List<MapDescription> Shipped = MapCatalog.Load(Log.Silent());

    static float Share(Texture2D t, Func<Color, bool> matches)
    {
        int n = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (matches(t.GetPixel(x, y))) n++;
        return n / (float)(t.Width * t.Height);
    }

    /// <summary>
    /// Blue must lead red by more than 0.2 and green by more than 0.05, so a grey pixel, with its
    /// equal channels, does not count.
    /// </summary>
    static bool Water(Color c) => c.B > c.R + 0.2f && c.B > c.G + 0.05f;
    static bool Asphalt(Color c) => MathF.Abs(c.R - 0.25f) < 0.03f && MathF.Abs(c.B - 0.27f) < 0.03f;

    [Fact]
    public void A_map_picture_is_the_same_every_time_and_shows_its_streets_and_water()
    {
        TownLayout downtown = TownGenerator.Generate(Shipped.Single(m => m.Style == TownStyle.Downtown));
        TownLayout harbour = TownGenerator.Generate(Shipped.Single(m => m.Style == TownStyle.Harbour));
        // The second layout is generated anew from the first one's description, so equal bytes
        // cover the generator as well as the painter.
        Texture2D a = MapPicture.Paint(downtown), b = MapPicture.Paint(TownGenerator.Generate(downtown.Description));
        Assert.Equal((MapPicture.Width, MapPicture.Height), (a.Width, a.Height));
        Assert.Equal(a.Rgba, b.Rgba);

        Texture2D h = MapPicture.Paint(harbour);
        Assert.True(Share(a, Asphalt) > 0.08f && Share(h, Asphalt) > 0.08f, "streets are drawn");
        Assert.True(Share(h, Water) > 0.1f, "the harbour basin shows");
        Assert.True(Share(h, Water) > 3f * Share(a, Water), "downtown has only its pond");
    }
}
