using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>A texture or render texture shown as it is (the minimap camera's picture, for example).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public RenderTexture? renderTexture;
    /// <summary>The part of the texture to show, 0..1 from its top left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Emit(UIDrawList list, in UIEmitContext ctx)
    {
        if (ctx.Culled(ctx.screenRect)) return;
        ref var cmd = ref list.Add();
        cmd.kind = UIDrawKind.Texture;
        cmd.rect = ctx.screenRect;
        cmd.color = FinalColor(color, ctx.alpha);
        cmd.clipped = ctx.clipped;
        cmd.clipRect = ctx.clipRect;
        cmd.texture = texture;
        cmd.renderTexture = renderTexture;
        cmd.uv = uvRect;
        cmd.fillAmount = 1f;
        cmd.source = this;
    }
}
