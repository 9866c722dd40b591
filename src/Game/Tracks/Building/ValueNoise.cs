namespace Kartwheel.Game.Tracks.Building;

/// <summary>Smooth, repeatable 2D noise for the shape and colour of the land.</summary>
static class ValueNoise
{
    /// <summary>A repeatable number in 0 .. 1 for a lattice point.</summary>
    public static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Noise in 0 .. 1, smooth between lattice points one unit apart.</summary>
    public static float Sample(float x, float z, int seed)
    {
        var ix = (int)MathF.Floor(x);
        var iz = (int)MathF.Floor(z);
        var fx = x - ix;
        var fz = z - iz;
        var ux = fx * fx * (3f - 2f * fx);
        var uz = fz * fz * (3f - 2f * fz);
        var a = Hash(ix, iz, seed);
        var b = Hash(ix + 1, iz, seed);
        var c = Hash(ix, iz + 1, seed);
        var d = Hash(ix + 1, iz + 1, seed);
        return a + (b - a) * ux + (c - a) * uz + (a - b - c + d) * ux * uz;
    }

    /// <summary>Three octaves, in 0 .. 1.</summary>
    public static float Fractal(float x, float z, int seed)
    {
        var sum = Sample(x, z, seed) * 0.57f;
        sum += Sample(x * 2.03f + 17.1f, z * 2.03f - 9.3f, seed + 1) * 0.29f;
        sum += Sample(x * 4.11f - 3.7f, z * 4.11f + 5.9f, seed + 2) * 0.14f;
        return sum;
    }
}
