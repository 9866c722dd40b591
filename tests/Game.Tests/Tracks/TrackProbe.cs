/*
 * Finds the surface a vertical line through (x, z) meets first from above. `Down` takes the
 * triangles of the track's surfaces into world space and asks `Inside` whether the point falls in
 * them, keeping the greatest height.
 */
using System.Numerics;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Tests.Tracks;

/// <summary>Looks at a built track scene the way a kart would: straight down onto its surfaces.</summary>
static class TrackProbe
{
    /// <summary>The highest surface under (x, z), with its object, or null when there is none.</summary>
    public static (float height, SceneObject owner)? Down(BuiltTrack track, float x, float z, bool withLand = true)
    {
        (float, SceneObject)? best = null;
        foreach (var (owner, mesh) in track.surfaces)
        {
            // Leaving out the land shows what else lies at this point, even where the land is
            // higher.
            if (!withLand && owner.CompareTag(TrackColliders.TerrainTag)) continue;
            var m = owner.transform.localToWorldMatrix;
            var v = mesh.vertices;
            var t = mesh.triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], m);
                var b = Vector3.Transform(v[t[i + 1]], m);
                var c = Vector3.Transform(v[t[i + 2]], m);
                if (!Inside(x, z, a, b, c, out var h)) continue;
                if (best == null || h > best.Value.Item1) best = (h, owner);
            }
        }
        return best;
    }

    static bool Inside(float x, float z, Vector3 a, Vector3 b, Vector3 c, out float height)
    {
        height = 0f;
        var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        // Seen from above, an upright triangle has no area; it is skipped, which also avoids
        // dividing by zero.
        if (MathF.Abs(d) < 1e-9f) return false;
        var l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
        var l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
        var l3 = 1f - l1 - l2;
        // Slightly below zero, so rounding doesn't lose a point on an edge shared by two
        // triangles.
        const float eps = -1e-5f;
        if (l1 < eps || l2 < eps || l3 < eps) return false;
        height = l1 * a.Y + l2 * b.Y + l3 * c.Y;
        return true;
    }
}
