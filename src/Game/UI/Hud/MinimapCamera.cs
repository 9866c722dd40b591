using System.Numerics;
using Kartwheel.Game.Content.Items;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.UI.Hud;

/// <summary>
/// The top-down camera of the HUD's minimap: it frames the whole track path from above, north up,
/// into its render texture, gives every kart without a marker a dot on the minimap layer, and keeps
/// that layer out of every other camera.
/// </summary>
public sealed class MinimapCamera : Component
{
    public const string LayerName = "Minimap";
    const int FirstFreeLayer = 9;

    /// <summary>World units left around the track.</summary>
    public float margin = 14f;
    /// <summary>Size of a kart's dot as a share of the framed width.</summary>
    public float markerShare = 0.05f;
    public Camera? view;

    [NonSerialized] int layerBit;

    /// <summary>The layer the markers are on; named "Minimap" the first time it is needed.</summary>
    public static int Layer
    {
        get
        {
            var layer = LayerMask.NameToLayer(LayerName);
            if (layer >= 0) return layer;
            for (var l = FirstFreeLayer; l < LayerMask.LayerCount; l++)
            {
                if (LayerMask.LayerToName(l).Length > 0) continue;
                LayerMask.SetLayerName(l, LayerName);
                return l;
            }
            throw new InvalidOperationException("every layer from 9 up already has a name; none is left for the minimap");
        }
    }

    protected override void Start()
    {
        view ??= GetComponent<Camera>();
        layerBit = 1 << Layer;
        if (view != null)
        {
            // The land is drawn once and kept; what moves over it shows as markers, so karts and
            // items (too small to see from this high anyway) stay out of the kept picture.
            view.keepMeshPicture = true;
            view.cullingMask &= ~((1 << KartLayers.Kart) | (1 << KartLayers.KartBody) | (1 << ItemLayers.Item) | (1 << ItemLayers.ItemBody));
        }
        Frame();
        PrepareMarkers();
    }

    /// <summary>Frames the track path (or, without one, the karts) from straight above.</summary>
    public void Frame()
    {
        if (view == null) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        var path = GameManager.I?.trackPath ?? FindFirstObjectByType<SmoothPath>();
        if (path != null)
        {
            for (var i = 0; i < path.WaypointCount; i++)
            {
                var p = path.transform.TransformPoint(path.GetWaypoint(i).position);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }
        if (!any)
        {
            foreach (var kart in GameManager.Karts)
            {
                if (kart == null) continue;
                min = Vector3.Min(min, kart.transform.position);
                max = Vector3.Max(max, kart.transform.position);
                any = true;
            }
        }
        if (!any) return;
        var centre = (min + max) * 0.5f;
        var extent = max - min;
        var aspect = view.targetTexture != null ? (float)view.targetTexture.width / view.targetTexture.height : 1f;
        var halfHeight = MathF.Max(extent.Z * 0.5f, extent.X * 0.5f / MathF.Max(aspect, 1e-3f)) + margin;
        view.orthographic = true;
        view.orthographicSize = halfHeight;
        var height = max.Y + 150f;
        view.nearClipPlane = 1f;
        view.farClipPlane = height - min.Y + 100f;
        transform.SetPositionAndRotation(new Vector3(centre.X, height, centre.Z), MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
    }

    /// <summary>
    /// Makes every kart's marker big enough to read on the framed map, and gives a kart that has
    /// none a dot in its driver's colour.
    /// </summary>
    public void PrepareMarkers()
    {
        if (view == null) return;
        var size = MathF.Max(view.orthographicSize * 2f * markerShare, 3f);
        foreach (var kart in GameManager.Karts)
        {
            if (kart == null) continue;
            if (kart.minimapIcon != null)
            {
                Enlarge(kart.minimapIcon, size);
                continue;
            }
            var marker = new SceneObject("Minimap Icon") { layer = Layer };
            marker.transform.SetParent(kart.transform, false);
            marker.transform.localPosition = new Vector3(0f, 3f, 0f);
            var dot = marker.AddComponent<SpriteRenderer>();
            dot.sprite = HudSprites.Marker;
            dot.billboard = false;
            dot.size = size;
            dot.sortingOrder = 1;
            dot.color = kart.character != null && kart.character.Colors.Count > 0 ? Opaque(kart.character.GetColor(0)) : Color.white;
            // Shown for the player's kart only, from the start.
            var halo = new SceneObject("Player Halo") { layer = Layer };
            halo.transform.SetParent(marker.transform, false);
            halo.transform.localPosition = new Vector3(0f, -0.5f, 0f);
            var ring = halo.AddComponent<SpriteRenderer>();
            ring.sprite = HudSprites.Ring;
            ring.billboard = false;
            ring.size = size * 1.9f;
            ring.color = Color.white;
            halo.SetActive(false);
            kart.minimapIcon = dot;
        }
    }

    static void Enlarge(SpriteRenderer icon, float size)
    {
        if (icon.size <= 0f || icon.size >= size) return;
        var k = size / icon.size;
        foreach (var r in icon.GetComponentsInChildren<SpriteRenderer>(true)) r.size *= k;
    }

    static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);

    protected override void LateUpdate()
    {
        // The markers belong on the minimap only, whichever camera the race switches to.
        var bit = layerBit;
        if (bit == 0) return;
        var cameras = Camera.allCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (ReferenceEquals(c, view)) continue;
            if ((c.cullingMask & bit) != 0) c.cullingMask &= ~bit;
        }
    }
}
