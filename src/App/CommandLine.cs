/*
 * Turns the argument list into one immutable record of options. Parse starts from the defaults and
 * walks the list once, swapping the record for a changed copy at each option, while Int and
 * Seconds check the numbers. The first bad argument ends the parsing with an exception, so no
 * half-filled record is returned.
 */
using System.Globalization;

namespace ThrottleTown.App;

/// <summary>The program's options (see README.md and docs/engine.md).</summary>
public sealed record CommandLine
{
    public int Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null when the option is not given, which leaves the choice to the caller; a parsed value is
    /// at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public float FrameTime { get; init; } = 1f / 60f;
    public int? Seed { get; init; }
    public string? PrefsPath { get; init; }
    public string? InputPath { get; init; }
    public string? ReportPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? LogPath { get; init; }
    /// <summary>A JSON file of advertising network settings.</summary>
    public string? AdsPath { get; init; }
    /// <summary>Single advertising settings, "dotted.key=value", applied after the file.</summary>
    public IReadOnlyList<string> AdOverrides { get; init; } = [];
    /// <summary>
    /// Only a flag: parsing carries on after it, so a bad argument later in the list still throws.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// Kept in step with the switch in Parse by hand; a new option needs an entry in both.
    /// </summary>
    public const string Usage = """
        Usage: ThrottleTown [options]
          --scene N          scene to start (0 front end, 1 ride, 5 town preview, 9 demo town)
          --headless         run without a window or sound device
          --frames N         quit after N frames
          --frame-time S     headless frame length in seconds (default 1/60)
          --seed N           seed of the game's random generator
          --prefs PATH       settings file (default: settings.json in the user's configuration folder)
          --input PATH       replay a scripted input file (see docs/engine.md)
          --report PATH      write a JSON summary at exit ('-' for standard output)
          --screenshot PATH  save a PNG of the last frame (windowed)
          --log PATH         log file (default: throttletown.log in the user's state folder)
          --ads PATH         advertising network settings (JSON; see docs/ads.md)
          --ad KEY=VALUE     one advertising setting, e.g. --ad beacon.interstitial.fill=0 (repeatable)
          --help             show this text
        """;

    /// <summary>Parses the arguments; a bad one throws an <see cref="ArgumentException"/> saying which.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the index past the value so the loop does not read it as an option. Whatever
            // comes next is taken, even if it looks like an option: "--log --headless" sets the
            // log path to "--headless".
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            // A repeated option overrides the earlier one, except --ad, which adds to the list in
            // the order given.
            c = a switch
            {
                "--scene" => c with { Scene = Int(a, Value(), 0) },
                "--headless" => c with { Headless = true },
                "--frames" => c with { Frames = Int(a, Value(), 1) },
                "--frame-time" => c with { FrameTime = Seconds(a, Value()) },
                "--seed" => c with { Seed = Int(a, Value(), int.MinValue) },
                "--prefs" => c with { PrefsPath = Value() },
                "--input" => c with { InputPath = Value() },
                "--report" => c with { ReportPath = Value() },
                "--screenshot" => c with { ScreenshotPath = Value() },
                "--log" => c with { LogPath = Value() },
                "--ads" => c with { AdsPath = Value() },
                "--ad" => c with { AdOverrides = [.. c.AdOverrides, Value()] },
                "--help" or "-h" => c with { Help = true },
                _ => throw new ArgumentException($"unknown option {a}"),
            };
        }
        return c;
    }

    /// <summary>
    /// Accepts a leading sign but no spaces or separators, so "1,000" fails. The minimum also words
    /// the message: 0 and 1 name their limit, while the seed's int.MinValue lets every int through
    /// and names none.
    /// </summary>
    static int Int(string option, string v, int min) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min
            ? n
            : throw new ArgumentException($"{option} takes a whole number{(min == 0 ? " ≥ 0" : min == 1 ? " ≥ 1" : "")}, not '{v}'");

    /// <summary>
    /// Exponents are accepted, so "1e-2" gives 0.01. NaN fails the comparisons and infinity the
    /// upper limit.
    /// </summary>
    static float Seconds(string option, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f && s <= 1f
            ? s
            : throw new ArgumentException($"{option} takes seconds in (0, 1], not '{v}'");
}
