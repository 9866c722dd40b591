/*
 * Gives the physics tests a fixed step and builders for small scenes. A test first builds bodies,
 * boxes and mesh grounds, then calls Steps to let the engine's host run; the builders themselves
 * run no step, so a test can still change what they return before the first one.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

/// <summary>One frame is one physics step of 0.02 s, so a test counts steps by frames.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected const float Dt = 0.02f;

    protected PhysicsTest() : base(Dt) { }

    protected void Steps(int count) => host.RunFrames(count);

    protected static SceneObject Body(string name, Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        var rb = go.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        go.AddComponent<SphereCollider>().radius = radius;
        return go;
    }

    /// <summary>
    /// The object gets no RigidBody; a test that needs one adds it through the returned collider's
    /// gameObject.
    /// </summary>
    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A grid of quads (two triangles each) over x, z in [-half, half], solid side up, height y(x, z).</summary>
    protected static MeshCollider Ground(string name, float half, int cells, Func<float, float, float> height)
    {
        var n = cells + 1;
        var vertices = new Vector3[n * n];
        for (var iz = 0; iz < n; iz++)
            for (var ix = 0; ix < n; ix++)
            {
                // Runs from -half at index 0 to half at index cells: with half 10 and 10 cells,
                // index 7 gives 4.
                var x = -half + 2f * half * ix / cells;
                var z = -half + 2f * half * iz / cells;
                vertices[iz * n + ix] = new Vector3(x, height(x, z), z);
            }
        var indices = new List<int>();
        for (var iz = 0; iz < cells; iz++)
            for (var ix = 0; ix < cells; ix++)
            {
                // The corners a, b lie along x, and c, d are the same two one row further in z.
                // The order a, c, b makes the normal point up; turned round, rays and bodies from
                // above would meet the back.
                int a = iz * n + ix, b = a + 1, c = a + n, d = c + 1;
                indices.AddRange(new[] { a, c, b, b, c, d });
            }
        var go = new SceneObject(name);
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(vertices, indices.ToArray());
        return mesh;
    }

    protected static MeshCollider Flat(string name = "ground", float half = 50f, int cells = 10) => Ground(name, half, cells, (_, _) => 0f);
}
