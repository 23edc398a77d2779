using Raylib_cs;
using ThrottleTown.Platform.Core;

namespace ThrottleTown.Platform.Desktop;

/// <summary>
/// The UI's fonts: a system TrueType font (DejaVu Sans where installed) rasterised on demand at a ladder of pixel
/// sizes, so text is drawn from a size just above the one asked for and stays crisp; raylib's built-in pixel font
/// when no TrueType font is found. Needs the window's graphics context.
/// </summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    static readonly int[] Ladder = [10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 72, 84, 96, 112, 128];

    static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf", @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf",
    ];

    static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf", @"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf",
    ];

    // Printable ASCII, Latin-1 and the punctuation game texts use (dashes, quotes, bullet, ellipsis, arrows, minus).
    static readonly int[] Codepoints = BuildCodepoints();

    readonly string? regularPath, boldPath;
    readonly Font?[] regular = new Font?[Ladder.Length], bold = new Font?[Ladder.Length];

    public RaylibFonts(Log log)
    {
        regularPath = Array.Find(RegularCandidates, File.Exists);
        boldPath = Array.Find(BoldCandidates, File.Exists) ?? regularPath;
        if (regularPath == null) log.Warning("UI: no TrueType font was found (install fonts-dejavu-core); using the built-in pixel font.");
        else log.Info($"UI font: {regularPath}");
    }

    public bool HasTrueType => regularPath != null;

    /// <summary>The font to draw text of this pixel size with.</summary>
    public Font Get(float pixelSize, bool wantBold)
    {
        if (regularPath == null) return Raylib.GetFontDefault();
        int step = 0;
        while (step < Ladder.Length - 1 && Ladder[step] < pixelSize - 0.5f) step++;
        Font?[] set = wantBold ? bold : regular;
        if (set[step] is Font cached) return cached;
        Font font = Load(wantBold ? boldPath! : regularPath, Ladder[step]);
        set[step] = font;
        return font;
    }

    /// <summary>Glyph spacing that suits the font at a pixel size.</summary>
    public float Spacing(float pixelSize) => HasTrueType ? 0f : pixelSize / 10f;

    static Font Load(string path, int size)
    {
        Font font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font)) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x20AC]);
        return list.ToArray();
    }

    public void Dispose()
    {
        Font fallback = Raylib.GetFontDefault();
        foreach (Font?[] set in new[] { regular, bold })
            for (int i = 0; i < set.Length; i++)
            {
                if (set[i] is Font f && f.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f);
                set[i] = null;
            }
    }
}
