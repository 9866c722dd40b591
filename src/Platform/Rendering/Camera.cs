using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Rendering;

/// <summary>A view of the scene. The enabled camera tagged "MainCamera" with the lowest depth is <see cref="main"/>.</summary>
public sealed class Camera : Component
{
    static readonly List<Camera> all = new();
    static Camera? mainCache;

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.45f, 0.7f, 0.95f, 1f);
    public bool orthographic;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float orthographicSize = 50f;
    public float depth;
    /// <summary>Where it draws; null for the window.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Layers it draws (bit per layer).</summary>
    public int cullingMask = ~0;
    /// <summary>
    /// For a view whose meshes stand still (the minimap's land): they are drawn once into a kept
    /// picture, and each frame only sprites and particles are drawn over a copy of it. The meshes
    /// are drawn again when the view (place, lens, layers, background or light) changes. Only
    /// cameras with a target texture keep one.
    /// </summary>
    public bool keepMeshPicture;

    /// <summary>The camera the game is seen through, or null.</summary>
    public static Camera? main
    {
        get
        {
            if (mainCache != null && mainCache.isActiveAndEnabled && mainCache.CompareTag("MainCamera")) return mainCache;
            mainCache = null;
            foreach (var c in all)
                if (c.CompareTag("MainCamera") && c.targetTexture == null && (mainCache == null || c.depth < mainCache.depth)) mainCache = c;
            return mainCache;
        }
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => all;

    protected internal override void OnEnable()
    {
        all.Add(this);
        mainCache = null;
    }

    protected internal override void OnDisable()
    {
        all.Remove(this);
        if (ReferenceEquals(mainCache, this)) mainCache = null;
    }

    internal static void ResetAll()
    {
        all.Clear();
        mainCache = null;
    }
}
