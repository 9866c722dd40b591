/*
 * Turns a sprite or plain colour into at most one draw command per Emit, and reports the sprite's
 * pixel size to layout. Emit starts from the context's screen rect, fits it to the sprite's
 * aspect, cuts rect and uv for straight fills, then culls and fills in the command. Radial fills
 * keep the whole rect and only pass their amount on.
 */
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>A sprite (or a plain colour when there is none), simple, nine-sliced or filled.</summary>
public class Image : Graphic, ILayoutElement
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keeps the sprite's aspect ratio inside the rect (simple and filled images).</summary>
    public bool preserveAspect;
    float fillAmountValue = 1f;

    /// <summary>The shown part of a filled image, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        // Math.Clamp lets NaN through, so NaN becomes 0 first, and a filled image then draws
        // nothing.
        set => fillAmountValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rect to the sprite's pixels (one pixel per canvas unit).</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new System.Numerics.Vector2(sprite.rect.width, sprite.rect.height);
    }

    public float minWidth => 0f;
    public float preferredWidth => sprite?.rect.width ?? 0f;
    public float flexibleWidth => -1f;
    public float minHeight => 0f;
    public float preferredHeight => sprite?.rect.height ?? 0f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    internal override void Emit(UIDrawList list, in UIEmitContext ctx)
    {
        var r = ctx.screenRect;
        if (preserveAspect && sprite != null && type != ImageType.Sliced) r = FitAspect(r, sprite.rect.width, sprite.rect.height);
        var uv = new Rect(0, 0, 1, 1);
        var amount = 1f;
        if (type == ImageType.Filled)
        {
            amount = fillAmountValue;
            if (amount <= 0f) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                var w = r.width * amount;
                // The right edge stays put: a rect at x 10, 200 wide, with amount 0.25 becomes 50
                // wide at x 160, with uv.x 0.75.
                if (fillOrigin == 1) { r.x += r.width - w; uv.x = 1f - amount; }
                r.width = w;
                uv.width = amount;
            }
            else if (fillMethod == FillMethod.Vertical)
            {
                var h = r.height * amount;
                // Screen y runs downward, so a top origin keeps y, while a bottom origin at 0.25
                // of height 100 starts 75 lower with uv.y 0.75.
                if (fillOrigin == 1) { uv.y = 0f; }
                else { r.y += r.height - h; uv.y = 1f - amount; }
                r.height = h;
                uv.height = amount;
            }
        }
        if (ctx.Culled(r)) return;
        // Add counts the slot at once, so every early return has to come before it.
        ref var cmd = ref list.Add();
        cmd.kind = UIDrawKind.Image;
        cmd.rect = r;
        cmd.color = FinalColor(color, ctx.alpha);
        cmd.clipped = ctx.clipped;
        cmd.clipRect = ctx.clipRect;
        cmd.sprite = sprite;
        cmd.uv = uv;
        cmd.imageType = type;
        cmd.fillMethod = fillMethod;
        cmd.fillOrigin = fillOrigin;
        cmd.fillAmount = amount;
        cmd.fillClockwise = fillClockwise;
        cmd.borderScale = ctx.frame.scale.Y;
        cmd.source = this;
    }

    static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.width <= 0 || r.height <= 0) return r;
        var aspect = w / h;
        // The rect is too wide, so height stays and width is centred: 200 by 100 with a square
        // sprite gives 100 wide, 50 in from the left.
        if (r.width / r.height > aspect)
        {
            var nw = r.height * aspect;
            return new Rect(r.x + (r.width - nw) * 0.5f, r.y, nw, r.height);
        }
        var nh = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - nh) * 0.5f, r.width, nh);
    }
}
