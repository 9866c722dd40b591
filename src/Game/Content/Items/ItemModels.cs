using System.Numerics;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Content.Items;

/// <summary>Low-poly meshes of the items, each about its own centre with +Z forward.</summary>
internal static class ItemModels
{
    static readonly Color White = new(0.95f, 0.95f, 0.93f, 1f);

    /// <summary>A round black bomb with a grey cap and a fuse on top.</summary>
    public static Mesh Bomb(float radius)
    {
        var m = new MeshBuilder();
        m.Ball(Vector3.Zero, new Vector3(radius), new Color(0.1f, 0.1f, 0.13f, 1f), 6, 10);
        // A glint, so the ball reads as round even in shade.
        m.Ball(new Vector3(-radius * 0.38f, radius * 0.45f, radius * 0.55f), new Vector3(radius * 0.16f), new Color(0.75f, 0.78f, 0.9f, 1f), 2, 5);
        m.Box(new Vector3(0f, radius * 0.92f, 0f), new Vector3(radius * 0.5f, radius * 0.3f, radius * 0.5f), new Color(0.5f, 0.5f, 0.55f, 1f), BoxShades.LitFromFront);
        m.Box(new Vector3(0f, radius * 1.25f, 0f), new Vector3(radius * 0.12f, radius * 0.5f, radius * 0.12f), new Color(0.75f, 0.55f, 0.3f, 1f), BoxShades.LitFromFront);
        return m.ToMesh("Bomb");
    }

    /// <summary>Where the fuse burns, above the bomb's centre.</summary>
    public static Vector3 FuseTip(float radius) => new(0f, radius * 1.5f, 0f);

    /// <summary>A red rocket along +Z: body, white nose, four fins and a dark nozzle.</summary>
    public static Mesh Rocket(float length, float radius)
    {
        var m = new MeshBuilder();
        var red = new Color(0.92f, 0.12f, 0.1f, 1f);
        var half = length * 0.5f;
        m.CylinderZ(Vector3.Zero, radius, length * 0.7f, 8, red, red);
        // Nose: a cone of triangles.
        var noseBase = length * 0.35f;
        var tip = new Vector3(0f, 0f, half + radius * 0.6f);
        for (var i = 0; i < 8; i++)
        {
            var a0 = i * MathF.Tau / 8; var a1 = (i + 1) * MathF.Tau / 8;
            var p0 = new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, noseBase);
            var p1 = new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, noseBase);
            m.FlatTriangle(p0, p1, tip, Color.Shade(White, 0.85f + 0.15f * MathF.Sin(a0 + 0.6f)));
        }
        m.CylinderZ(new Vector3(0f, 0f, -length * 0.38f), radius * 0.75f, length * 0.12f, 8, new Color(0.25f, 0.25f, 0.28f, 1f), new Color(1f, 0.7f, 0.2f, 1f));
        // A white band and a window, so it is more than a red tube from afar.
        m.CylinderZ(new Vector3(0f, 0f, length * 0.18f), radius * 1.04f, length * 0.08f, 8, White, White);
        for (var k = 0; k < 4; k++)
        {
            var angle = k * 90f + 45f;
            var dir = new Vector3(MathF.Cos(angle * MathX.Deg2Rad), MathF.Sin(angle * MathX.Deg2Rad), 0f);
            var centre = dir * radius * 1.5f + new Vector3(0f, 0f, -length * 0.25f);
            var side = MathF.Abs(dir.X) > 0.5f;
            m.Box(centre, new Vector3(radius * (side ? 1.2f : 1.2f), radius * 1.2f, length * 0.22f) * new Vector3(MathF.Abs(dir.X) + 0.15f, MathF.Abs(dir.Y) + 0.15f, 1f), White, BoxShades.LitFromFront);
        }
        return m.ToMesh("Rocket");
    }

    /// <summary>A capsule along X: the boost in a bottle.</summary>
    public static Mesh BoostCapsule(float length, float radius)
    {
        var m = new MeshBuilder();
        var body = new Color(1f, 0.62f, 0.08f, 1f);
        var caps = new Color(1f, 0.92f, 0.45f, 1f);
        m.CylinderX(Vector3.Zero, radius, length, 10, body, caps);
        m.Ball(new Vector3(length * 0.5f, 0f, 0f), new Vector3(radius), caps, 4, 10);
        m.Ball(new Vector3(-length * 0.5f, 0f, 0f), new Vector3(radius), caps, 4, 10);
        m.CylinderX(Vector3.Zero, radius * 1.06f, length * 0.18f, 10, new Color(1f, 1f, 0.85f, 1f), new Color(1f, 1f, 0.85f, 1f));
        return m.ToMesh("Boost capsule");
    }

    /// <summary>One panel of the shield ring: a flat six-sided plate facing +Z.</summary>
    public static Mesh ShieldPanel(float width, float height)
    {
        var m = new MeshBuilder();
        var c = new Color(0.45f, 0.9f, 1f, 1f);
        var hw = width * 0.5f; var hh = height * 0.5f;
        var corners = new[]
        {
            new Vector3(-hw * 0.55f, hh, 0f), new Vector3(hw * 0.55f, hh, 0f), new Vector3(hw, 0f, 0f),
            new Vector3(hw * 0.55f, -hh, 0f), new Vector3(-hw * 0.55f, -hh, 0f), new Vector3(-hw, 0f, 0f),
        };
        var centre = Vector3.Zero;
        for (var i = 0; i < 6; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % 6];
            // Both faces, a little lighter at the rim.
            m.FlatTriangle(centre, b, a, c);
            m.FlatTriangle(centre, a, b, Color.Shade(c, 0.85f));
        }
        return m.ToMesh("Shield panel");
    }

    /// <summary>A translucent cube with a bright question mark inside, for the item boxes.</summary>
    public static Mesh BoxShell(float size)
    {
        var m = new MeshBuilder();
        var h = size * 0.5f;
        var faces = new[]
        {
            new Color(1f, 0.45f, 0.4f, 1f), new Color(0.4f, 0.8f, 1f, 1f), new Color(1f, 0.9f, 0.4f, 1f),
            new Color(0.6f, 1f, 0.5f, 1f), new Color(0.85f, 0.5f, 1f, 1f), new Color(1f, 0.65f, 0.3f, 1f),
        };
        var normals = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (var f = 0; f < 6; f++)
        {
            var n = normals[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            // Wound to face out; the glass is drawn from both sides.
            m.FlatQuad(c + (-u - v) * h, c + (-u + v) * h, c + (u + v) * h, c + (u - v) * h, faces[f]);
        }
        // A light frame on the edges makes the cube's shape read through its glass.
        var e = size * 0.08f;
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sy = -1; sy <= 1; sy += 2)
            {
                m.Box(new Vector3(sx * h, sy * h, 0f), new Vector3(e, e, size + e), White, BoxShades.LitFromFront);
                m.Box(new Vector3(sx * h, 0f, sy * h), new Vector3(e, size + e, e), White, BoxShades.LitFromFront);
                m.Box(new Vector3(0f, sx * h, sy * h), new Vector3(size + e, e, e), White, BoxShades.LitFromFront);
            }
        return m.ToMesh("Item box");
    }
}
