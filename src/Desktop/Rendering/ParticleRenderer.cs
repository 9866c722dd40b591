/*
 * Turns the active particle systems into camera-facing quads in a shared BillboardBatch. Draw
 * filters the systems by layer and particle count, sorts whole systems by distance, then culls and
 * adds their particles one by one. Particles inside a system keep their stored order. The batch
 * must already be begun with alpha blending on, and Draw leaves it in that blend mode.
 */
using System.Numerics;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Raylib_cs;
using Color = Kartwheel.Platform.Mathematics.Color;
using RmTexture = Kartwheel.Platform.Rendering.Texture2D;
using RmBlend = Kartwheel.Platform.Rendering.BlendMode;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// Particle systems as camera-facing billboards in rlgl's batch: alpha-blended systems back to
/// front, then additive ones; one draw call per run of one texture and blend. Systems without a
/// texture get a soft round dot.
/// </summary>
internal sealed class ParticleRenderer
{
    readonly TextureCache textures;
    readonly RmTexture dot;
    /// <summary>
    /// Sort keys and system indices, filled in parallel and rebuilt on each draw, so growing them
    /// need not keep the old contents.
    /// </summary>
    float[] keys = new float[32];
    int[] order = new int[32];

    public ParticleRenderer(TextureCache textures)
    {
        this.textures = textures;
        dot = SoftDot(32);
    }

    /// <summary>Particles drawn in the last call.</summary>
    public int Drawn { get; private set; }

    /// <summary>
    /// Draws a white disc whose alpha falls from the centre to 0 at the edge; the corners lie
    /// beyond distance 1 and clamp to 0. The colour stays white throughout, so the particle's own
    /// colour decides the tint.
    /// </summary>
    static RmTexture SoftDot(int n)
    {
        var t = new RmTexture(n, n, "Particle") { repeat = false };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2f - 1f;
                var dy = (y + 0.5f) / n * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathX.Clamp01(1f - d);
                // A smoothstep curve: halfway out a is 0.5 and alpha is 0.5, and the slope is flat
                // at both ends, so no rim shows.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    public void Draw(BillboardBatch batch, Kartwheel.Platform.Rendering.Camera cam, Vector3 camPos, Vector3 camForward, Vector3 right, Vector3 up, in Frustum frustum)
    {
        Drawn = 0;
        var systems = ParticleSystem.ActiveSystems;
        if (systems.Count == 0) return;
        if (keys.Length < systems.Count)
        {
            keys = new float[Math.Max(systems.Count, keys.Length * 2)];
            order = new int[keys.Length];
        }
        var n = 0;
        var mask = cam.cullingMask;
        for (var i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (s.particleCount == 0 || (mask & (1 << s.gameObject.layer)) == 0) continue;
            var additive = s.material != null && s.material.blend == RmBlend.Additive;
            // Alpha-blended systems first, far to near; additive ones after, in any order.
            var d = Vector3.DistanceSquared(s.transform.position, camPos);
            // The sort is ascending, so negated squares put far systems first: distances 10 and 3
            // give -100 and -9. The largest float sends additive systems to the end.
            keys[n] = additive ? float.MaxValue : -d;
            order[n++] = i;
        }
        if (n == 0) return;
        Array.Sort(keys, order, 0, n);
        var additiveOn = false;
        var uv = new Vector4(0, 0, 1, 1);
        for (var k = 0; k < n; k++)
        {
            var s = systems[order[k]];
            var m = s.material;
            var additive = m != null && m.blend == RmBlend.Additive;
            if (additive != additiveOn)
            {
                batch.SetBlend(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                additiveOn = additive;
            }
            var tex = textures.Get(m?.texture ?? dot).Id;
            var tint = m?.color ?? Color.white;
            var toWorld = s.ParticleToWorld;
            var local = !toWorld.IsIdentity;
            // Only the X scale is used for the size, so a system scaled unevenly still gets square
            // particles.
            var scale = local ? MathF.Abs(s.transform.lossyScale.X) : 1f;
            var ps = s.Particles;
            for (var i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var pos = local ? Vector3.Transform(p.position, toWorld) : p.position;
                var half = p.size * 0.5f * scale;
                // Skips particles without size and those lying wholly behind the camera plane, a
                // cheap test before the frustum check.
                if (half <= 0f || Vector3.Dot(pos - camPos, camForward) < -half) continue;
                if (!frustum.Intersects(pos, new Vector3(half))) continue;
                var c = p.color * tint;
                // Too faint to see, so not worth a quad.
                if (c.a <= 0.002f) continue;
                batch.Facing(tex, pos, right, up, half, half, p.rotation, uv, c);
                Drawn++;
            }
        }
        // Whoever uses the batch next expects alpha blending.
        if (additiveOn) batch.SetBlend(Raylib_cs.BlendMode.Alpha);
    }
}
