using System.Globalization;
using System.Numerics;
using System.Text;
using ThrottleTown.Game.Content;
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

namespace ThrottleTown.Bench.Fuzz;

/// <summary>
/// Random input against the headless game: a script of keys (the game's own most of the time), clicks, drags and
/// touches anywhere on and off the screen, axes, tilt (zero, tiny, huge), gamepad, wheel, focus losses, window resizes
/// and frame-time stalls, run against the front end or the ride from a given stored state. Every frame the stored
/// settings are held to their invariants (<see cref="StoredSettings"/>); every 30 frames every object's position must
/// be a number. No exception may escape a frame or be thrown by a component. (Errors the game logs by design, such
/// as the advertising service's failure lines, are the game's normal answers and do not count.)
/// </summary>
public static class InputFuzz
{
    static readonly string[] GameKeys =
    [
        "W", "A", "S", "D", "Up", "Down", "Left", "Right", "Space", "LeftShift", "RightShift", "Escape", "Enter", "C",
        "F3", "F11", "PageUp", "PageDown", "G", "R", "Tab", "Backspace", "Alpha1", "Alpha2", "M", "V", "N", "F7", "F8",
    ];
    static readonly string[] AllKeys = Enum.GetNames<Key>().Where(k => k != "None").ToArray();
    static readonly string[] PadButtons = Enum.GetNames<PadButton>();

    /// <summary>The script of one case: a few events a second on average, some frames crowded.</summary>
    public static List<string> Script(int seed, int frames)
    {
        var r = new Random(seed);
        var lines = new List<string>();
        var held = new HashSet<string>();
        bool pointerDown = false;
        string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        (int x, int y) Spot() => r.Next(10) == 0 ? (r.Next(-200, 3000), r.Next(-200, 2000)) : (r.Next(1280), r.Next(720));
        for (int f = 0; f < frames; f++)
        {
            int events = r.Next(100) < 8 ? r.Next(1, 6) : 0;
            for (int e = 0; e < events; e++)
            {
                int kind = r.Next(100);
                if (kind < 40)
                {
                    string key = r.Next(8) == 0 ? AllKeys[r.Next(AllKeys.Length)] : GameKeys[r.Next(GameKeys.Length)];
                    bool down = !held.Contains(key);
                    if (down) held.Add(key); else held.Remove(key);
                    lines.Add($"{f} key {key} {(down ? "down" : "up")}");
                }
                else if (kind < 60)
                {
                    (int x, int y) = Spot();
                    string phase = !pointerDown ? "down" : r.Next(3) == 0 ? "up" : "move";
                    pointerDown = phase != "up";
                    lines.Add($"{f} pointer {x} {y} {phase}");
                }
                else if (kind < 65)
                {
                    (int x, int y) = Spot();
                    lines.Add($"{f} touch {r.Next(1, 4)} {x} {y} {(r.Next(3) switch { 0 => "down", 1 => "move", _ => "up" })}");
                }
                else if (kind < 72) lines.Add($"{f} axis {(r.Next(2) == 0 ? "Horizontal" : "Vertical")} {F(Math.Round(r.NextDouble() * 2 - 1, 3))}");
                else if (kind < 78)
                {
                    double scale = r.Next(4) switch { 0 => 0, 1 => 1e-7, 2 => 1, _ => 50 };
                    lines.Add($"{f} tilt {F(scale * (r.NextDouble() * 2 - 1))} {F(scale * (r.NextDouble() * 2 - 1))} {F(scale * (r.NextDouble() * 2 - 1))}");
                }
                else if (kind < 84) lines.Add($"{f} pad {PadButtons[r.Next(PadButtons.Length)]} {(r.Next(2) == 0 ? "down" : "up")}");
                else if (kind < 88) lines.Add($"{f} stick {(r.Next(2) == 0 ? "left" : "right")} {F(Math.Round(r.NextDouble() * 2 - 1, 2))} {F(Math.Round(r.NextDouble() * 2 - 1, 2))}");
                else if (kind < 91) lines.Add($"{f} trigger {(r.Next(2) == 0 ? "left" : "right")} {F(Math.Round(r.NextDouble(), 2))}");
                else if (kind < 93) lines.Add($"{f} scroll 0 {r.Next(-3, 4)}");
                else if (kind < 95) lines.Add($"{f} focus {(r.Next(2) == 0 ? "out" : "in")}");
                else if (kind < 98)
                {
                    (int w, int h) = r.Next(4) switch { 0 => (1, 1), 1 => (r.Next(1, 200), r.Next(1, 200)), 2 => (3840, 2160), _ => (r.Next(320, 2000), r.Next(240, 1200)) };
                    lines.Add($"{f} screen {w} {h}");
                }
                else lines.Add($"{f} frame-time {F(r.Next(3) switch { 0 => 0, 1 => 0.001, _ => Math.Round(r.NextDouble(), 3) })}");
            }
            if (r.Next(600) == 0) lines.Add($"{f} frame-time {F(1.0 / 60)}");
        }
        return lines;
    }

    /// <summary>
    /// Runs one case: the scene from the stored settings in <paramref name="settingsFile"/> (made if missing) under the
    /// case's script. Returns null when every invariant held, else what broke (the script is then left beside the
    /// settings as <c>fuzz-&lt;seed&gt;.input</c>, to replay with <c>--input</c>).
    /// </summary>
    public static string? Run(int seed, int scene, int frames, string settingsFile)
    {
        List<string> script = Script(seed, frames);
        var problems = new List<string>();
        using (var engine = new Engine(new EngineOptions { Seed = seed, PrefsPath = settingsFile, Log = Log.Silent() }))
        {
            GameScenes.Register(engine);
            ScriptedInput input = ScriptedInput.Parse(script, $"fuzz-{seed}.input");
            input.Screen = engine.Screen;
            input.QuitReached += engine.Quit;
            engine.Input.AddSource(input);
            var host = new HeadlessHost(engine, 1f / 60f, new AdSimulation()) { FrameTimeOf = f => input.FrameTimeAt(f, 1f / 60f) };
            var stored = new StoredSettings(engine.Prefs);
            engine.Scenes.Load(scene);
            for (int f = 1; f <= frames && !engine.QuitRequested && problems.Count == 0; f++)
            {
                try { host.Run(f); }
                catch (Exception e)
                {
                    problems.Add($"{e.GetType().Name} escaped frame {f}: {e.Message}\n{e.StackTrace}");
                    break;
                }
                stored.Check(engine.Prefs, problems);
                if (f % 30 == 0) CheckPositions(engine, problems);
            }
            if (engine.ComponentErrors > 0) problems.Add($"{engine.ComponentErrors} exceptions thrown by components");
        }
        if (problems.Count == 0) problems.AddRange(StoredSettings.CheckFile(settingsFile));
        if (problems.Count == 0) return null;
        File.WriteAllLines(Path.Combine(Path.GetDirectoryName(settingsFile)!, $"fuzz-{seed}.input"), script);
        return $"seed {seed}, scene {scene}: {string.Join("; ", problems)}";
    }

    static void CheckPositions(Engine engine, List<string> problems)
    {
        IReadOnlyList<SceneObject> objects = engine.LiveObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (o.IsDestroyed) continue;
            Vector3 p = o.Transform.Position;
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) continue;
            problems.Add($"{o.Name} is at {p} at frame {engine.Time.FrameCount}");
            return;
        }
    }
}

/// <summary>
/// What the stored settings must keep through anything a player does: each value the game writes lies in its range,
/// the distance ridden never shrinks (only a reset of the whole game, which empties the store, starts it over), and
/// the file on disk reads back as the store's JSON object.
/// </summary>
public sealed class StoredSettings
{
    static readonly (string Key, int Min, int Max)[] Ranges =
    [
        ("Distance", 0, int.MaxValue), ("Vehicle", 0, Bikes.Designs.Length - 1), ("Map", 0, MapCatalog.Load(Log.Silent()).Count - 1), ("Control", 1, 2),
        ("AutoGas", 0, 1), ("Sound", 0, 1), ("Quality", 1, 4), ("RateNumber", 0, int.MaxValue), ("RateDialog", 0, 3),
    ];

    readonly Dictionary<string, int> seen = new();
    int distance;

    public StoredSettings(KeyValueStore start)
    {
        distance = start.GetInt("Distance", 0);
        foreach ((string key, _, _) in Ranges) seen[key] = start.GetInt(key, int.MinValue);
    }

    /// <summary>True when the value lies in the key's range (any value of a key without one does).</summary>
    public static bool InRange(string key, int value)
    {
        foreach ((string k, int min, int max) in Ranges)
            if (k == key) return value >= min && value <= max;
        return true;
    }

    public void Check(KeyValueStore store, List<string> problems)
    {
        int now = store.GetInt("Distance", 0);
        bool reset = store.ToJson().Trim() is "{\n}" or "{}";
        if (now < distance && !reset) problems.Add($"the stored distance fell from {distance} to {now}");
        distance = now;
        foreach ((string key, int min, int max) in Ranges)
        {
            if (!store.HasKey(key)) { seen[key] = int.MinValue; continue; }
            int value = store.GetInt(key, int.MinValue);
            // A value the game did not write (kept from the file as it was) is not the game's to judge.
            if (value != seen[key] && (value < min || value > max)) problems.Add($"\"{key}\" was stored as {value}");
            seen[key] = value;
        }
    }

    /// <summary>The settings file after the run: there, and one JSON object.</summary>
    public static IEnumerable<string> CheckFile(string path)
    {
        if (!File.Exists(path)) yield break;       // nothing was ever stored
        string text = File.ReadAllText(path, Encoding.UTF8);
        bool ok;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            ok = doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException) { ok = false; }
        if (!ok) yield return $"the settings file does not read back as a JSON object: {text[..Math.Min(120, text.Length)]}";
    }
}
