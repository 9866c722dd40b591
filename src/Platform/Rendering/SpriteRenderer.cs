using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>A picture in the world (minimap markers, signs): a quad facing the camera or lying flat.</summary>
public sealed class SpriteRenderer : Component
{
    static readonly List<SpriteRenderer> enabledList = new(64);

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

    /// <summary>Every sprite renderer that is enabled on an active object, in no particular order.</summary>
    public static IReadOnlyList<SpriteRenderer> enabledRenderers => enabledList;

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
