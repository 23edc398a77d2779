using System.Runtime.CompilerServices;

namespace ThrottleTown.Game.Content.Town;

/// <summary>
/// The generated layout and the built geometry of each map an engine has built, kept so that building the same map
/// again (the ride restarted, the menu's backdrop after a ride, a change of map and back) reuses them instead of
/// generating and merging the whole town anew; only the scene objects and components are made again. One entry per
/// map index: a description that differs from the kept one (another seed, an edited file) or a different chunk size
/// replaces it. Both are read, never changed, once made. A kept town costs the memory of its meshes and layout (44 MB
/// for downtown, 17 MB for harbour) also while no scene shows it.
/// </summary>
public sealed class TownCache
{
    static readonly ConditionalWeakTable<Engine, TownCache> Caches = new();

    sealed class Entry(MapDescription description, TownLayout layout)
    {
        public readonly MapDescription Description = description;
        public readonly TownLayout Layout = layout;
        public TownGeometry? Geometry;
        public float ChunkSize;
    }

    readonly Dictionary<int, Entry> entries = new();

    /// <summary>The cache of an engine (made on first use, gone with the engine).</summary>
    public static TownCache Of(Engine engine) => Caches.GetValue(engine, static _ => new TownCache());

    /// <summary>Maps kept, for tests and diagnostics.</summary>
    public int Count => entries.Count;

    /// <summary>The layout of a map: the kept one for the same description, else generated (and kept).</summary>
    public TownLayout Layout(Log log, MapDescription map)
    {
        if (entries.TryGetValue(map.Index, out Entry? kept) && Same(kept.Description, map)) return kept.Layout;
        TownLayout layout = TownScene.Generate(log, map);
        entries[map.Index] = new Entry(map, layout);
        return layout;
    }

    /// <summary>The geometry of a layout this cache gave out: the kept one for the same chunk size, else built (and
    /// kept). Any other layout's geometry is built and not kept.</summary>
    public TownGeometry Geometry(TownLayout layout, TownKit kit, float chunkSize)
    {
        if (!entries.TryGetValue(layout.Description.Index, out Entry? e) || e.Layout != layout)
            return TownBuilder.BuildGeometry(layout, kit, chunkSize);
        if (e.Geometry == null || e.ChunkSize != chunkSize)
        {
            e.Geometry = TownBuilder.BuildGeometry(layout, kit, chunkSize);
            e.ChunkSize = chunkSize;
        }
        return e.Geometry;
    }

    // Records compare their arrays by reference; a palette read again from the same file is the same palette.
    static bool Same(MapDescription a, MapDescription b) => a with { Palette = b.Palette } == b && a.Palette.SequenceEqual(b.Palette);
}
