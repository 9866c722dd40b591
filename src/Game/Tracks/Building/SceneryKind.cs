namespace Kartwheel.Game.Tracks.Building;

/// <summary>The low-poly things scattered beside a track.</summary>
enum SceneryKind
{
    Tree,
    Bush,
    Flowers,
    Rock,
    Boulder,
    Cactus,
    Shrub,
    Pine,
    IceCrystal,
    SnowRock,
    Snowman,
    Palm,
    Hut,
    BeachGrass,
    Basalt,
    Vent,
    DeadTree,
    Tower,
    Block,
    StreetTree,
}
