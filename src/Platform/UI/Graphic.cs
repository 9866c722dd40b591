using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.UI;

/// <summary>
/// Base of everything drawn on a canvas. The colour is the element's own; selectables tint it
/// on top (normal, highlighted, pressed, disabled) without touching it. A raycast target takes
/// pointer input; other graphics let the pointer through.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    bool raycastTargetValue = true;

    /// <summary>Takes pointer input (through a setter: the UI sees the change).</summary>
    public bool raycastTarget
    {
        get => raycastTargetValue;
        set { raycastTargetValue = value; Transform.edits++; }
    }

    [NonSerialized] internal Color tint = Color.white;
    [NonSerialized] Color tintFrom = Color.white;
    [NonSerialized] Color tintTo = Color.white;
    [NonSerialized] float tintProgress = 1f;
    [NonSerialized] float tintDuration;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>(true);

    /// <summary>The tint a selectable applies now (white when none).</summary>
    public Color tintColor => tint;

    protected internal override void Awake() => _ = rectTransform;

    internal abstract void Emit(UIDrawList list, in UIEmitContext ctx);

    /// <summary>The colour to draw with: own colour, tint and group alpha.</summary>
    internal Color FinalColor(Color baseColor, float groupAlpha)
    {
        var c = baseColor * tint;
        c.a *= groupAlpha;
        return c;
    }

    internal void FadeTint(Color target, float duration, bool instant)
    {
        if (instant || duration <= 0f)
        {
            tint = tintFrom = tintTo = target;
            tintProgress = 1f;
            return;
        }
        if (target == tintTo) return;
        tintFrom = tint;
        tintTo = target;
        tintDuration = duration;
        tintProgress = 0f;
    }

    internal void AdvanceTint(float dt)
    {
        if (tintProgress >= 1f) return;
        tintProgress = tintDuration <= 0f ? 1f : MathF.Min(1f, tintProgress + dt / tintDuration);
        tint = Color.Lerp(tintFrom, tintTo, tintProgress);
    }
}
