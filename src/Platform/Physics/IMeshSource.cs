using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Platform.Physics;

/// <summary>
/// A component that carries a mesh (a mesh holder of the renderer, a mesh collider). A wheel collider created on an
/// object with one fits its radius to that mesh.
/// </summary>
public interface IMeshSource
{
    Mesh? Mesh { get; }
}
