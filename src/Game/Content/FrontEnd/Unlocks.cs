using System.Text.Json;

namespace ThrottleTown.Game.Content.FrontEnd;

/// <summary>The distances that open each bike and map, by name, read from the unlocks data file next to the game.</summary>
public sealed record Unlocks
{
    public Dictionary<string, int> Bikes { get; init; } = new();
    public Dictionary<string, int> Maps { get; init; } = new();

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Config", "unlocks.json");

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the file; a missing or broken one opens everything, with a warning.</summary>
    public static Unlocks Load(Log log, string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            Unlocks? read = JsonSerializer.Deserialize<Unlocks>(File.ReadAllText(path), Options);
            if (read != null) return read;
            log.Warning($"The unlock distances in {path} are empty; every bike and map is open.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"The unlock distances were not read from {path} ({e.Message}); every bike and map is open.");
        }
        return new Unlocks();
    }

    public int Bike(string name) => Bikes.GetValueOrDefault(name);

    public int Map(string name) => Maps.GetValueOrDefault(name);
}
