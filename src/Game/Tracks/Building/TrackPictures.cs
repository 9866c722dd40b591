/*
 * Rasterises a track from above into a square texture by stamping filled discs at the centre
 * line's samples. Draw first measures the samples' X and Z bounds to get one scale and centre,
 * then paints from back to front: background, optional land disc, road outline, road surface,
 * finish line. That order matters, since later stamps land on the pixels of earlier ones. Height
 * is ignored throughout.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>Pictures of a track drawn from above: the minimap and the pickers' preview and icon.</summary>
static class TrackPictures
{
    /// <summary>The road drawn over the theme's ground colour, the finish line marked.</summary>
    public static Texture2D Draw(TrackCentreLine line, TrackTheme theme, float finish, int size, string name, bool framed)
    {
        var tex = new Texture2D(size, size, name) { repeat = false };
        var background = framed ? theme.sky : Color.clear;
        tex.Fill(background);
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue, maxWidth = 0f;
        for (var k = 0; k < line.SampleCount; k++)
        {
            var p = line.SamplePosition(k);
            x0 = MathF.Min(x0, p.X); z0 = MathF.Min(z0, p.Z);
            x1 = MathF.Max(x1, p.X); z1 = MathF.Max(z1, p.Z);
            maxWidth = MathF.Max(maxWidth, line.SampleWidth(k));
        }
        // Bounds cover only the centre line, so each side gets room for the road and its outline.
        // With a widest road of 12 the pad is 12 + 2 * 5.2 = 22.4 units.
        var pad = maxWidth + TrackGeometry.Shoulder * 2f;
        var extent = MathF.Max(x1 - x0, z1 - z0) + pad * 2f;
        var scale = size / extent;
        var cx = (x0 + x1) * 0.5f; var cz = (z0 + z1) * 0.5f;
        // Z is negated so that greater Z gives a smaller pixel y; the middle of the bounds lands
        // at size / 2.
        Vector2 ToPixel(Vector3 p) => new((p.X - cx) * scale + size * 0.5f, size * 0.5f - (p.Z - cz) * scale);

        if (framed)
        {
            // A soft disc of land behind the road.
            var ground = theme.groundLow;
            var r = size * 0.47f;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var dx = x + 0.5f - size * 0.5f; var dy = y + 0.5f - size * 0.5f;
                    if (dx * dx + dy * dy <= r * r) tex.SetPixel(x, y, ground);
                }
        }
        var outline = framed ? theme.kerbA : new Color(1f, 1f, 1f, 0.9f);
        var road = framed ? theme.asphalt : new Color(0.15f, 0.15f, 0.18f, 0.95f);
        var minRadius = MathF.Max(1.2f, size / 96f);
        // The whole outline goes down before any road; in a single pass each sample's outline
        // would cover the road disc stamped just before it.
        for (var pass = 0; pass < 2; pass++)
            for (var k = 0; k < line.SampleCount; k++)
            {
                var r = line.SampleWidth(k) * 0.5f * scale;
                r = MathF.Max(r, minRadius) + (pass == 0 ? MathF.Max(1f, size / 128f) : 0f);
                Disc(tex, ToPixel(line.SamplePosition(k)), r, pass == 0 ? outline : road);
            }
        var f = line.At(finish);
        var half = f.width * 0.5f;
        var a = ToPixel(f.position - f.right * half); var b = ToPixel(f.position + f.right * half);
        // Steps about half a pixel so the discs join up; the floor of 1 avoids dividing by zero
        // when both ends share a pixel position.
        for (var t = 0f; t <= 1f; t += 0.5f / MathF.Max(1f, Vector2.Distance(a, b)))
            Disc(tex, Vector2.Lerp(a, b, t), MathF.Max(1f, size / 150f), Color.white);
        tex.Apply();
        return tex;
    }

    static void Disc(Texture2D tex, Vector2 c, float r, Color color)
    {
        // Clamping to the texture leaves the loops empty for a disc wholly outside it.
        var xa = Math.Max(0, (int)MathF.Floor(c.X - r)); var xb = Math.Min(tex.width - 1, (int)MathF.Ceiling(c.X + r));
        var ya = Math.Max(0, (int)MathF.Floor(c.Y - r)); var yb = Math.Min(tex.height - 1, (int)MathF.Ceiling(c.Y + r));
        var r2 = r * r;
        for (var y = ya; y <= yb; y++)
            for (var x = xa; x <= xb; x++)
            {
                var dx = x + 0.5f - c.X; var dy = y + 0.5f - c.Y;
                if (dx * dx + dy * dy <= r2) tex.SetPixel(x, y, color);
            }
    }
}
