using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>A picture in the world (minimap markers, signs): a quad facing the camera or lying flat.</summary>
public sealed class SpriteRenderer : Component, IIndexedMember
{
    static readonly IndexedSet<SpriteRenderer> enabledSet = new();

    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>World size of the quad.</summary>
    public float size = 1f;
    /// <summary>True: always faces the camera. False: lies in the object's XZ plane, facing up.</summary>
    public bool billboard = true;
    /// <summary>Draw order among sprites: higher numbers are drawn later, over lower ones.</summary>
    public int sortingOrder;
    public BlendMode blend = BlendMode.Transparent;

    [NonSerialized] int registryIndex = -1;

    int IIndexedMember.MemberIndex { get => registryIndex; set => registryIndex = value; }

    /// <summary>Every sprite renderer that is enabled on an active object, in no particular order.</summary>
    public static IReadOnlyList<SpriteRenderer> enabledRenderers => enabledSet.Items;

    protected internal override void OnEnable() => enabledSet.Add(this);

    protected internal override void OnDisable() => enabledSet.Remove(this);

    internal static void ResetAll() => enabledSet.Clear();
}
