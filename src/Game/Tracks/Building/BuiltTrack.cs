using System.Numerics;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>What a track scene was built with: the objects the race's own parts attach their components to.</summary>
public sealed class BuiltTrack
{
    internal BuiltTrack(TrackInfo track, Scene scene)
    {
        this.track = track;
        this.scene = scene;
    }

    public readonly TrackInfo track;
    public readonly Scene scene;

    /// <summary>The object carrying the track path (at the world origin).</summary>
    public SceneObject trackPath = null!;
    /// <summary>Its children, in order, are the track path's points on the road.</summary>
    public Transform pathPoints = null!;
    public TrackStartPositions startGrid = null!;
    /// <summary>The start/finish line, with its volume across the road.</summary>
    public SceneObject finishLine = null!;
    public readonly List<SceneObject> boostPads = new();
    /// <summary>Rows of item boxes; each child of a row is one box.</summary>
    public readonly List<SceneObject> itemBoxRows = new();
    /// <summary>Volumes that put karts back on the track; the children of each carry the boxes.</summary>
    public readonly List<SceneObject> resetVolumes = new();
    /// <summary>The road's collision surfaces: plain road first, then one per tagged stretch.</summary>
    public readonly List<SceneObject> roadSurfaces = new();
    public readonly List<SceneObject> walls = new();
    public readonly List<SceneObject> terrain = new();
    /// <summary>The path the intro camera flies along before the count-down.</summary>
    public SceneObject introPath = null!;
    public Camera introCamera = null!;
    public Light sun = null!;
    /// <summary>Triangles drawn for the track's world (road, land, walls, scenery, props).</summary>
    public int triangleCount;
    /// <summary>Triangles of its collision surfaces.</summary>
    public int collisionTriangleCount;
    /// <summary>Points of the intro flight, in order.</summary>
    public Vector3[] introPoints = Array.Empty<Vector3>();
    /// <summary>Every static collision surface with its object: road, verges, walls, land.</summary>
    public readonly List<(SceneObject owner, Mesh mesh)> surfaces = new();
    /// <summary>Every volume with its object: finish line, pads, boxes, reset volumes (centre and size in the object's space).</summary>
    public readonly List<(SceneObject owner, Vector3 center, Vector3 size)> volumes = new();
}
