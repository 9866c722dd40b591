namespace Kartwheel.Platform.Effects;

/// <summary>A small seeded generator (xorshift), so a seeded effect looks the same every run.</summary>
internal struct ParticleRandom
{
    uint state;

    public ParticleRandom(uint seed) => state = Mix(seed);

    public readonly bool IsSeeded => state != 0;

    /// <summary>Evenly in [0, 1).</summary>
    public float Next()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    static uint Mix(uint seed)
    {
        // Spread nearby seeds apart; never zero, which xorshift cannot leave.
        var z = seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        return z == 0 ? 0x6D2B79F5u : z;
    }
}
