using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>
/// The collision side of a track scene: static surfaces on the ground layer (what a kart's
/// ground probe looks for), solid walls, and trigger volumes that rays pass through.
/// </summary>
public static class TrackColliders
{
    public const string GroundLayerName = "Ground";
    public const string TerrainTag = "Terrain";
    public const string WallTag = "Wall";
    const int PreferredGroundLayer = 8;

    /// <summary>The layer of the road, verges and land; named "Ground" the first time it is needed.</summary>
    public static int GroundLayer
    {
        get
        {
            var layer = LayerMask.NameToLayer(GroundLayerName);
            if (layer >= 0) return layer;
            for (var l = PreferredGroundLayer; l < LayerMask.LayerCount; l++)
            {
                if (LayerMask.LayerToName(l).Length > 0) continue;
                LayerMask.SetLayerName(l, GroundLayerName);
                return l;
            }
            throw new InvalidOperationException("every layer from 8 up already has a name; none is left for the ground");
        }
    }

    /// <summary>Volumes sit on the layer that ray casts leave out, so probes see the road through them.</summary>
    public const int VolumeLayer = 2;

    internal static void AddGround(BuiltTrack result, SceneObject go, Mesh mesh)
    {
        go.layer = GroundLayer;
        go.AddComponent<MeshCollider>().SetMesh(mesh.vertices, mesh.triangles);
        result.surfaces.Add((go, mesh));
        result.collisionTriangleCount += mesh.triangleCount;
    }

    internal static void AddWall(BuiltTrack result, SceneObject go, Mesh mesh)
    {
        go.tag = WallTag;
        go.AddComponent<MeshCollider>().SetMesh(mesh.vertices, mesh.triangles);
        result.surfaces.Add((go, mesh));
        result.collisionTriangleCount += mesh.triangleCount;
    }

    /// <summary>A box volume that reports what enters it and stops nothing.</summary>
    internal static void AddVolume(BuiltTrack result, SceneObject go, Vector3 center, Vector3 size)
    {
        go.layer = VolumeLayer;
        var box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        box.isTrigger = true;
        result.volumes.Add((go, center, size));
    }

    /// <summary>Solid boxes for the gate's two pillars.</summary>
    internal static void AddGatePillars(BuiltTrack result, SceneObject gate, float roadWidth)
    {
        var x = SceneryBuilder.GatePillarOffset(roadWidth);
        for (var side = -1; side <= 1; side += 2)
        {
            var pillar = new SceneObject(side < 0 ? "Pillar (left)" : "Pillar (right)");
            pillar.transform.SetParent(gate.transform, false);
            pillar.transform.localPosition = new Vector3(side * x, 3.25f, 0f);
            pillar.AddComponent<BoxCollider>().size = new Vector3(1.6f, 10.5f, 1.6f);
        }
    }
}
