using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content.Town;

/// <summary>A static box collider of a map's obstacles (centre and full size in the map's space).</summary>
public readonly record struct SolidBox(Vector3 Center, Vector3 Size);

/// <summary>
/// What building a map makes of its layout alone: the merged scenery of every chunk, the collider meshes of the
/// street and the grass, each ramp's wedge and each water's surface (in layout order), and the obstacles' boxes.
/// Nothing in it belongs to a scene, and nothing changes it once built, so every build of the same layout can use
/// the same one (<see cref="TownCache"/>); the renderer then finds its meshes already uploaded.
/// </summary>
public sealed class TownGeometry
{
    internal TownGeometry(IReadOnlyList<ChunkedGeometry.Piece> scenery, Mesh street, Mesh grass, Mesh[] ramps, Mesh[] waterSurfaces, SolidBox[] solids)
    {
        Scenery = scenery;
        Street = street;
        Grass = grass;
        Ramps = ramps;
        WaterSurfaces = waterSurfaces;
        Solids = solids;
    }

    internal IReadOnlyList<ChunkedGeometry.Piece> Scenery { get; }
    public Mesh Street { get; }
    public Mesh Grass { get; }
    public IReadOnlyList<Mesh> Ramps { get; }
    public IReadOnlyList<Mesh> WaterSurfaces { get; }
    public IReadOnlyList<SolidBox> Solids { get; }

    /// <summary>Every merged mesh of the scenery.</summary>
    public IEnumerable<Mesh> SceneryMeshes => Scenery.Select(p => p.Mesh);
}
