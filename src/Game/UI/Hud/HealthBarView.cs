using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Hud;

/// <summary>
/// Draws a health bar from the fill amount of a hidden filled picture: a rounded capsule as long
/// as the fill, never shorter than it is tall so its ends stay round, green when healthy, amber at
/// half and red near empty.
/// </summary>
public sealed class HealthBarView : Component
{
    /// <summary>Holds the value (its fill amount); not drawn itself.</summary>
    public PlatformImage? bar;
    /// <summary>The capsule that shows the value.</summary>
    public PlatformImage? shape;
    public Color full = new(0.3f, 0.92f, 0.42f, 1f);
    public Color half = new(1f, 0.78f, 0.15f, 1f);
    public Color empty = new(1f, 0.22f, 0.25f, 1f);

    [NonSerialized] float shown = -1f;
    [NonSerialized] float shownWidth = -1f;

    public static Color For(float amount, Color full, Color half, Color empty)
        => amount >= 0.5f ? Color.Lerp(half, full, (amount - 0.5f) * 2f) : Color.Lerp(empty, half, MathF.Max(0f, amount) * 2f);

    protected override void LateUpdate()
    {
        if (bar == null || shape == null) return;
        var amount = bar.fillAmount;
        var rt = shape.rectTransform;
        var track = rt.parent as RectTransform;
        var width = track != null ? track.rect.width : 0f;
        if (amount == shown && width == shownWidth) return;
        shown = amount;
        shownWidth = width;
        var visible = amount > 0.001f;
        if (shape.gameObject.activeSelf != visible) shape.gameObject.SetActive(visible);
        if (!visible) return;
        var height = track != null ? track.rect.height : 0f;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(amount, 1f);
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(MathF.Max(0f, height - amount * width), 0f);
        shape.color = For(amount, full, half, empty);
    }
}
