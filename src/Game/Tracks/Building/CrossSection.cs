using System.Numerics;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>The shape across the road at one place: road, kerbs, then the verge sloping down to the land.</summary>
static class CrossSection
{
    /// <summary>How far the verge's outer edge lies below the kerb.</summary>
    public const float VergeDrop = 0.35f;

    /// <summary>Right across the road, flattened onto the ground plane.</summary>
    public static Vector3 FlatRight(in TrackFrame f)
    {
        var r = new Vector3(f.right.X, 0f, f.right.Z);
        return r.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(r);
    }

    /// <summary>A point on the road plane (kerbs included) at a sideways offset; side -1 is left.</summary>
    public static Vector3 Road(in TrackFrame f, float lateral) => f.position + f.right * lateral;

    public static Vector3 Edge(in TrackFrame f, int side) => Road(f, side * f.width * 0.5f);

    public static Vector3 KerbOuter(in TrackFrame f, int side) => Road(f, side * (f.width * 0.5f + TrackGeometry.KerbWidth));

    public static Vector3 VergeOuter(in TrackFrame f, int side)
    {
        var k = KerbOuter(f, side);
        var p = k + FlatRight(f) * (side * TrackGeometry.VergeWidth);
        p.Y = k.Y - VergeDrop;
        return p;
    }

    /// <summary>Height of the road's top surface, kerbs and verges at a flat sideways offset, or NaN beyond the verges.</summary>
    public static float SurfaceHeight(in TrackFrame f, float flatLateral)
    {
        var half = f.width * 0.5f;
        var flat = FlatRight(f);
        var across = Vector3.Dot(f.right, flat);
        var slope = across > 1e-4f ? f.right.Y / across : 0f;
        var a = MathF.Abs(flatLateral);
        var side = flatLateral < 0f ? -1 : 1;
        var kerbFlat = (half + TrackGeometry.KerbWidth) * across;
        if (a <= kerbFlat) return f.position.Y + flatLateral * slope;
        if (a > kerbFlat + TrackGeometry.VergeWidth) return float.NaN;
        var kerbY = KerbOuter(f, side).Y;
        return kerbY - VergeDrop * (a - kerbFlat) / TrackGeometry.VergeWidth;
    }

    /// <summary>Flat distance from the centre line to the verge's outer edge on one side.</summary>
    public static float ShoulderReach(in TrackFrame f)
    {
        var across = Vector3.Dot(f.right, FlatRight(f));
        return (f.width * 0.5f + TrackGeometry.KerbWidth) * across + TrackGeometry.VergeWidth;
    }
}
