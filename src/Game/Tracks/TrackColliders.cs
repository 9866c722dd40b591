using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks;

/// <summary>The collision side of a track scene: static surfaces on the ground layer and trigger volumes.</summary>
static class TrackColliders
{
    public const string TerrainTag = "Terrain";
    public const string WallTag = "Wall";

    public static void AddGround(BuiltTrack result, SceneObject go, Mesh mesh)
    {
        result.surfaces.Add((go, mesh));
        result.collisionTriangleCount += mesh.triangleCount;
    }

    public static void AddWall(BuiltTrack result, SceneObject go, Mesh mesh)
    {
        go.tag = WallTag;
        result.surfaces.Add((go, mesh));
        result.collisionTriangleCount += mesh.triangleCount;
    }

    /// <summary>A box volume that reports what enters it and stops nothing.</summary>
    public static void AddVolume(BuiltTrack result, SceneObject go, Vector3 center, Vector3 size)
    {
        result.volumes.Add((go, center, size));
    }

    /// <summary>Solid boxes for the gate's two pillars.</summary>
    public static void AddGatePillars(BuiltTrack result, SceneObject gate, float roadWidth)
    {
    }
}
