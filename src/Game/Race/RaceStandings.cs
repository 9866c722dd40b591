using System.Collections;
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Game.Race;

/// <summary>
/// The live standings: four times a second every kart's place from its lap and its position along
/// the track path, the player's place in <see cref="rankText"/> and the wrong-way message in
/// <see cref="messageText"/>. It starts itself at the race start and stops after the player's
/// finish; the HUD only points the two fields at its own label and message.
/// </summary>
public class RaceStandings : Component
{
    /// <summary>Seconds between two passes.</summary>
    public const float Period = 0.25f;
    /// <summary>Below this dot product of the kart's heading and the way ahead, it is going the wrong way.</summary>
    public const float WrongWayDot = -0.2f;
    /// <summary>Samples per path segment of the closest-point search.</summary>
    const int SearchSteps = 10;

    /// <summary>Shows the player's place ("1st", "2nd", …); optional.</summary>
    public TextLabel? rankText;
    /// <summary>The wrong-way message, shown and hidden as a whole; optional.</summary>
    public SceneObject? messageText;
    /// <summary>True from the race start until the player's finish.</summary>
    public bool inRace;

    static readonly List<string> labels = new();

    // Working state of one run: made when it starts, and again when the kart list changes.
    float[] keys = Array.Empty<float>();
    int[] indexes = Array.Empty<int>();
    int count;

    protected override void Start()
    {
        var gm = GameManager.I;
        if (gm != null) gm.OnRaceStarted += StartRace;
        var end = EndTrigger.I;
        if (end != null) end.OnPlayerRaceFinish += FinishRace;
    }

    /// <summary>Each pass of the standings, once every kart has its place.</summary>
    public event Action? Ranked;

    public void StartRace()
    {
        inRace = true;
        StartSequence(UpdateRanks());
    }

    /// <summary>The player has finished: one last pass, and the places stay as it leaves them.</summary>
    public void FinishRace() => inRace = false;

    /// <summary>The standings sequence: rank, wait, show, and again while the race is on.</summary>
    public IEnumerator UpdateRanks()
    {
        var path = RaceTrack.Path;
        if (path == null) yield break;
        var refresh = Wait.Seconds(Period);
        Allocate(GameManager.Karts.Count);
        while (true)
        {
            Rank(path);
            Ranked?.Invoke();
            yield return refresh;
            Display(path);
            if (!inRace)
            {
                // The places stay as the player's finish left them: the karts home in their
                // finishing places, the rest behind them.
                Rank(path);
                yield break;
            }
        }
    }

    void Allocate(int n)
    {
        count = n;
        keys = new float[n];
        indexes = new int[n];
    }

    /// <summary>
    /// One pass: a key per kart (smaller is further ahead), sorted, places handed out.
    /// <para>
    /// A kart's progress is what the finish line will honour (<see cref="KartProgress"/>): its
    /// lap, then the points of the lap its own walk has passed (a cut across the infield or a turn
    /// back behind the line moves none of them) and how far it has come toward the next. Karts
    /// home rank first, in the order they crossed the line.
    /// </para>
    /// </summary>
    void Rank(SmoothPath path)
    {
        var karts = GameManager.Karts;
        var laps = GameSettings.Laps;
        var n = Math.Max(1, path.WaypointCount);
        var spacing = Math.Max(1e-3f, path.PathLength / n);
        var end = EndTrigger.I;
        var home = end != null ? end.Finishers.Count : 0;
        var collected = false;
        if (karts.Count != count) Allocate(karts.Count);
        for (var i = 0; i < count; i++)
        {
            var kart = karts[i];
            if (kart == null)
            {
                if (!collected)
                {
                    // A kart has gone: collect the list again and start this pass over it.
                    collected = true;
                    GameManager.Karts = null;
                    karts = GameManager.Karts;
                    Allocate(karts.Count);
                    i = -1;
                    continue;
                }
                // Still gone after collecting again: it takes no place.
                keys[i] = float.MaxValue;
                indexes[i] = i;
                continue;
            }
            indexes[i] = i;
            var progress = kart.progress;
            if (progress.place > 0)
            {
                keys[i] = -1f - (home - (progress.place - 1));
                continue;
            }
            var local = Math.Clamp(progress.OnLap(kart, spacing), -n, n + 1f);
            keys[i] = (laps + 1 - progress.lap) * (3f * n + 3f) + (n + 1f - local);
        }
        // Insertion sort: a handful of karts, no allocation, and equal keys keep the list's order.
        for (var i = 1; i < count; i++)
        {
            var key = keys[i];
            var index = indexes[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                indexes[j + 1] = indexes[j];
                j--;
            }
            keys[j + 1] = key;
            indexes[j + 1] = index;
        }
        for (var j = 0; j < count; j++)
        {
            var kart = karts[indexes[j]];
            if (kart != null) kart.rank = j + 1;
        }
    }

    void Display(SmoothPath path)
    {
        var player = GameManager.player;
        if (player == null) return;
        if (rankText != null)
        {
            var label = PlaceLabel(player.rank);
            if (!ReferenceEquals(rankText.text, label)) rankText.text = label;
        }
        if (messageText != null)
        {
            var show = IsWrongWay(path, player.transform);
            if (messageText.activeSelf != show) messageText.SetActive(show);
        }
    }

    /// <summary>True when the kart heads against the track: away from the path one waypoint ahead of it.</summary>
    public static bool IsWrongWay(SmoothPath path, Transform kart)
    {
        var position = kart.position;
        var p = path.FindClosestPoint(position, 0, -1, SearchSteps);
        var ahead = path.EvaluatePosition(p + 1f) - position;
        if (ahead.LengthSquared() < 1e-12f) return false;
        return Vector3.Dot(Vector3.Normalize(ahead), kart.forward) < WrongWayDot;
    }

    /// <summary>A place as the HUD shows it: 1st, 2nd, 3rd, 4th, … 11th, 12th, 13th, … 21st, 22nd.</summary>
    public static string PlaceLabel(int place)
    {
        if (place < 0) return place + Suffix(place);
        // Made once per place, so a pass that shows the same place allocates nothing.
        while (labels.Count <= place) labels.Add(labels.Count + Suffix(labels.Count));
        return labels[place];
    }

    static string Suffix(int place)
    {
        var n = Math.Abs(place);
        if (n % 100 is 11 or 12 or 13) return "th";
        return (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
    }
}
