using System.Numerics;

namespace Kartwheel.Rooms;

/// <summary>A networked creation: which template, where, and the view ids of its network views.</summary>
public sealed class InstantiationInfo
{
    public InstantiationInfo(int[] viewIds, string resourcePath, Vector3 position, Quaternion rotation, byte group, object?[]? data)
    {
        ViewIds = viewIds;
        ResourcePath = resourcePath;
        Position = position;
        Rotation = rotation;
        Group = group;
        Data = data;
    }

    /// <summary>One id per network view of the template, in the template's order; the first names the object.</summary>
    public int[] ViewIds { get; }

    public int RootViewId => ViewIds[0];

    public string ResourcePath { get; }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public byte Group { get; }

    public object?[]? Data { get; }

    /// <summary>The actor that created (and owns) the object, stamped by the server.</summary>
    public int CreatorActorNumber { get; internal set; }
}
