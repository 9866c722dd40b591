namespace Kartwheel.Game.Content.Sounds;

/// <summary>
/// Names of the synthesised sound set. Clips are registered as "Audio/{name}", sound records
/// as "Sounds/{name}" (the record's own name is the bare name, its key for stopping).
/// </summary>
public static class SoundNames
{
    public const string ClipFolder = "Audio/";
    public const string SoundFolder = "Sounds/";

    /// <summary>The game's mixer (groups Master, Music, SFX; parameters "Music" and "SFX").</summary>
    public const string Mixer = "Audio/Mixer";

    /// <summary>The template the "AudioSources" pool copies.</summary>
    public const string PooledSourceTemplate = "Audio/PooledAudioSource";

    // Clips used directly by components (engine layers, music).
    public const string EngineStart = "EngineStart";
    public const string EngineIdle = "EngineIdle";
    public const string EngineRun = "EngineRun";
    public const string BoostLoop = "BoostLoop";
    public const string MenuMusic = "MenuMusic";
    public const string RaceMusic = "RaceMusic";

    // Sound records (each also has clips of the same name, numbered when there are variants).
    public const string BeepNormal = "BeepNormal";
    public const string BeepStart = "BeepStart";
    public const string Boost = "Boost";
    public const string RouletteTick = "RouletteTick";
    public const string RouletteSelect = "RouletteSelect";
    public const string BombThrow = "BombThrow";
    public const string BombBlast = "BombBlast";
    public const string RocketLaunch = "RocketLaunch";
    public const string ShieldUp = "ShieldUp";
    public const string ShieldHit = "ShieldHit";
    public const string ShieldDown = "ShieldDown";
    public const string ItemBoost = "ItemBoost";
    public const string UiHover = "UiHover";
    public const string UiClick = "UiClick";
}
