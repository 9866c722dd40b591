/*
 * Turns a list of UI commands into raylib draw calls, in list order and without depth testing, so
 * later commands cover earlier ones. Draw sets the GPU state, applies each command's clip and
 * hands it to the image, texture or text path. Images split further into radial fans, nine-slices
 * and plain quads, with pixels coming from the shared TextureCache, while camera pictures come
 * from the SceneRenderer. The current scissor and the fan buffer are kept between commands, so
 * calls must not overlap.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Widgets;
using Raylib_cs;
using Color = Kartwheel.Platform.Mathematics.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// Draws the UI's draw list over the scene: images (plain, sprite, nine-sliced, filled in every
/// direction), textures and camera pictures, and text in the TrueType font at its exact pixel
/// size. Clipping masks become scissor rectangles; canvas-group alpha is already in the colours.
/// </summary>
internal sealed class UiRenderer
{
    readonly TextureCache textures;
    readonly SceneRenderer scene;
    readonly FontLibrary fonts;
    /// <summary>
    /// Scratch points for DrawRadial, reused to avoid an allocation per fill. A fan needs six at
    /// most: its start, up to four corners and its end.
    /// </summary>
    readonly Vector2[] fan = new Vector2[12];
    /// <summary>
    /// Mirrors the scissor state given to raylib; the scissor field has meaning only while this is
    /// true.
    /// </summary>
    bool scissorOn;
    Rect scissor;

    public UiRenderer(TextureCache textures, SceneRenderer scene, FontLibrary fonts)
    {
        this.textures = textures;
        this.scene = scene;
        this.fonts = fonts;
    }

    /// <summary>Commands drawn in the last call.</summary>
    public int Drawn { get; private set; }

    /// <summary>
    /// An empty list returns before any GPU state is touched.
    /// </summary>
    public void Draw(UIDrawList list)
    {
        Drawn = 0;
        var commands = list.Commands;
        if (commands.IsEmpty) return;
        // Geometry still waiting in the batch must be drawn under the old state before the next
        // lines change it.
        Rlgl.DrawRenderBatchActive();
        // Clockwise and counter-clockwise radial fans wind their triangles in opposite ways, so
        // with culling on one of the two would vanish.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        scissorOn = false;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            // Invisible commands are dropped before the clip is set, so they cause no scissor
            // change and are not counted in Drawn.
            if (c.color.a <= 0.001f) continue;
            SetClip(c.clipped, c.clipRect);
            switch (c.kind)
            {
                case UIDrawKind.Image: DrawImage(in c); break;
                case UIDrawKind.Texture: DrawTexture(in c); break;
                case UIDrawKind.Text: DrawText(in c); break;
            }
            Drawn++;
        }
        SetClip(false, default);
        // The last batched shapes must go out while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void SetClip(bool clipped, Rect clip)
    {
        if (!clipped)
        {
            if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; }
            return;
        }
        // Setting a scissor makes raylib flush its batch, so neighbours sharing a clip keep it and
        // stay in one batch.
        if (scissorOn && clip == scissor) return;
        // Edges round outwards so that partly covered pixels stay visible: 10.4 to 20.2 becomes 10
        // to 21, a width of 11.
        var x0 = (int)MathF.Floor(clip.x);
        var y0 = (int)MathF.Floor(clip.y);
        var x1 = (int)MathF.Ceiling(clip.xMax);
        var y1 = (int)MathF.Ceiling(clip.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        scissorOn = true;
        scissor = clip;
    }

    static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// The order of the tests matters: a partial radial fill comes first because it also works
    /// without a sprite, and what matches no special case ends as one stretched quad.
    /// </summary>
    void DrawImage(in UIDrawCommand c)
    {
        var tint = ToRaylib(c.color);
        var sprite = c.sprite;
        Raylib_cs.Texture2D tex;
        Rect src;
        if (sprite == null)
        {
            // A plain rect, still able to be a radial fill.
            tex = default;
            src = default;
        }
        else
        {
            tex = textures.Get(sprite.texture);
            src = sprite.rect;
        }
        // The comparison relies on the radial methods standing from Radial90 onwards in the enum.
        // A full fill covers the whole rect, so it takes the cheaper paths below.
        if (c.imageType == ImageType.Filled && c.fillMethod >= FillMethod.Radial90 && c.fillAmount < 1f)
        {
            DrawRadial(in c, tex, src, tint);
            return;
        }
        if (sprite == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height), tint);
            return;
        }
        if (c.imageType == ImageType.Sliced && HasBorder(sprite))
        {
            DrawSliced(in c, tex, tint);
            return;
        }
        // The uv is a fraction of the sprite's rect, not of the texture: a sprite at x 64, 32
        // wide, with uv.x 0.25 and uv width 0.5 reads 16 pixels from x 72.
        var s = new Rectangle(src.x + c.uv.x * src.width, src.y + c.uv.y * src.height, c.uv.width * src.width, c.uv.height * src.height);
        Raylib.DrawTexturePro(tex, s, new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height), Vector2.Zero, 0f, tint);
    }

    static bool HasBorder(Platform.Rendering.Sprite s)
        => s.border.left > 0 || s.border.right > 0 || s.border.top > 0 || s.border.bottom > 0;

    /// <summary>Nine-slice: corners keep their size (scaled to the screen), edges and middle stretch.</summary>
    static void DrawSliced(in UIDrawCommand c, Raylib_cs.Texture2D tex, Raylib_cs.Color tint)
    {
        // DrawImage has already dealt with a null sprite before it gets here.
        var sp = c.sprite!;
        var src = sp.rect;
        var k = c.borderScale > 0 ? c.borderScale : 1f;
        var r = c.rect;
        float l = sp.border.left, rt = sp.border.right, t = sp.border.top, b = sp.border.bottom;
        // Shrink the borders together when the rect is smaller than they are.
        var fx = MathF.Min(1f, r.width / MathF.Max(1e-3f, (l + rt) * k));
        var fy = MathF.Min(1f, r.height / MathF.Max(1e-3f, (t + b) * k));
        // Borders of 20 and 20 at scale 2 need 80 units; in a rect 60 wide fx is 0.75, so each
        // gets 30 and the middle column shrinks to nothing.
        float dl = l * k * fx, dr = rt * k * fx, dt = t * k * fy, db = b * k * fy;
        // Source cuts stay in unscaled texture pixels; only the destination cuts below carry the
        // scale and the shrinking.
        Span<float> sx = stackalloc float[] { src.x, src.x + l, src.xMax - rt, src.xMax };
        Span<float> sy = stackalloc float[] { src.y, src.y + t, src.yMax - b, src.yMax };
        Span<float> dx = stackalloc float[] { r.x, r.x + dl, r.xMax - dr, r.xMax };
        Span<float> dy = stackalloc float[] { r.y, r.y + dt, r.yMax - db, r.yMax };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var w = dx[i + 1] - dx[i];
                var h = dy[j + 1] - dy[j];
                if (w <= 0 || h <= 0) continue;
                Raylib.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], w, h), Vector2.Zero, 0f, tint);
            }
    }

    /// <summary>
    /// A radial fill as a fan from its centre to the rect's edge, with the corners it passes as
    /// extra points, so the cut is exact. Angles are counter-clockwise with y up.
    /// </summary>
    void DrawRadial(in UIDrawCommand c, Raylib_cs.Texture2D tex, Rect src, Raylib_cs.Color tint)
    {
        var r = c.rect;
        var amount = Math.Clamp(c.fillAmount, 0f, 1f);
        if (amount <= 0f) return;
        // Local frame: u right, v up, from the rect's bottom left.
        Vector2 centre;
        float start, sweep;
        // Wraps any origin into 0..3, negative ones included: -1 becomes 3.
        var origin = ((c.fillOrigin % 4) + 4) % 4;
        var cw = c.fillClockwise;
        switch (c.fillMethod)
        {
            case FillMethod.Radial90:
            {
                Span<Vector2> corners = stackalloc Vector2[] { new(0, 0), new(0, r.height), new(r.width, r.height), new(r.width, 0) };
                // Each angle points from its corner into the rect. The sweep begins 45 degrees to
                // one side of it: from the bottom left, clockwise runs from 90 down to 0 and
                // counter-clockwise from 0 up to 90.
                Span<float> bisector = stackalloc float[] { 45f, -45f, 225f, 135f };
                centre = corners[origin];
                start = bisector[origin] + (cw ? 45f : -45f);
                sweep = 90f * amount;
                break;
            }
            case FillMethod.Radial180:
            {
                Span<Vector2> sides = stackalloc Vector2[] { new(r.width / 2, 0), new(0, r.height / 2), new(r.width / 2, r.height), new(r.width, r.height / 2) };
                // Points from the middle of each side straight inwards; the half turn starts 90
                // degrees away, along that side.
                Span<float> inward = stackalloc float[] { 90f, 0f, -90f, 180f };
                centre = sides[origin];
                start = inward[origin] + (cw ? 90f : -90f);
                sweep = 180f * amount;
                break;
            }
            default:
            {
                Span<float> starts = stackalloc float[] { -90f, 180f, 90f, 0f };
                centre = new Vector2(r.width / 2, r.height / 2);
                start = starts[origin];
                sweep = 360f * amount;
                break;
            }
        }
        var dir = cw ? -1f : 1f;
        var n = 0;
        fan[n++] = EdgePoint(centre, start, r);
        // The corners the sweep passes, in order.
        Span<float> cornerAngles = stackalloc float[4];
        Span<Vector2> rectCorners = stackalloc Vector2[] { new(0, 0), new(r.width, 0), new(r.width, r.height), new(0, r.height) };
        var cc = 0;
        for (var i = 0; i < 4; i++)
        {
            var d = rectCorners[i] - centre;
            // In a Radial90 fill the centre is itself a corner, which has no direction to measure.
            if (d.LengthSquared() < 1e-6f) continue;
            var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // How far along the sweep this corner lies.
            var along = ((a - start) * dir % 360f + 360f) % 360f;
            // Corners on the first or last edge are left out because those points are added
            // anyway. A square filled halfway counter-clockwise from -90 degrees sweeps 180: its
            // corners lie 45, 135, 225 and 315 along, and the first two are kept.
            if (along > 1e-3f && along < sweep - 1e-3f) cornerAngles[cc++] = along;
        }
        // Corners were found in a fixed order, not that of the sweep; unsorted, the triangles
        // would overlap or leave gaps.
        cornerAngles[..cc].Sort();
        for (var i = 0; i < cc; i++) fan[n++] = EdgePoint(centre, start + dir * cornerAngles[i], r);
        fan[n++] = EdgePoint(centre, start + dir * sweep, r);

        // Without a sprite raylib's plain white texture is used, so the tint shows unchanged.
        var id = tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault();
        var texW = tex.Id != 0 ? (float)tex.Width : 1f;
        var texH = tex.Id != 0 ? (float)tex.Height : 1f;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i + 1 < n; i++)
        {
            Vertex(centre, in c, src, texW, texH, tex.Id != 0);
            Vertex(fan[i], in c, src, texW, texH, tex.Id != 0);
            Vertex(fan[i + 1], in c, src, texW, texH, tex.Id != 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Takes a point measured from the rect's bottom left with y up and flips it for the screen: in
    /// a rect at y 10, 40 high, a local y of 40 lands on 10. The texture coordinate must be set
    /// before the vertex, which picks up the current one.
    /// </summary>
    static void Vertex(Vector2 local, in UIDrawCommand c, Rect src, float texW, float texH, bool textured)
    {
        var r = c.rect;
        var fu = r.width > 0 ? local.X / r.width : 0f;
        var fv = r.height > 0 ? 1f - local.Y / r.height : 0f; // from the top
        if (textured)
        {
            var u = (src.x + (c.uv.x + fu * c.uv.width) * src.width) / texW;
            var v = (src.y + (c.uv.y + fv * c.uv.height) * src.height) / texH;
            Rlgl.TexCoord2f(u, v);
        }
        else Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(r.x + local.X, r.y + r.height - local.Y);
    }

    /// <summary>Where a ray from the centre at an angle (degrees, counter-clockwise, y up) leaves the rect.</summary>
    static Vector2 EdgePoint(Vector2 centre, float degrees, Rect r)
    {
        // The nearest side in the ray's direction wins. In a 100 x 50 rect, from the middle at 45
        // degrees, the right side is 70.7 away and the top 35.4, giving (75, 50). The small
        // thresholds matter for rays along a side: the cosine of 90 degrees comes out slightly off
        // zero, and from a left corner it would otherwise pull the point back to the centre.
        var (s, co) = MathF.SinCos(degrees * MathF.PI / 180f);
        var t = float.MaxValue;
        if (co > 1e-6f) t = MathF.Min(t, (r.width - centre.X) / co);
        else if (co < -1e-6f) t = MathF.Min(t, -centre.X / co);
        if (s > 1e-6f) t = MathF.Min(t, (r.height - centre.Y) / s);
        else if (s < -1e-6f) t = MathF.Min(t, -centre.Y / s);
        if (t == float.MaxValue) t = 0f;
        return centre + new Vector2(co, s) * t;
    }

    /// <summary>
    /// A camera picture takes precedence over a texture, and with neither the rect is filled with
    /// the tint.
    /// </summary>
    void DrawTexture(in UIDrawCommand c)
    {
        var tint = ToRaylib(c.color);
        var dest = new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height);
        if (c.renderTexture != null)
        {
            if (!scene.TryGetRenderTexture(c.renderTexture, out var rt)) return;
            // Camera pictures are stored bottom row first.
            var h = rt.Height;
            // The negative height makes raylib flip the picture. For the top half of one 200 high,
            // y is 100 and the height -100, which are the rows stored last.
            var src = new Rectangle(c.uv.x * rt.Width, (1f - c.uv.y - c.uv.height) * h, c.uv.width * rt.Width, -c.uv.height * h);
            Raylib.DrawTexturePro(rt, src, dest, Vector2.Zero, 0f, tint);
            return;
        }
        if (c.texture == null)
        {
            Raylib.DrawRectangleRec(dest, tint);
            return;
        }
        var tex = textures.Get(c.texture);
        var s = new Rectangle(c.uv.x * tex.Width, c.uv.y * tex.Height, c.uv.width * tex.Width, c.uv.height * tex.Height);
        Raylib.DrawTexturePro(tex, s, dest, Vector2.Zero, 0f, tint);
    }

    void DrawText(in UIDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.text) || c.fontSize <= 0.5f) return;
        // The glyph cell is one font size high; the line's slot is centred on it.
        var y = c.rect.y + (c.rect.height - c.fontSize) * 0.5f;
        // Text starts at the rect's left edge. In a slot at y 100, 40 high, size 24 starts at 108;
        // text taller than its slot sticks out equally above and below.
        fonts.Draw(c.text, new Vector2(c.rect.x, y), c.fontSize, ToRaylib(c.color));
    }
}
