namespace Kartwheel.Game.Audio;

/// <summary>
/// The draws of sound variation (which clip, volume, pitch wobble). One generator of its own, so
/// that a seeded race sounds the same every run and sounds never take draws from the race's drivers.
/// </summary>
public static class SoundRandom
{
    public static Random Shared { get; private set; } = new(1);

    public static void Seed(int seed) => Shared = new Random(seed);
}
