using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ThrottleTown.Platform.Core;

/// <summary>
/// Stored settings: integers, floats and strings by key, kept in a readable JSON file of key to value. Written at
/// the end of any frame that changed it and at exit, through a temporary file and a rename, so a crash never
/// leaves a half-written file. A missing file gives defaults; one whose content is corrupt is kept aside with a
/// warning. One that exists but cannot be read (its permissions, another program's lock) is not corrupt: the game
/// runs on defaults, says so, and never writes over it, so nothing stored in it is lost.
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
    readonly HashSet<string> reportedWrongKinds = new(StringComparer.Ordinal);
    readonly Log log;
    bool dirty;
    bool saveFailureReported;
    // The file was there but could not be read: it is left as it is.
    bool leaveFileAlone;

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
        Get(key, 'i', defaultValue, out Entry e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Get(key, 'f', defaultValue, out Entry e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Get(key, 's', defaultValue, out Entry e) ? e.Text! : defaultValue;

    /// <summary>A value of another kind than asked for ("Vehicle": "x") gives the default, with one warning per key.</summary>
    bool Get<T>(string key, char kind, T defaultValue, out Entry e)
    {
        if (!values.TryGetValue(key, out e)) return false;
        if (e.Kind == kind) return true;
        if (reportedWrongKinds.Add(key))
        {
            string wanted = kind switch { 'i' => "a whole number", 'f' => "a number", _ => "a text" };
            log.Warning($"Setting {key} ignored: {Describe(e)} is not {wanted}; {defaultValue} is used");
        }
        return false;
    }

    static string Describe(in Entry e) => e.Kind switch
    {
        'i' => e.Int.ToString(CultureInfo.InvariantCulture),
        'f' => FormatFloat(e.Float),
        _ => JsonSerializer.Serialize(e.Text),
    };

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
        if (FilePath == null || leaveFileAlone) { dirty = false; return; }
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
            try { File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }

    string Serialize()
    {
        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var (key, e) in values)
        {
            sb.Append("  ").Append(JsonSerializer.Serialize(key)).Append(": ");
            sb.Append(Describe(e));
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
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            leaveFileAlone = true;
            log.Error($"Settings file {path} cannot be read ({e.Message}). The game runs on default settings and leaves " +
                      "the file as it is: nothing changed in this session is saved. Check the file's permissions, or " +
                      "close the program that holds it, and start the game again.");
            return;
        }
        string reason;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in doc.RootElement.EnumerateObject()) Read(p);
                return;
            }
            reason = "it is not a JSON object";
        }
        catch (JsonException e) { reason = e.Message; }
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
