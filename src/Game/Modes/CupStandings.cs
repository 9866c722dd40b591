namespace Kartwheel.Game.Modes;

/// <summary>
/// The points of a cup: each race gives points by place, the table is the totals, and drivers
/// level on points are ordered by their places in the last race.
/// </summary>
public sealed class CupStandings
{
    /// <summary>Points for 1st, 2nd, … 8th; a place further back earns none.</summary>
    public static readonly int[] PointsByPlace = { 10, 8, 6, 5, 4, 3, 2, 1 };

    readonly List<CupEntry> entries = new();

    public int RacesRun { get; private set; }

    public IReadOnlyList<CupEntry> Entries => entries;

    public static int PointsFor(int place) => place >= 1 && place <= PointsByPlace.Length ? PointsByPlace[place - 1] : 0;

    /// <summary>
    /// Adds a race: <paramref name="order"/> lists the drivers from the winner down. A driver seen
    /// for the first time joins the table (with no place in the races before); one missing from
    /// the race gets no points for it. A name twice in one race is refused.
    /// </summary>
    public void AddRace(IReadOnlyList<string> order, string? player = null)
    {
        ArgumentNullException.ThrowIfNull(order);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in order)
            if (!seen.Add(d)) throw new ArgumentException($"\"{d}\" is listed twice in one race", nameof(order));
        foreach (var d in order)
            if (Find(d) == null)
            {
                var entry = new CupEntry(d, d == player);
                for (var r = 0; r < RacesRun; r++) entry.places.Add(0);
                entries.Add(entry);
            }
        foreach (var e in entries)
        {
            var place = IndexOf(order, e.driver) + 1;
            e.places.Add(place);
            e.lastPoints = PointsFor(place);
            e.total += e.lastPoints;
        }
        RacesRun++;
    }

    /// <summary>The table: most points first, then the better place in the last race, then the name.</summary>
    public List<CupEntry> Table()
    {
        var table = new List<CupEntry>(entries);
        table.Sort((a, b) =>
        {
            if (a.total != b.total) return b.total.CompareTo(a.total);
            for (var r = RacesRun - 1; r >= 0; r--)
            {
                var pa = a.places[r] > 0 ? a.places[r] : int.MaxValue;
                var pb = b.places[r] > 0 ? b.places[r] : int.MaxValue;
                if (pa != pb) return pa.CompareTo(pb);
            }
            return string.CompareOrdinal(a.driver, b.driver);
        });
        return table;
    }

    /// <summary>The driver's place in the table (1 for the leader), or 0 when not in it.</summary>
    public int PlaceOf(string driver)
    {
        var table = Table();
        for (var i = 0; i < table.Count; i++)
            if (table[i].driver == driver) return i + 1;
        return 0;
    }

    public CupEntry? Find(string driver)
    {
        foreach (var e in entries)
            if (e.driver == driver) return e;
        return null;
    }

    static int IndexOf(IReadOnlyList<string> order, string driver)
    {
        for (var i = 0; i < order.Count; i++)
            if (order[i] == driver) return i;
        return -1;
    }
}
