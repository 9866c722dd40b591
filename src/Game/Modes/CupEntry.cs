namespace Kartwheel.Game.Modes;

/// <summary>One driver's line in a cup: the places of each race, the points of the last one, the total.</summary>
public sealed class CupEntry
{
    public CupEntry(string driver, bool isPlayer)
    {
        this.driver = driver;
        this.isPlayer = isPlayer;
    }

    public readonly string driver;
    public readonly bool isPlayer;
    /// <summary>The driver's place in each race so far; 0 for a race it was not placed in.</summary>
    public readonly List<int> places = new();
    public int total;
    public int lastPoints;

    /// <summary>The place of the last race, or int.MaxValue when it was not placed.</summary>
    public int LastPlace => places.Count > 0 && places[^1] > 0 ? places[^1] : int.MaxValue;
}
