/*
 * Turns hex text into colours and scales their brightness, keeping no state.
 */
using System.Globalization;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Town;

internal static class TownColor
{
    /// <summary>"#RRGGBB" to a colour; anything else throws a <see cref="FormatException"/>.</summary>
    public static Color Parse(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#' ||
            !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB");
        // The byte casts drop the higher channels: #FF8000 gives 255, 128, 0.
        return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Factors above 1 brighten until a channel clamps at 1, which can shift the hue; alpha stays
    /// unscaled.
    /// </summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
}
