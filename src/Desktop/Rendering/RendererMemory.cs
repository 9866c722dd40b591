namespace Kartwheel.Desktop.Rendering;

/// <summary>Bytes held for drawing: on the GPU (meshes, textures, render targets) and the CPU copies kept for upload.</summary>
public struct RendererMemory
{
    public long gpuMeshes;
    public long cpuMeshes;
    public long gpuTextures;
    public long cpuTextures;
    public long renderTargets;
}
