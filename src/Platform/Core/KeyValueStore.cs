using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// Stored settings: integers, floats and strings by key, kept in a readable JSON file of key to value. Written at
/// the end of any frame that changed it and at exit, through a temporary file and a rename, so a crash never
/// leaves a half-written file. A missing file gives defaults; an unreadable one is kept aside with a warning.
/// </summary>
public sealed class KeyValueStore
{
    readonly struct Entry
    {
        public readonly char Kind;        // 'i', 'f' or 's'
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        public Entry(int v) { Kind = 'i'; Int = v; Float = 0; Text = null; }
        public Entry(float v) { Kind = 'f'; Int = 0; Float = v; Text = null; }
        public Entry(string v) { Kind = 's'; Int = 0; Float = 0; Text = v; }
    }

    readonly SortedDictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly Log log;
    bool dirty;
    bool saveFailureReported;

    /// <summary>The settings file, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    public KeyValueStore(string? filePath, Log log)
    {
        this.log = log;
        FilePath = filePath;
        if (filePath != null) Load(filePath);
    }

    /// <summary>settings.json in the user's configuration folder ($XDG_CONFIG_HOME or ~/.config on Linux).</summary>
    public static string DefaultPath() =>
        Path.Combine(UserFolders.Config, "settings.json");

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out Entry e) && e.Kind == 'i' ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out Entry e) && e.Kind == 'f' ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out Entry e) && e.Kind == 's' ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log.Warning($"Setting {key} not stored: {value} is not a finite number");
            return;
        }
        Set(key, new Entry(value));
    }

    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    void Set(string key, Entry e)
    {
        if (values.TryGetValue(key, out Entry old) && old.Kind == e.Kind && old.Int == e.Int &&
            old.Float.Equals(e.Float) && old.Text == e.Text) return;
        values[key] = e;
        dirty = true;
    }

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    public void SaveIfChanged()
    {
        if (dirty) Save();
    }

    /// <summary>Writes the file now (temporary file, flush to disk, rename over the old one).</summary>
    public void Save()
    {
        if (FilePath == null) { dirty = false; return; }
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(Serialize());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            saveFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureReported) log.Error($"Settings could not be saved to {FilePath}: {e.Message}");
            saveFailureReported = true;
        }
    }

    string Serialize()
    {
        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var (key, e) in values)
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(key)).Append(": ");
            sb.Append(e.Kind switch
            {
                'i' => e.Int.ToString(CultureInfo.InvariantCulture),
                'f' => FormatFloat(e.Float),
                _ => JsonSerializer.Serialize(e.Text),
            });
            sb.Append(++i < values.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    // A float always carries a decimal point or exponent, so it reads back as a float, not an integer.
    static string FormatFloat(float f)
    {
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    void Load(string path)
    {
        if (!File.Exists(path)) return;
        string reason;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in doc.RootElement.EnumerateObject()) Read(p);
                return;
            }
            reason = "it is not a JSON object";
        }
        catch (JsonException e) { reason = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }
        values.Clear();
        KeepAside(path, reason);
    }

    void Read(JsonProperty p)
    {
        JsonElement v = p.Value;
        if (v.ValueKind == JsonValueKind.String) values[p.Name] = new Entry(v.GetString()!);
        else if (v.ValueKind == JsonValueKind.Number)
        {
            string raw = v.GetRawText();
            bool isFloat = raw.IndexOfAny(['.', 'e', 'E']) >= 0;
            if (!isFloat && v.TryGetInt32(out int i)) values[p.Name] = new Entry(i);
            else if (isFloat && v.TryGetSingle(out float f) && float.IsFinite(f)) values[p.Name] = new Entry(f);
            else log.Warning($"Setting {p.Name} ignored: {raw} is out of range");
        }
        else log.Warning($"Setting {p.Name} ignored: a {v.ValueKind} is not a stored value");
    }

    void KeepAside(string path, string reason)
    {
        string aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Warning($"Settings file {path} could not be read ({reason}); it was kept as {aside} and defaults are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file {path} could not be read ({reason}) nor moved aside ({e.Message}); defaults are used");
        }
    }
}

/// <summary>The user's folders for the game's files.</summary>
public static class UserFolders
{
    const string App = "ThrottleTown";

    public static string Config => Path.Combine(XdgOr("XDG_CONFIG_HOME", ".config"), App);
    public static string State => Path.Combine(XdgOr("XDG_STATE_HOME", Path.Combine(".local", "state")), App);

    /// <summary>
    /// A folder for the game's photos in the user's pictures folder (the desktop's own: XDG_PICTURES_DIR on Linux,
    /// Pictures on Windows; ~/Pictures when the system names none).
    /// </summary>
    public static string Pictures
    {
        get
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
            return Path.Combine(pictures, "Throttle Town");
        }
    }

    static string XdgOr(string variable, string homeRelative)
    {
        string? v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
    }
}
