using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Race;

/// <summary>
/// The race's own random draws for the item boxes, so a race run again with the same seed hands
/// out the same items. Seeded by whoever starts the race; a fresh engine starts from seed 1.
/// </summary>
public static class RaceRandom
{
    public const int DefaultSeed = 1;

    static Random items = new(DefaultSeed);

    static RaceRandom() => Engine.RegisterReset(() => items = new Random(DefaultSeed));

    /// <summary>Draws for item boxes: which item a box gives, what the roulette shows.</summary>
    public static Random Items => items;

    /// <summary>Starts the draws again from a seed.</summary>
    public static void Seed(int seed) => items = new Random(seed);
}
