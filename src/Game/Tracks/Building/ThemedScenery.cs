/*
 * Draws the kinds of scenery that SceneryBuilder's own switch passes on. Add picks a recipe by
 * kind, and each recipe writes its solid parts into m and any parts that give light into glow,
 * around the ground point p. Segment and Blade are the shared pieces for trunks, branches and
 * leaves. No state is kept between calls: the caller owns both builders and the generator, so one
 * more draw in any recipe shifts whatever the caller scatters afterwards.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>The scenery of the beach, volcano and city themes: palms and huts, basalt and vents, towers and street trees.</summary>
static class ThemedScenery
{
    static readonly Color Trunk = new(0.55f, 0.4f, 0.25f, 1f);
    static readonly Color Frond = new(0.22f, 0.58f, 0.25f, 1f);
    static readonly Color Thatch = new(0.82f, 0.64f, 0.36f, 1f);
    static readonly Color Plank = new(0.62f, 0.44f, 0.28f, 1f);
    static readonly Color Ember = new(1f, 0.45f, 0.08f, 1f);
    static readonly Color Window = new(1f, 0.86f, 0.52f, 1f);
    static readonly Color WindowCool = new(0.62f, 0.86f, 1f, 1f);

    static float R(Random rng, float lo, float hi) => SceneryBuilder.R(rng, lo, hi);

    static Color Vary(Color c, Random rng, float amount = 0.08f) => SceneryBuilder.Vary(c, rng, amount);

    /// <summary><paramref name="s"/> is the item's random size.</summary>
    public static void Add(MeshBuilder m, MeshBuilder glow, SceneryKind kind, Vector3 p, float s, Random rng, TrackTheme theme)
    {
        switch (kind)
        {
            case SceneryKind.Palm: Palm(m, p, s, rng); break;
            case SceneryKind.Hut: Hut(m, p, s, rng); break;
            case SceneryKind.BeachGrass:
                for (var i = 0; i < 5; i++)
                {
                    // Roots spread over the same area at any size; s scales just the height of the
                    // blades.
                    var q = p + new Vector3(R(rng, -1f, 1f), 0f, R(rng, -1f, 1f));
                    var tip = q + new Vector3(R(rng, -0.5f, 0.5f), R(rng, 0.9f, 1.5f) * s, R(rng, -0.5f, 0.5f));
                    Blade(m, q - Vector3.UnitY * 0.1f, tip, 0.22f, Vary(new Color(0.56f, 0.66f, 0.3f, 1f), rng, 0.12f));
                }
                break;
            case SceneryKind.Basalt: Basalt(m, glow, p, s, rng); break;
            case SceneryKind.Vent: Vent(m, glow, p, s, rng); break;
            case SceneryKind.DeadTree: DeadTree(m, p, s, rng); break;
            // Buildings take their measures from these ranges and not from s. Arguments are
            // evaluated left to right, so the width is always drawn before the height.
            case SceneryKind.Tower: Building(m, glow, p, rng, R(rng, 7f, 11f), R(rng, 22f, 42f)); break;
            case SceneryKind.Block: Building(m, glow, p, rng, R(rng, 8f, 13f), R(rng, 8f, 16f)); break;
            case SceneryKind.StreetTree:
                MeshShapes.Prism(m, p - Vector3.UnitY * 0.3f, 0.25f * s, 2.4f * s, 5, Trunk);
                MeshShapes.Blob(m, p + Vector3.UnitY * 3f * s, new Vector3(1.4f, 1.5f, 1.4f) * s, Vary(new Color(0.24f, 0.46f, 0.3f, 1f), rng, 0.12f), 0.15f, rng);
                break;
        }
    }

    /// <summary>A tapered, many-sided pipe from a to b.</summary>
    static void Segment(MeshBuilder m, Vector3 a, Vector3 b, float ra, float rb, int sides, Color color)
    {
        // The ends must differ, since normalizing a zero vector gives NaN.
        var axis = Vector3.Normalize(b - a);
        // For a nearly upright axis the cross product with up shrinks towards zero and gives no
        // dependable direction, so X is used instead.
        var side = MathF.Abs(axis.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(side, axis);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides; var a1 = (i + 1) * MathF.Tau / sides;
            var d0 = side * MathF.Cos(a0) + other * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + other * MathF.Sin(a1);
            // Fakes some light around the pipe: the factor swings between 1 and 0.76 twice per
            // turn.
            var shade = 0.88f + 0.12f * MathF.Cos(a0 * 2f);
            // Each face tapers from ra to rb, and d0 + d1 points outward through its middle. Only
            // the sides are built; both ends stay open.
            m.PlanarQuad(a + d0 * ra, a + d1 * ra, b + d1 * rb, b + d0 * rb, Color.Shade(color, shade), d0 + d1);
        }
    }

    /// <summary>A thin leaf or blade seen from both sides.</summary>
    static void Blade(MeshBuilder m, Vector3 root, Vector3 tip, float width, Color color)
    {
        var along = tip - root;
        var across = Vector3.Cross(along, Vector3.UnitY);
        // A blade pointing straight up has a zero cross product, which must not be normalized.
        across = across.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(across);
        // The width is applied to each side of the root, so 0.22 makes a base 0.44 across.
        var l = root - across * width; var r = root + across * width;
        var up = Vector3.Cross(across, along);
        // Two triangles on the same corners with opposite normals, the underside darker.
        m.FlatTriangle(l, r, tip, color, up);
        m.FlatTriangle(l, r, tip, Color.Shade(color, 0.8f), -up);
    }

    static void Palm(MeshBuilder m, Vector3 p, float s, Random rng)
    {
        // A trunk that leans and bends, in a few rings.
        var lean = R(rng, 0f, MathF.Tau);
        var dir = new Vector3(MathF.Sin(lean), 0f, MathF.Cos(lean));
        var height = R(rng, 5.5f, 8f) * s;
        var bend = R(rng, 0.8f, 2.2f) * s;
        // The first ring starts 0.4 below the ground, so the leaning foot stays covered on a
        // slope.
        var previous = p - Vector3.UnitY * 0.4f;
        const int rings = 5;
        for (var i = 1; i <= rings; i++)
        {
            var t = i / (float)rings;
            // Height grows evenly but the sideways shift grows with t squared, so the trunk leaves
            // the ground upright and curves over: a bend of 2 shifts the rings by 0.08, 0.32,
            // 0.72, 1.28 and 2.
            var q = p + Vector3.UnitY * height * t + dir * bend * t * t;
            // Each ring begins with the radius the last one ended on, hence t - 1 / rings, so the
            // taper has no steps. At size 1 it runs from 0.374 down to 0.221.
            Segment(m, previous, q, 0.34f * (1.1f - 0.45f * (t - 1f / rings)) * s, 0.34f * (1.1f - 0.45f * t) * s, 6, Color.Shade(Trunk, (i & 1) == 0 ? 1f : 0.86f));
            previous = q;
        }
        var top = previous;
        // Fronds fan out and droop from the crown, each in two pieces.
        var fronds = 7;
        var turn = R(rng, 0f, MathF.Tau);
        var green = Vary(Frond, rng, 0.15f);
        for (var i = 0; i < fronds; i++)
        {
            // Seven even steps of about 51 degrees from one random turn.
            var a = turn + i * MathF.Tau / fronds;
            var out0 = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var length = R(rng, 3.2f, 4.2f) * s;
            // The first piece rises 0.6 over 55 hundredths of the length and the second falls to
            // 1.3 below the crown; both meet at mid, which makes the droop.
            var mid = top + out0 * length * 0.55f + Vector3.UnitY * 0.6f * s;
            var tip = top + out0 * length - Vector3.UnitY * 1.3f * s;
            Blade(m, top, mid, 0.55f * s, green);
            Blade(m, mid, tip, 0.45f * s, Color.Shade(green, 0.9f));
        }
        // Covers the open end of the trunk and the roots of the fronds.
        MeshShapes.Blob(m, top - Vector3.UnitY * 0.2f * s, new Vector3(0.45f) * s, new Color(0.45f, 0.3f, 0.16f, 1f), 0.1f, rng);
    }

    static void Hut(MeshBuilder m, Vector3 p, float s, Random rng)
    {
        // Both are half sizes: w of 2 makes a room 4 wide.
        var w = R(rng, 1.8f, 2.4f) * s; var d = R(rng, 1.6f, 2.2f) * s;
        var wall = Vary(Plank, rng);
        // On stilts over the sand, a plank room, a steep thatch roof.
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            MeshShapes.Prism(m, p + new Vector3(x * (w - 0.2f), -0.5f, z * (d - 0.2f)), 0.14f, 1.3f, 4, Trunk);
        // The floor at 0.8 is where the stilts end, since they start 0.5 below ground and are 1.3
        // high; change these together.
        MeshShapes.BoxBetween(m, p + new Vector3(-w, 0.8f, -d), p + new Vector3(w, 2.8f * s, d), wall, BoxShades.LitFromRight);
        // The eave must equal the top of the walls above. The roof overhangs them by o on each
        // side, and its four faces meet at one point.
        var eave = 2.8f * s; var ridge = eave + 2.2f * s; var o = 0.6f;
        var c0 = p + new Vector3(-w - o, eave, -d - o); var c1 = p + new Vector3(w + o, eave, -d - o);
        var c2 = p + new Vector3(w + o, eave, d + o); var c3 = p + new Vector3(-w - o, eave, d + o);
        var apex = p + Vector3.UnitY * ridge;
        var thatch = Vary(Thatch, rng);
        // The normals are rough hints, outward and up, one for each face.
        m.FlatTriangle(c0, c1, apex, thatch, -Vector3.UnitZ + Vector3.UnitY);
        m.FlatTriangle(c1, c2, apex, Color.Shade(thatch, 0.9f), Vector3.UnitX + Vector3.UnitY);
        m.FlatTriangle(c2, c3, apex, Color.Shade(thatch, 0.95f), Vector3.UnitZ + Vector3.UnitY);
        m.FlatTriangle(c3, c0, apex, Color.Shade(thatch, 0.85f), -Vector3.UnitX + Vector3.UnitY);
        // A dark doorway on one side.
        var door = new Color(0.22f, 0.14f, 0.1f, 1f);
        // Stands 0.02 in front of the wall so the two do not flicker, and starts at floor height.
        m.PlanarQuad(p + new Vector3(-0.45f, 0.8f, -d - 0.02f), p + new Vector3(0.45f, 0.8f, -d - 0.02f),
            p + new Vector3(0.45f, 2.2f * s, -d - 0.02f), p + new Vector3(-0.45f, 2.2f * s, -d - 0.02f), door, -Vector3.UnitZ);
    }

    static void Basalt(MeshBuilder m, MeshBuilder glow, Vector3 p, float s, Random rng)
    {
        // A cluster of six-sided columns with a glowing crack at their feet.
        var n = 3 + rng.Next(4);
        for (var i = 0; i < n; i++)
        {
            var q = p + new Vector3(R(rng, -1.6f, 1.6f), -0.4f, R(rng, -1.6f, 1.6f)) * s;
            MeshShapes.Prism(m, q, R(rng, 0.6f, 1f) * s, R(rng, 1.5f, 5f) * s, 6, Vary(new Color(0.2f, 0.18f, 0.19f, 1f), rng, 0.15f));
        }
        // About half the clusters glow, and the others skip the draws for the ember's place and
        // shape.
        if (rng.NextDouble() < 0.5)
            MeshShapes.Blob(glow, p + new Vector3(R(rng, -1.5f, 1.5f), 0.05f, R(rng, -1.5f, 1.5f)), new Vector3(0.9f, 0.15f, 0.6f) * s, Ember, 0.2f, rng);
    }

    static void Vent(MeshBuilder m, MeshBuilder glow, Vector3 p, float s, Random rng)
    {
        // A small cone of cinders with lava in its mouth.
        var r = R(rng, 1.8f, 2.8f) * s; var h = R(rng, 1.4f, 2.4f) * s;
        var rock = Vary(new Color(0.24f, 0.2f, 0.2f, 1f), rng, 0.12f);
        // The mouth is 0.45 of the foot's radius: a foot of 2 leaves an opening of 0.9.
        var rim = 0.45f * r;
        for (var i = 0; i < 8; i++)
        {
            var a0 = i * MathF.Tau / 8f; var a1 = (i + 1) * MathF.Tau / 8f;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            // The foot goes 0.3 below p to hide the joint with uneven ground.
            var b0 = p + d0 * r - Vector3.UnitY * 0.3f; var b1 = p + d1 * r - Vector3.UnitY * 0.3f;
            var t0 = p + d0 * rim + Vector3.UnitY * h; var t1 = p + d1 * rim + Vector3.UnitY * h;
            m.PlanarQuad(b0, b1, t1, t0, Color.Shade(rock, 0.85f + 0.15f * MathF.Cos(a0)), d0 + d1 + Vector3.UnitY);
            // Eight triangles around the middle form the lava, 0.15 below the rim so that the rock
            // stands up around it. The odd ones are mixed halfway to yellow.
            glow.FlatTriangle(p + Vector3.UnitY * (h - 0.15f), t0 - Vector3.UnitY * 0.15f, t1 - Vector3.UnitY * 0.15f, Color.Lerp(Ember, new Color(1f, 0.85f, 0.3f, 1f), (i & 1) * 0.5f), Vector3.UnitY);
        }
    }

    static void DeadTree(MeshBuilder m, Vector3 p, float s, Random rng)
    {
        var wood = Vary(new Color(0.16f, 0.13f, 0.12f, 1f), rng, 0.15f);
        var top = p + new Vector3(R(rng, -0.4f, 0.4f), R(rng, 3.5f, 5f) * s, R(rng, -0.4f, 0.4f));
        Segment(m, p - Vector3.UnitY * 0.3f, top, 0.28f * s, 0.1f * s, 5, wood);
        var branches = 2 + rng.Next(3);
        for (var i = 0; i < branches; i++)
        {
            // Branches leave the trunk between 45 and 85 hundredths of the way up; the trunk is
            // thickest below that and bare at the top.
            var from = Vector3.Lerp(p, top, R(rng, 0.45f, 0.85f));
            var a = R(rng, 0f, MathF.Tau);
            // The rise is never negative, so branches point upward.
            var to = from + new Vector3(MathF.Sin(a) * 1.6f, R(rng, 0.6f, 1.4f), MathF.Cos(a) * 1.6f) * s;
            Segment(m, from, to, 0.1f * s, 0.04f * s, 4, wood);
        }
    }

    /// <summary>An office block: a box in one of a few facade colours, lit floors and a flat roof with a plant room.</summary>
    static void Building(MeshBuilder m, MeshBuilder glow, Vector3 p, Random rng, float width, float height)
    {
        Color[] facades = { new(0.42f, 0.44f, 0.56f, 1f), new(0.55f, 0.5f, 0.52f, 1f), new(0.32f, 0.36f, 0.46f, 1f), new(0.6f, 0.56f, 0.5f, 1f), new(0.36f, 0.3f, 0.4f, 1f) };
        var facade = Vary(facades[rng.Next(facades.Length)], rng, 0.06f);
        // Half sizes again: the depth is 0.75 to 1.1 times the width.
        var hw = width * 0.5f; var hd = hw * R(rng, 0.75f, 1.1f);
        // Goes 1.5 below the ground point, so that a slope does not bare the bottom edge.
        var min = p + new Vector3(-hw, -1.5f, -hd);
        var max = p + new Vector3(hw, height, hd);
        MeshShapes.BoxBetween(m, min, max, facade, BoxShades.LitFromRight);
        MeshShapes.BoxBetween(m, new Vector3(p.X - hw * 0.4f, max.Y, p.Z - hd * 0.35f), new Vector3(p.X + hw * 0.3f, max.Y + 2.2f, p.Z + hd * 0.35f), Color.Shade(facade, 0.8f), BoxShades.LitFromRight);
        // Rows of windows: a lit band per floor on each face, some floors dark.
        var light = rng.NextDouble() < 0.3 ? WindowCool : Window;
        const float floor = 3.2f;
        // The top 2 units stay free of windows: a height of 22 gives 20 / 3.2 = 6.25, so 6 floors,
        // and the highest window ends at 1.6 + 5 * 3.2 + 1.5 = 19.1.
        var floors = (int)((height - 2f) / floor);
        // All four faces use this count, so the windows on the narrower faces are narrower too.
        var cols = Math.Max(2, (int)(width / 3f));
        for (var f = 0; f < floors; f++)
        {
            var y0 = p.Y + 1.6f + f * floor; var y1 = y0 + 1.5f;
            for (var face = 0; face < 4; face++)
            {
                var normal = face switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => Vector3.UnitX };
                // half runs along the face and reach goes out to it, so the two swap between the Z
                // faces and the X faces.
                var half = face < 2 ? hw : hd;
                var reach = face < 2 ? hd : hw;
                var tangent = face < 2 ? Vector3.UnitX : Vector3.UnitZ;
                // Y stays 0 because y0 and y1 already include the ground height. The 0.03 keeps
                // the windows clear of the wall's plane.
                var centre = new Vector3(p.X, 0f, p.Z) + normal * (reach + 0.03f);
                var step = half * 2f / cols;
                for (var c = 0; c < cols; c++)
                {
                    // Decided for each window, not for a whole floor: about 35 in 100 are left
                    // out, and the bare facade there reads as dark.
                    if (rng.NextDouble() < 0.35) continue;
                    // A window fills its column from 0.18 to 0.82: a step of 3 gives 1.92 of light
                    // and 1.08 of wall between two windows.
                    var a = -half + step * (c + 0.18f); var b = -half + step * (c + 0.82f);
                    var pa = centre + tangent * a; var pb = centre + tangent * b;
                    glow.PlanarQuad(pa + Vector3.UnitY * y0, pb + Vector3.UnitY * y0, pb + Vector3.UnitY * y1, pa + Vector3.UnitY * y1,
                        Color.Shade(light, R(rng, 0.75f, 1f)), normal);
                }
            }
        }
    }
}
