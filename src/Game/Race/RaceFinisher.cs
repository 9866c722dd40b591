namespace Kartwheel.Game.Race;

/// <summary>One kart's line in the results of a simulated race.</summary>
public sealed class RaceFinisher
{
    /// <summary>Finishing order from 1; 0 for a kart that did not finish.</summary>
    public int place;
    public string driver = "";
    /// <summary>Seconds from the start of the race to the finish (or to the end of the run).</summary>
    public double raceTime;
    /// <summary>Laps completed.</summary>
    public int laps;
    public int crashes;
    /// <summary>Item boxes that gave the kart an item, items it released, hits it took from items.</summary>
    public int itemsTaken, itemsUsed, hitsTaken;
    /// <summary>The place the standings gave the kart at its last pass before it finished.</summary>
    public int rank;
    public bool isPlayer;
    /// <summary>Seconds it spent beyond the kerbs while it could drive.</summary>
    public double offRoadSeconds;

    public bool Finished => place > 0;
}
