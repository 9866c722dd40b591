namespace Kartwheel.Desktop.Rendering;

/// <summary>What the renderer did in the last frame, for the overlay and the benchmark.</summary>
public struct RenderStats
{
    /// <summary>Draw calls the renderer issued (mesh chunks, billboard and line batches).</summary>
    public int drawCalls;
    public int triangles;
    public int visibleMeshes;
    public int culledMeshes;
    /// <summary>Camera-facing quads: world sprites and particles.</summary>
    public int billboards;
    public int particles;
    /// <summary>Meshes uploaded or re-uploaded this frame.</summary>
    public int meshUploads;
    public int textureUploads;
}
