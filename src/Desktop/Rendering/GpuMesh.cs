using System.Numerics;
using Kartwheel.Platform.Rendering;
using Raylib_cs;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU: one vertex array per chunk of at most 65,535 vertices (rlgl draws 16-bit
/// indices), interleaved position, normal, UV and colour.
/// </summary>
internal sealed class GpuMesh
{
    public const int Stride = 36;
    public const int MaxChunkVertices = 65535;

    internal struct Chunk
    {
        public uint vao, vbo, ebo;
        public int vertexCapacity, indexCapacity, indexCount;
    }

    internal Chunk[] chunks = Array.Empty<Chunk>();
    internal int chunkCount;

    /// <summary>Mesh version last uploaded.</summary>
    public int version = int.MinValue;
    /// <summary>Local bounds measured from the vertices at upload.</summary>
    public Bounds bounds;
    public int triangleCount;
    public int uploads;
    /// <summary>Frame the mesh was last asked for.</summary>
    public int lastUsedFrame;

    public bool IsEmpty => chunkCount == 0;

    /// <summary>Bytes held in the GPU's vertex and index buffers.</summary>
    public long Bytes
    {
        get
        {
            long total = 0;
            for (var i = 0; i < chunkCount; i++) total += (long)chunks[i].vertexCapacity * Stride + (long)chunks[i].indexCapacity * sizeof(ushort);
            return total;
        }
    }

    public void Free()
    {
        for (var i = 0; i < chunkCount; i++)
        {
            ref var c = ref chunks[i];
            if (c.vao != 0) Rlgl.UnloadVertexArray(c.vao);
            if (c.vbo != 0) Rlgl.UnloadVertexBuffer(c.vbo);
            if (c.ebo != 0) Rlgl.UnloadVertexBuffer(c.ebo);
            c = default;
        }
        chunkCount = 0;
    }
}
