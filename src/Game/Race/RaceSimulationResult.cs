namespace Kartwheel.Game.Race;

/// <summary>What a simulated race came to: who finished when, and how long it took to simulate.</summary>
public sealed class RaceSimulationResult
{
    public string track = "";
    /// <summary>The track file raced, as found on disk.</summary>
    public string trackFile = "";
    public int laps;
    public int karts;
    public int seed;
    public Core.Difficulty difficulty = Core.Difficulty.Normal;
    /// <summary>Places swapped between karts in the standings after the first <see cref="RaceSimulation.OvertakesFrom"/> seconds.</summary>
    public int overtakes;
    /// <summary>Whether the item boxes gave items.</summary>
    public bool items = true;
    /// <summary>Race time simulated, from the start until the last finish or the time limit.</summary>
    public double raceSeconds;
    /// <summary>Wall time of the race itself, from the start to the end of the run.</summary>
    public double wallSeconds;
    /// <summary>Wall time of loading the game's data and building the scene.</summary>
    public double setupSeconds;
    /// <summary>Frames run from the start of the race.</summary>
    public int raceFrames;
    /// <summary>Bytes the main thread allocated during the race after its first seconds.</summary>
    public long steadyBytes;
    public int steadyFrames;
    /// <summary>Finishers in finishing order.</summary>
    public readonly List<RaceFinisher> finishers = new();
    /// <summary>Karts still racing when the time limit ran out.</summary>
    public readonly List<RaceFinisher> notFinished = new();
    /// <summary>How often the player's lap and finish events were raised.</summary>
    public int playerLapEvents, playerFinishEvents;

    public bool AllFinished => notFinished.Count == 0;

    /// <summary>Race seconds simulated per second of wall time.</summary>
    public double Speed => wallSeconds > 0 ? raceSeconds / wallSeconds : 0;

    public double BytesPerFrame => steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0;
}
