namespace ThrottleTown.Game.Content.Town;

/// <summary>The map descriptions shipped in the Maps folder next to the game, in map-list order.</summary>
public static class MapCatalog
{
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Maps");

    /// <summary>
    /// Reads every "*.json" in the folder. A file that cannot be read is skipped with a warning; with none left the
    /// game still gets one plain town, so a ride can always start.
    /// </summary>
    public static List<MapDescription> Load(Log log, string? folder = null)
    {
        folder ??= DefaultFolder;
        var maps = new List<MapDescription>();
        string[] files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            try { maps.Add(MapDescription.Parse(File.ReadAllText(file))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Warning($"Map {Path.GetFileName(file)} is skipped: {e.Message}");
            }
        }
        if (maps.Count == 0)
        {
            log.Error($"No map description could be read from {folder}; a plain town is used instead.");
            maps.Add(new MapDescription { Name = "Town" });
        }
        maps.Sort((a, b) => a.Index.CompareTo(b.Index));
        return maps;
    }
}
