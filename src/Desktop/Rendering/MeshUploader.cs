using System.Numerics;
using System.Runtime.InteropServices;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Raylib_cs;
using Mesh = Kartwheel.Platform.Rendering.Mesh;

namespace Kartwheel.Desktop.Rendering;

/// <summary>Packs a render-model mesh into GPU buffers, splitting it where 16-bit indices run out.</summary>
internal sealed unsafe class MeshUploader
{
    const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;

    readonly int locPosition, locTexCoord, locNormal, locColor;
    byte[] vertexScratch = new byte[GpuMesh.Stride * 1024];
    ushort[] indexScratch = new ushort[3 * 1024];
    int[] remap = new int[1024];
    int[] chunkVertices = new int[1024];
    Vector3[] normalScratch = Array.Empty<Vector3>();

    public MeshUploader(int locPosition, int locTexCoord, int locNormal, int locColor)
    {
        this.locPosition = locPosition;
        this.locTexCoord = locTexCoord;
        this.locNormal = locNormal;
        this.locColor = locColor;
    }

    public void Upload(Mesh mesh, GpuMesh gpu)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        var vc = verts.Length;
        gpu.version = mesh.version;
        gpu.uploads++;
        gpu.bounds = Bounds.FromPoints(verts);
        var valid = IsValid(mesh);
        gpu.triangleCount = valid ? tris.Length / 3 : 0;
        if (!valid || tris.Length == 0)
        {
            gpu.Free();
            return;
        }
        var normals = mesh.normals.Length == vc ? mesh.normals : SmoothNormals(verts, tris);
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
                var add = 0;
                for (var k = 0; k < 3; k++) if (remap[tris[end + k]] < 0) add++;
                if (used + add > GpuMesh.MaxChunkVertices) break;
                for (var k = 0; k < 3; k++)
                {
                    var v = tris[end + k];
                    if (remap[v] >= 0) continue;
                    if (chunkVertices.Length <= used) Array.Resize(ref chunkVertices, chunkVertices.Length * 2);
                    remap[v] = used;
                    chunkVertices[used++] = v;
                }
                end += 3;
            }
            WriteChunk(mesh, normals, gpu, chunk, used, start, end);
            for (var i = 0; i < used; i++) remap[chunkVertices[i]] = -1;
            chunk++;
            start = end;
        }
        for (var i = chunk; i < gpu.chunkCount; i++) FreeChunk(ref gpu.chunks[i]);
        gpu.chunkCount = chunk;
    }

    static bool IsValid(Mesh mesh)
    {
        var vc = mesh.vertices.Length;
        if (mesh.triangles.Length % 3 != 0) return false;
        foreach (var t in mesh.triangles) if ((uint)t >= (uint)vc) return false;
        return true;
    }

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

    void WriteChunk(Mesh mesh, Vector3[] normals, GpuMesh gpu, int chunkIndex, int vertexCount, int triStart, int triEnd)
    {
        var verts = mesh.vertices;
        var uv = mesh.uv.Length == verts.Length ? mesh.uv : null;
        var colors = mesh.colors.Length == verts.Length ? mesh.colors : null;
        var bytes = vertexCount * GpuMesh.Stride;
        if (vertexScratch.Length < bytes) vertexScratch = new byte[Math.Max(bytes, vertexScratch.Length * 2)];
        fixed (byte* dst = vertexScratch)
        {
            for (var i = 0; i < vertexCount; i++)
            {
                var src = chunkVertices[i];
                var p = (float*)(dst + i * GpuMesh.Stride);
                var pos = verts[src];
                var n = normals[src];
                p[0] = pos.X; p[1] = pos.Y; p[2] = pos.Z;
                p[3] = n.X; p[4] = n.Y; p[5] = n.Z;
                if (uv != null) { p[6] = uv[src].X; p[7] = uv[src].Y; }
                else { p[6] = 0; p[7] = 0; }
                var c = (byte*)(p + 8);
                if (colors != null)
                {
                    var (r, g, b, a) = colors[src].ToBytes();
                    c[0] = r; c[1] = g; c[2] = b; c[3] = a;
                }
                else c[0] = c[1] = c[2] = c[3] = 255;
            }
        }
        var indexCount = triEnd - triStart;
        if (indexScratch.Length < indexCount) indexScratch = new ushort[Math.Max(indexCount, indexScratch.Length * 2)];
        var tris = mesh.triangles;
        for (var i = 0; i < indexCount; i++) indexScratch[i] = (ushort)remap[tris[triStart + i]];

        if (gpu.chunks.Length <= chunkIndex) Array.Resize(ref gpu.chunks, chunkIndex + 1);
        ref var ch = ref gpu.chunks[chunkIndex];
        var fits = chunkIndex < gpu.chunkCount && ch.vao != 0 && ch.vertexCapacity >= vertexCount && ch.indexCapacity >= indexCount;
        fixed (byte* vdata = vertexScratch)
        fixed (ushort* idata = indexScratch)
        {
            if (fits)
            {
                // Same room as before: refill the buffers in place (meshes that change every frame).
                Rlgl.UpdateVertexBuffer(ch.vbo, vdata, bytes, 0);
                Rlgl.EnableVertexArray(ch.vao);
                Rlgl.UpdateVertexBufferElements(ch.ebo, idata, indexCount * 2, 0);
                Rlgl.DisableVertexArray();
                ch.indexCount = indexCount;
                return;
            }
            if (chunkIndex < gpu.chunkCount) FreeChunk(ref ch);
            var dynamic = gpu.uploads > 1;
            ch.vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(ch.vao);
            ch.vbo = Rlgl.LoadVertexBuffer(vdata, bytes, dynamic);
            SetAttribute(locPosition, 3, GL_FLOAT, false, 0);
            SetAttribute(locNormal, 3, GL_FLOAT, false, 12);
            SetAttribute(locTexCoord, 2, GL_FLOAT, false, 24);
            SetAttribute(locColor, 4, GL_UNSIGNED_BYTE, true, 32);
            ch.ebo = Rlgl.LoadVertexBufferElement(idata, indexCount * 2, dynamic);
            Rlgl.DisableVertexArray();
            ch.vertexCapacity = vertexCount;
            ch.indexCapacity = indexCount;
            ch.indexCount = indexCount;
        }
    }

    static void SetAttribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, GpuMesh.Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    static void FreeChunk(ref GpuMesh.Chunk c)
    {
        if (c.vao != 0) Rlgl.UnloadVertexArray(c.vao);
        if (c.vbo != 0) Rlgl.UnloadVertexBuffer(c.vbo);
        if (c.ebo != 0) Rlgl.UnloadVertexBuffer(c.ebo);
        c = default;
    }
}
