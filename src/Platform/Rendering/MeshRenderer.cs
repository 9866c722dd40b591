using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component, IIndexedMember
{
    static readonly IndexedSet<MeshRenderer> enabledSet = new();

    public Mesh? mesh;
    public Material? material;
    public bool castShadows = true;
    public bool receiveShadows = true;

    [NonSerialized] int registryIndex = -1;

    int IIndexedMember.MemberIndex { get => registryIndex; set => registryIndex = value; }

    /// <summary>Every renderer that is enabled on an active object, in no particular order.</summary>
    public static IReadOnlyList<MeshRenderer> enabledRenderers => enabledSet.Items;

    /// <summary>World bounds for culling.</summary>
    public Bounds worldBounds => mesh == null ? default : mesh.bounds.Transformed(transform.localToWorldMatrix);

    protected internal override void OnEnable() => enabledSet.Add(this);

    protected internal override void OnDisable() => enabledSet.Remove(this);

    internal static void ResetAll() => enabledSet.Clear();
}
