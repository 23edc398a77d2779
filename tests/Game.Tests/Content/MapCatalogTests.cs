/*
 * Checks that the shipped maps load in order and that an unusable map file costs only a warning.
 * The bad files are written to a temporary folder, which is passed to MapCatalog.Load in place of
 * the default one.
 */
using ThrottleTown.Game.Content.Town;

namespace ThrottleTown.Game.Tests.Content;

public sealed class MapCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each has a folder of its own, deleted in
    /// Dispose.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("maps").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void ShippedMapsLoadInListOrder()
    {
        List<MapDescription> maps = MapCatalog.Load(Log.Silent());
        Assert.Equal(["Downtown", "Harbour"], maps.Select(m => m.Name));
        Assert.Equal([0, 1], maps.Select(m => m.Index));
    }

    [Theory]
    [InlineData("{ \"name\": \"A\", \"columns\": 1 }", "columns and rows")]
    [InlineData("{ \"name\": ", "")]
    [InlineData("{ \"palette\": [\"red\"] }", "#RRGGBB")]
    public void ABadFileIsSkippedWithAWarningAndAPlainTownStandsIn(string json, string reason)
    {
        File.WriteAllText(Path.Combine(folder, "bad.json"), json);
        using Log log = Log.Silent();
        var lines = new List<string>();
        // Subscribed before loading, because the warnings are raised during Load.
        log.Written += (_, line) => lines.Add(line);
        List<MapDescription> maps = MapCatalog.Load(log, folder);
        Assert.Single(maps);
        Assert.Contains(lines, l => l.Contains("bad.json is skipped", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("plain town", StringComparison.Ordinal));
    }
}
