using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    static readonly List<MeshRenderer> enabledList = new(256);

    public Mesh? mesh;
    public Material? material;
    public bool castShadows = true;
    public bool receiveShadows = true;

    [NonSerialized] int registryIndex = -1;

    /// <summary>Every renderer that is enabled on an active object, in no particular order.</summary>
    public static IReadOnlyList<MeshRenderer> enabledRenderers => enabledList;

    /// <summary>World bounds for culling.</summary>
    public Bounds worldBounds => mesh == null ? default : mesh.bounds.Transformed(transform.localToWorldMatrix);

    protected internal override void OnEnable()
    {
        if (registryIndex >= 0) return;
        registryIndex = enabledList.Count;
        enabledList.Add(this);
    }

    protected internal override void OnDisable()
    {
        var i = registryIndex;
        if (i < 0) return;
        var last = enabledList.Count - 1;
        var moved = enabledList[last];
        enabledList[i] = moved;
        moved.registryIndex = i;
        enabledList.RemoveAt(last);
        registryIndex = -1;
    }

    internal static void ResetAll()
    {
        foreach (var r in enabledList) r.registryIndex = -1;
        enabledList.Clear();
    }
}
