/*
 * Makes a hidden rim once in Awake, then matches its visibility to the event system's selection in
 * each LateUpdate.
 */
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;
using static Kartwheel.Game.UI.Widgets.HudKit;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>A bright rim round a widget while the keys or the pad have it focused.</summary>
public sealed class FocusRim : Component
{
    public float outset = 8f;
    public Color color = new(1f, 0.9f, 0.3f, 1f);

    [NonSerialized] SceneObject? rim;

    protected override void Awake()
    {
        // Without a RectTransform no rim is made, and LateUpdate then does nothing.
        if (transform is not RectTransform rt) return;
        // A negative inset reaches outwards, 8 units per side by default. Outset and color are
        // read only here, so later changes have no effect.
        var r = Fill(rt, "Focus Rim", -outset);
        Image(r, HudSprites.PanelEdge, color);
        rim = r.gameObject;
        rim.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (rim == null) return;
        var focused = EventSystem.currentSelectedGameObject == gameObject;
        if (rim.activeSelf != focused) rim.SetActive(focused);
    }
}
