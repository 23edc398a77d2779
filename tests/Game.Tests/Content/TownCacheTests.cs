/*
 * Checks when TownCache hands back a town it already has and when it builds another. Layouts are
 * looked up by the values of a map description, geometry by the layout instance and the chunk
 * size. The tests compare references, since only the same instance proves that nothing was
 * rebuilt.
 */
using ThrottleTown.Game.Content.Town;

namespace ThrottleTown.Game.Tests.Content;

public class TownCacheTests
{
    static readonly MapDescription Small = new() { Index = 3, Name = "Small", Seed = 5, Columns = 2, Rows = 2, OriginX = 5000 };

    /// <summary>
    /// Each row changes one value and keeps the index, so the result counts as a new version of the
    /// same map.
    /// </summary>
    public static TheoryData<string, MapDescription> Changes => new()
    {
        { "seed", Small with { Seed = 6 } },
        { "palette", Small with { Palette = ["#102030"] } },
        { "size", Small with { Columns = 3 } },
        { "grass", Small with { GrassColor = "#00FF00" } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_description_read_again_finds_its_town_kept_and_a_changed_one_replaces_it(string change, MapDescription changed)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        TownCache cache = TownCache.Of(engine);
        var kit = new TownKit();
        TownLayout layout = cache.Layout(engine.Log, Small);
        TownGeometry geometry = cache.Geometry(layout, kit, 128f);

        // The same file read again: equal values, a palette array of its own.
        MapDescription reread = Small with { Palette = [.. Small.Palette] };
        Assert.Same(layout, cache.Layout(engine.Log, reread));
        // A different kit does not cause a rebuild; the layout and chunk size decide.
        Assert.Same(geometry, cache.Geometry(layout, new TownKit(), 128f));

        TownLayout other = cache.Layout(engine.Log, changed);
        Assert.False(ReferenceEquals(layout, other), $"another {change} is another town");
        Assert.NotSame(geometry, cache.Geometry(other, kit, 128f));
        Assert.Equal(1, cache.Count);                                   // one town per map, the old one let go
        Assert.NotSame(layout, cache.Layout(engine.Log, Small));         // and built again when asked for once more
    }

    [Fact]
    public void Geometry_is_kept_per_chunk_size_and_only_for_layouts_the_cache_gave_out()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        TownCache cache = TownCache.Of(engine);
        var kit = new TownKit();
        TownLayout layout = cache.Layout(engine.Log, Small);
        TownGeometry coarse = cache.Geometry(layout, kit, 128f);

        TownGeometry fine = cache.Geometry(layout, kit, 64f);
        Assert.NotSame(coarse, fine);
        // Halving the chunk size cuts the same scenery into more pieces.
        Assert.True(fine.SceneryMeshes.Count() > coarse.SceneryMeshes.Count());
        Assert.Same(fine, cache.Geometry(layout, kit, 64f));
        Assert.Same(layout, cache.Layout(engine.Log, Small));           // the layout outlives a change of chunk size

        // Generated outside the cache from an equal description: its geometry is built anew at
        // each call.
        TownLayout foreign = TownGenerator.Generate(Small);
        Assert.NotSame(cache.Geometry(foreign, kit, 64f), cache.Geometry(foreign, kit, 64f));
        // Geometry built for the foreign layout must not push out what is kept for the cache's
        // own.
        Assert.Same(fine, cache.Geometry(layout, kit, 64f));
    }
}
