using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Desktop.Tests.Rendering;

/// <summary>Small scenes for the renderer tests: a camera looking down +Z at quads in front of it.</summary>
internal static class RenderScene
{
    public static readonly Color Background = new(0f, 0f, 1f);

    public static Camera Camera(Vector3? position = null)
    {
        RenderSettings.fog = false;
        RenderSettings.ambientLight = Color.black;
        var go = new SceneObject("Camera") { tag = "MainCamera" };
        go.transform.position = position ?? new Vector3(0, 0, -5);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = Background;
        cam.fieldOfView = 60f;
        return cam;
    }

    /// <summary>A square of the given size facing -Z (toward the camera), or +Z when turned away.</summary>
    public static Mesh Quad(float size, Color vertexColor, bool facingAway = false)
    {
        var h = size * 0.5f;
        var m = new Mesh("Quad")
        {
            // Bottom left, top left, top right, bottom right as the camera sees them.
            vertices = new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) },
            normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            colors = new[] { vertexColor, vertexColor, vertexColor, vertexColor },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            triangles = facingAway ? new[] { 0, 2, 1, 0, 3, 2 } : new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateBounds();
        return m;
    }

    public static MeshRenderer Add(Mesh mesh, Material material, Vector3 position)
    {
        var go = new SceneObject(mesh.name);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return r;
    }
}
