using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>World bounds for culling.</summary>
    public Bounds worldBounds => mesh == null ? default : mesh.bounds.Transformed(transform.localToWorldMatrix);
}
