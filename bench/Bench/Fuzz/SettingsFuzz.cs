using System.Text;
using System.Text.Json;
using ThrottleTown.Game.Content;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;

namespace ThrottleTown.Bench.Fuzz;

/// <summary>
/// Settings files as a disk, an editor or another version might leave them: random bytes, a good file cut short,
/// bytes flipped, values of every wrong kind, deep nesting, huge keys and strings, a byte-order mark, NUL bytes. The
/// game starts from each in the front end, then rides, and must neither throw nor lose what the file held: a file it
/// cannot read survives byte for byte (where it was, or kept aside), and from one it can read every whole number the
/// game does not change itself is still stored (a value outside its range may be put right).
/// </summary>
public static class SettingsFuzz
{
    /// <summary>Keys the game itself writes while it starts (visits, consent), so their values may change.</summary>
    static readonly string[] WrittenAtStart = ["RateNumber", "AdConsentStatus", "AdConsentChoice"];

    const string Good = "{\n  \"AutoGas\": 1,\n  \"Control\": 2,\n  \"Distance\": 123456,\n  \"Map\": 1,\n  \"Quality\": 2,\n" +
                        "  \"RateDialog\": 3,\n  \"RateNumber\": 7,\n  \"Sound\": 0,\n  \"TrackBestLap\": 61.25,\n  \"Vehicle\": 1\n}\n";

    static readonly string[] WrongValues = ["\"x\"", "[]", "{}", "null", "true", "1e40", "-5", "2147483648", "1.5", "-0", "\"\\u0000\"", "99999999999999999999"];

    /// <summary>The kinds of damage, one for each remainder of the seed.</summary>
    public const int Kinds = 8;

    /// <summary>The file of one case: its kind of damage from the seed's remainder, the damage itself drawn from the seed.</summary>
    public static byte[] File(int seed)
    {
        var r = new Random(seed);
        byte[] good = Encoding.UTF8.GetBytes(Good);
        switch (seed % Kinds)
        {
            case 0:
                byte[] noise = new byte[r.Next(0, 3000)];
                r.NextBytes(noise);
                return noise;
            case 1: return good[..r.Next(0, good.Length)];
            case 2:
                byte[] flipped = (byte[])good.Clone();
                for (int n = r.Next(1, 6); n > 0; n--) flipped[r.Next(flipped.Length)] ^= (byte)(1 << r.Next(8));
                return flipped;
            case 3:
                string[] keys = ["Distance", "Vehicle", "Map", "Control", "AutoGas", "Sound", "Quality", "RateNumber", "RateDialog"];
                var parts = keys.Select(k => $"\"{k}\": {(r.Next(3) == 0 ? WrongValues[r.Next(WrongValues.Length)] : r.Next(-3, 6).ToString())}");
                return Encoding.UTF8.GetBytes("{" + string.Join(", ", parts) + "}");
            case 4:
                int depth = r.Next(10, 5000);
                return Encoding.UTF8.GetBytes("{\"Distance\": " + new string('[', depth) + new string(']', depth) + "}");
            case 5: return Encoding.UTF8.GetBytes($"{{\"{new string('k', r.Next(1, 100_000))}\": \"{new string('v', r.Next(1, 100_000))}\", \"Distance\": 5}}");
            case 6: return [0xEF, 0xBB, 0xBF, .. good];
            default:
                byte[] nul = (byte[])good.Clone();
                nul[r.Next(nul.Length)] = 0;
                return nul;
        }
    }

    /// <summary>Runs one case in <paramref name="folder"/>; null when it held, else what went wrong.</summary>
    public static string? Run(int seed, string folder, int framesPerScene = 90)
    {
        string path = Path.Combine(folder, "settings.json");
        byte[] original = File(seed);
        System.IO.File.WriteAllBytes(path, original);
        Dictionary<string, int>? readable = WholeNumbers(original);
        var problems = new List<string>();
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = seed, PrefsPath = path, Log = Log.Silent() });
            GameScenes.Register(engine);
            var host = new HeadlessHost(engine, 1f / 60f, new AdSimulation());
            engine.Scenes.Load(GameScenes.FrontEnd);
            host.Run(framesPerScene);
            engine.Scenes.Load(RideScene.Index);
            host.Run(2 * framesPerScene);
            if (engine.ComponentErrors > 0) problems.Add($"{engine.ComponentErrors} exceptions thrown by components");
        }
        catch (Exception e) { problems.Add($"{e.GetType().Name} escaped: {e.Message}"); }

        if (readable == null)
        {
            bool kept = System.IO.File.Exists(path) && System.IO.File.ReadAllBytes(path).AsSpan().SequenceEqual(original) ||
                        Directory.GetFiles(folder, "settings.json.corrupt-*").Any(f => System.IO.File.ReadAllBytes(f).AsSpan().SequenceEqual(original));
            if (!kept) problems.Add("a file the game could not read was not kept");
        }
        else
        {
            problems.AddRange(StoredSettings.CheckFile(path));
            Dictionary<string, int> after = WholeNumbers(System.IO.File.ReadAllBytes(path)) ?? new();
            foreach ((string key, int value) in readable)
                if (!WrittenAtStart.Contains(key) && (!after.TryGetValue(key, out int now) || now != value) &&
                    !(!StoredSettings.InRange(key, value) && StoredSettings.InRange(key, now)))
                    problems.Add($"\"{key}\": {value} became {(after.TryGetValue(key, out int v) ? v.ToString() : "nothing")}");
        }
        return problems.Count == 0 ? null : $"settings case {seed}: {string.Join("; ", problems)}";
    }

    /// <summary>The whole-number entries of a settings file that reads as a JSON object, or null when it does not.</summary>
    static Dictionary<string, int>? WholeNumbers(byte[] file)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(file);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var numbers = new Dictionary<string, int>();
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetRawText().IndexOfAny(['.', 'e', 'E']) >= 0 || !p.Value.TryGetInt32(out int i)) continue;
                try { numbers[p.Name] = i; }
                catch (InvalidOperationException) { }          // a name that is not valid UTF-8: no key the game could keep
            }
            return numbers;
        }
        catch (JsonException) { return null; }
    }
}
