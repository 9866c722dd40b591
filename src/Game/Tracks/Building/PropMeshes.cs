/*
 * Builds the track objects' meshes from flat coloured quads: the finish line's checks, a boost pad
 * and an item box. The methods don't call one another; each fills its own builder and returns a
 * new mesh centred on the origin in X and Z. The two flat shapes lie a few hundredths above y = 0
 * so that they don't coincide with the road plane they are laid on, while the box is centred on
 * the origin in Y as well.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>Meshes of the track objects, each in its own space: +Z along the road, +Y up from it.</summary>
static class PropMeshes
{
    static readonly Color Black = new(0.08f, 0.08f, 0.1f, 1f);
    static readonly Color White = new(0.96f, 0.96f, 0.94f, 1f);

    /// <summary>Black and white checks across the road.</summary>
    public static Mesh FinishChecks(float width, float depth)
    {
        var m = new MeshBuilder(256);
        // Checks aim at 1.2 a side, but a whole number of them must fill the width, so the size is
        // stretched to fit. Width 10 gives 8 columns of 1.25; depth 4 then gives 3 rows of 1.33.
        // The minimum of 2 keeps both colours in each direction.
        var cols = Math.Max(2, (int)MathF.Round(width / 1.2f));
        var size = width / cols;
        var rows = Math.Max(2, (int)MathF.Round(depth / size));
        var rowSize = depth / rows;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var x0 = -width * 0.5f + c * size; var z0 = -depth * 0.5f + r * rowSize;
                var y = 0.035f;
                m.PlanarQuad(new(x0, y, z0), new(x0 + size, y, z0), new(x0 + size, y, z0 + rowSize), new(x0, y, z0 + rowSize),
                    ((r + c) & 1) == 0 ? Black : White, Vector3.UnitY);
            }
        return m.ToMesh("Finish checks");
    }

    /// <summary>A glowing plate with chevrons pointing along +Z.</summary>
    public static Mesh BoostPad(float length, float width)
    {
        var m = new MeshBuilder(128);
        var hl = length * 0.5f; var hw = width * 0.5f;
        m.PlanarQuad(new(-hw, 0.03f, -hl), new(hw, 0.03f, -hl), new(hw, 0.03f, hl), new(-hw, 0.03f, hl), new Color(0.15f, 0.1f, 0.25f, 1f), Vector3.UnitY);
        var chevrons = Math.Max(2, (int)(length / 2.5f));
        var step = length / chevrons;
        for (var i = 0; i < chevrons; i++)
        {
            // Each chevron starts 0.3 of a step into its slot. Length 6 gives 2 chevrons with step
            // 3: the first has its arms' rear ends at z = -2.1 and its tip at -0.6.
            var z = -hl + step * (i + 0.3f);
            var tip = z + step * 0.5f;
            var c = Color.Lerp(new Color(1f, 0.55f, 0.05f, 1f), new Color(1f, 0.93f, 0.2f, 1f), i / (float)Math.Max(1, chevrons - 1));
            var t = step * 0.28f;
            var y = 0.05f;
            m.PlanarQuad(new(-hw * 0.8f, y, z), new(0f, y, tip), new(0f, y, tip + t), new(-hw * 0.8f, y, z + t), c, Vector3.UnitY);
            m.PlanarQuad(new(0f, y, tip), new(hw * 0.8f, y, z), new(hw * 0.8f, y, z + t), new(0f, y, tip + t), c, Vector3.UnitY);
        }
        return m.ToMesh("Boost pad");
    }

    /// <summary>A bright cube with a differently coloured face on each side.</summary>
    public static Mesh ItemBox(float size)
    {
        var m = new MeshBuilder(48);
        var h = size * 0.5f;
        var faces = new[]
        {
            (Vector3.UnitX, new Color(1f, 0.35f, 0.3f, 1f)), (-Vector3.UnitX, new Color(0.3f, 0.75f, 1f, 1f)),
            (Vector3.UnitY, new Color(1f, 0.9f, 0.3f, 1f)), (-Vector3.UnitY, new Color(0.55f, 1f, 0.4f, 1f)),
            (Vector3.UnitZ, new Color(0.85f, 0.45f, 1f, 1f)), (-Vector3.UnitZ, new Color(1f, 0.6f, 0.2f, 1f)),
        };
        foreach (var (n, c) in faces)
        {
            // The helper axis must not be parallel to the normal, or the cross product would be
            // zero; top and bottom therefore use X. Being unit length and perpendicular, u and v
            // reach the face's corners when scaled by h.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var centre = n * h;
            m.PlanarQuad(centre + (-u - v) * h, centre + (u - v) * h, centre + (u + v) * h, centre + (-u + v) * h, c, n);
            // A pale mark in the middle of each face.
            var k = h * 0.35f; var lift = n * 0.01f;
            m.PlanarQuad(centre + lift + (-u - v) * k, centre + lift + (u - v) * k, centre + lift + (u + v) * k, centre + lift + (-u + v) * k, White, n);
        }
        return m.ToMesh("Item box");
    }
}
