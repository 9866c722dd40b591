/*
 * Packs meshes into vertex arrays with one vertex buffer and one 16-bit index buffer per chunk,
 * stored in the caller's GpuMesh. Upload checks the indices, Weld merges equal vertices into
 * welded and weldedIndex, a greedy loop cuts the triangle list into chunks, and WriteChunk sends
 * each chunk to the GPU, refilling old buffers where they are big enough. The scratch arrays are
 * shared between calls and only grow, so one instance handles one upload at a time. The OpenGL
 * context must be current on the calling thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kartwheel.Platform.Mathematics;
using Raylib_cs;
using Mesh = Kartwheel.Platform.Rendering.Mesh;
using Bounds = Kartwheel.Platform.Rendering.Bounds;
using Color = Kartwheel.Platform.Mathematics.Color;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// Packs a render-model mesh into GPU buffers: identical vertices are merged (builders often
/// repeat them, and each one costs a vertex-shader run), then the triangles are split into
/// chunks wherever 16-bit indices run out.
/// </summary>
internal sealed unsafe class MeshUploader
{
    const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;

    /// <summary>
    /// Matches the bytes the shader reads: position at 0, normal at 12, uv at 24, colour at 32, 36
    /// bytes in total. The offsets passed to SetAttribute in WriteChunk repeat these numbers, so
    /// reordering or adding a field means changing both.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    struct Vertex : IEquatable<Vertex>
    {
        public Vector3 position;
        public Vector3 normal;
        public Vector2 uv;
        public uint color;

        /// <summary>
        /// Comparison is exact, with no tolerance: vertices that differ in the last bit stay apart,
        /// and one holding NaN matches nothing, not even itself.
        /// </summary>
        public readonly bool Equals(Vertex o) => position == o.position && normal == o.normal && uv == o.uv && color == o.color;
        public override readonly bool Equals(object? obj) => obj is Vertex v && Equals(v);
        public override readonly int GetHashCode() => HashCode.Combine(position, normal, uv, color);
    }

    readonly int locPosition, locTexCoord, locNormal, locColor;
    readonly Dictionary<Vertex, int> weld = new();
    Vertex[] welded = new Vertex[1024];
    /// <summary>
    /// Maps a mesh vertex to its merged vertex in welded; only the entries for the current mesh are
    /// meaningful.
    /// </summary>
    int[] weldedIndex = new int[1024];
    byte[] vertexScratch = new byte[GpuMesh.Stride * 1024];
    ushort[] indexScratch = new ushort[3 * 1024];
    /// <summary>
    /// Maps a merged vertex to its slot in the chunk being built, or -1 while it is not in that
    /// chunk.
    /// </summary>
    int[] remap = new int[1024];
    /// <summary>
    /// The inverse of remap for the current chunk: slot to merged vertex.
    /// </summary>
    int[] chunkVertices = new int[1024];
    Vector3[] normalScratch = Array.Empty<Vector3>();

    public MeshUploader(int locPosition, int locTexCoord, int locNormal, int locColor)
    {
        this.locPosition = locPosition;
        this.locTexCoord = locTexCoord;
        this.locNormal = locNormal;
        this.locColor = locColor;
        // WriteChunk writes Vertex values into a byte array sized by Stride, so a mismatch would
        // overrun the array or skew the attributes.
        if (sizeof(Vertex) != GpuMesh.Stride) throw new InvalidOperationException("vertex layout and stride disagree");
    }

    /// <summary>Vertices after merging in the last upload (for tests).</summary>
    public int LastVertexCount { get; private set; }

    public void Upload(Mesh mesh, GpuMesh gpu)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        // The version is recorded even when the mesh turns out to be invalid, so the caller does
        // not retry it until the mesh changes again.
        gpu.version = mesh.version;
        gpu.uploads++;
        gpu.bounds = Bounds.FromPoints(verts);
        var valid = IsValid(mesh);
        gpu.triangleCount = valid ? tris.Length / 3 : 0;
        if (!valid || tris.Length == 0)
        {
            // An empty or invalid mesh gives up its buffers.
            gpu.Free();
            LastVertexCount = 0;
            return;
        }
        var vc = Weld(mesh);
        LastVertexCount = vc;
        if (remap.Length < vc) remap = new int[Math.Max(vc, remap.Length * 2)];
        Array.Fill(remap, -1, 0, vc);

        var chunk = 0;
        var start = 0;
        while (start < tris.Length)
        {
            // Take whole triangles until the chunk's vertex budget is spent.
            var used = 0;
            var end = start;
            while (end < tris.Length)
            {
                // Counts the new vertices this triangle would bring. A corner repeated inside the
                // triangle is counted twice (5, 5, 6 counts 3 but adds 2), which can only close
                // the chunk a little early.
                var add = 0;
                for (var k = 0; k < 3; k++) if (remap[weldedIndex[tris[end + k]]] < 0) add++;
                // The triangle is left for the next chunk. Slots become 16-bit indices, so the
                // limit must stay within their range, and it must be at least 3 or an empty chunk
                // could never take a triangle.
                if (used + add > GpuMesh.MaxChunkVertices) break;
                for (var k = 0; k < 3; k++)
                {
                    var v = weldedIndex[tris[end + k]];
                    if (remap[v] >= 0) continue;
                    if (chunkVertices.Length <= used) Array.Resize(ref chunkVertices, chunkVertices.Length * 2);
                    remap[v] = used;
                    chunkVertices[used++] = v;
                }
                end += 3;
            }
            WriteChunk(mesh, gpu, chunk, used, start, end);
            // Resets only the entries this chunk touched, so the cost follows the chunk and not
            // the whole mesh. It has to come after WriteChunk, which still reads remap.
            for (var i = 0; i < used; i++) remap[chunkVertices[i]] = -1;
            chunk++;
            start = end;
        }
        // Frees chunks left over from a larger earlier upload. chunkCount keeps its old value
        // until after this loop, because WriteChunk uses it to tell which slots already hold
        // buffers.
        for (var i = chunk; i < gpu.chunkCount; i++) FreeChunk(ref gpu.chunks[i]);
        gpu.chunkCount = chunk;
    }

    static bool IsValid(Mesh mesh)
    {
        var vc = mesh.vertices.Length;
        if (mesh.triangles.Length % 3 != 0) return false;
        // The cast turns a negative index into a huge number, so one comparison rejects both ends
        // of the range.
        foreach (var t in mesh.triangles) if ((uint)t >= (uint)vc) return false;
        return true;
    }

    /// <summary>Merges equal vertices; fills <see cref="welded"/> and the map from mesh vertex to merged one.</summary>
    int Weld(Mesh mesh)
    {
        var verts = mesh.vertices;
        var n = verts.Length;
        // An attribute array counts only if it has one entry per vertex; otherwise normals are
        // computed, uv is zero and colour is white.
        var normals = mesh.normals.Length == n ? mesh.normals : SmoothNormals(verts, mesh.triangles);
        var uv = mesh.uv.Length == n ? mesh.uv : null;
        var colors = mesh.colors.Length == n ? mesh.colors : null;
        if (welded.Length < n) welded = new Vertex[Math.Max(n, welded.Length * 2)];
        if (weldedIndex.Length < n) weldedIndex = new int[Math.Max(n, weldedIndex.Length * 2)];
        weld.Clear();
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var v = new Vertex
            {
                position = verts[i],
                normal = normals[i],
                uv = uv != null ? uv[i] : Vector2.Zero,
                color = colors != null ? Pack(colors[i]) : 0xFFFFFFFFu,
            };
            if (!weld.TryGetValue(v, out var at))
            {
                at = count++;
                welded[at] = v;
                weld.Add(v, at);
            }
            weldedIndex[i] = at;
        }
        // A very large mesh should not keep a large table alive between uploads.
        if (weld.Count > 65536)
        {
            weld.Clear();
            weld.TrimExcess(1024);
        }
        return count;
    }

    /// <summary>
    /// Red goes in the lowest byte, so little-endian memory holds r, g, b, a in the order the
    /// attribute reads them: (255, 128, 0, 255) becomes 0xFF0080FF.
    /// </summary>
    static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }

    /// <summary>
    /// Sums the face normals at each vertex index. The cross product's length is twice the
    /// triangle's area, so large faces weigh more. Vertices at the same place with different
    /// indices are not averaged, which keeps hard edges. The result is the shared scratch array,
    /// possibly longer than the mesh, and is overwritten by the next call.
    /// </summary>
    Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        if (normalScratch.Length < v.Length) normalScratch = new Vector3[v.Length];
        Array.Clear(normalScratch, 0, v.Length);
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            normalScratch[t[i]] += face; normalScratch[t[i + 1]] += face; normalScratch[t[i + 2]] += face;
        }
        for (var i = 0; i < v.Length; i++) normalScratch[i] = MathX.NormalizeSafe(normalScratch[i]);
        return normalScratch;
    }

    void WriteChunk(Mesh mesh, GpuMesh gpu, int chunkIndex, int vertexCount, int triStart, int triEnd)
    {
        var bytes = vertexCount * GpuMesh.Stride;
        if (vertexScratch.Length < bytes) vertexScratch = new byte[Math.Max(bytes, vertexScratch.Length * 2)];
        fixed (byte* dst = vertexScratch)
        {
            var outV = (Vertex*)dst;
            for (var i = 0; i < vertexCount; i++) outV[i] = welded[chunkVertices[i]];
        }
        var indexCount = triEnd - triStart;
        if (indexScratch.Length < indexCount) indexScratch = new ushort[Math.Max(indexCount, indexScratch.Length * 2)];
        var tris = mesh.triangles;
        // Goes from mesh vertex to merged vertex to chunk slot: if mesh vertex 900 merged into 410
        // and 410 sits in slot 7, the index written is 7.
        for (var i = 0; i < indexCount; i++) indexScratch[i] = (ushort)remap[weldedIndex[tris[triStart + i]]];

        if (gpu.chunks.Length <= chunkIndex) Array.Resize(ref gpu.chunks, chunkIndex + 1);
        // Taken after the resize, which may replace the array; an earlier reference would point
        // into the old one.
        ref var ch = ref gpu.chunks[chunkIndex];
        var fits = chunkIndex < gpu.chunkCount && ch.vao != 0 && ch.vertexCapacity >= vertexCount && ch.indexCapacity >= indexCount;
        fixed (byte* vdata = vertexScratch)
        fixed (ushort* idata = indexScratch)
        {
            if (fits)
            {
                // Same room as before: refill the buffers in place (meshes that change every frame).
                Rlgl.UpdateVertexBuffer(ch.vbo, vdata, bytes, 0);
                // The index buffer binding belongs to the vertex array, so this chunk's array must
                // be bound or another one would be changed.
                Rlgl.EnableVertexArray(ch.vao);
                Rlgl.UpdateVertexBufferElements(ch.ebo, idata, indexCount * 2, 0);
                Rlgl.DisableVertexArray();
                // The capacities stay as allocated: a chunk with room for 300 indices that now
                // holds 240 can take 300 again without new buffers.
                ch.indexCount = indexCount;
                return;
            }
            if (chunkIndex < gpu.chunkCount) FreeChunk(ref ch);
            // Upload has already counted this upload, so the first one is static and later ones
            // are marked dynamic.
            var dynamic = gpu.uploads > 1;
            ch.vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(ch.vao);
            ch.vbo = Rlgl.LoadVertexBuffer(vdata, bytes, dynamic);
            SetAttribute(locPosition, 3, GL_FLOAT, false, 0);
            SetAttribute(locNormal, 3, GL_FLOAT, false, 12);
            SetAttribute(locTexCoord, 2, GL_FLOAT, false, 24);
            SetAttribute(locColor, 4, GL_UNSIGNED_BYTE, true, 32);
            // Loaded while the vertex array is bound, so the array remembers it and drawing needs
            // only the array.
            ch.ebo = Rlgl.LoadVertexBufferElement(idata, indexCount * 2, dynamic);
            Rlgl.DisableVertexArray();
            ch.vertexCapacity = vertexCount;
            ch.indexCapacity = indexCount;
            ch.indexCount = indexCount;
        }
    }

    static void SetAttribute(int location, int size, int type, bool normalized, int offset)
    {
        // A negative location means the shader has no such attribute; cast to uint it would become
        // a huge index.
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, GpuMesh.Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>
    /// Skips ids that are 0 and resets the slot, so freeing it twice does nothing the second time.
    /// </summary>
    static void FreeChunk(ref GpuMesh.Chunk c)
    {
        if (c.vao != 0) Rlgl.UnloadVertexArray(c.vao);
        if (c.vbo != 0) Rlgl.UnloadVertexBuffer(c.vbo);
        if (c.ebo != 0) Rlgl.UnloadVertexBuffer(c.ebo);
        c = default;
    }
}
