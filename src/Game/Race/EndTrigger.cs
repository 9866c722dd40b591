using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Online;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Race;

/// <summary>
/// The start/finish line: counts a lap when a kart crosses it having passed every waypoint of the
/// lap, and finishes the kart after its last lap.
/// </summary>
public class EndTrigger : Interactable
{
    static EndTrigger? held;

    static EndTrigger() => Engine.RegisterReset(() => held = null);

    /// <summary>The scene's finish line, found again when the held one is gone.</summary>
    public static EndTrigger? I
    {
        get
        {
            if (held == null) held = FindFirstObjectByType<EndTrigger>();
            return held;
        }
    }

    /// <summary>The player's kart completed a lap; the argument is its new lap number.</summary>
    public event Action<int>? OnPlayerLapFinish;
    /// <summary>The player's kart finished the race.</summary>
    public event Action? OnPlayerRaceFinish;
    /// <summary>Any kart, the player's included, finished the race.</summary>
    public event Action<Kart>? OnKartRaceFinish;

    // Room for a full grid, so a finish adds its kart without growing the list.
    readonly List<Kart> finishers = new(16);

    /// <summary>The karts home, in the order they crossed the line for the last time.</summary>
    public IReadOnlyList<Kart> Finishers => finishers;

    protected override void Awake()
    {
        base.Awake();
        if (held == null) held = this;
    }

    public override void Interact(Collider? other)
    {
        var kart = KartOf(other);
        // A finished kart is done: crossing again must not list it or award it a second time.
        if (kart == null || kart.raceFinished) return;
        var isPlayer = kart == GameManager.player;
        // The lap's walk starts again here, so a kart that backs over the line and crosses it
        // again does not count the same lap twice.
        if (kart.progress.CountLap(LapLength) && isPlayer) OnPlayerLapFinish?.Invoke(kart.CurLap);
        if (kart.CurLap <= GameSettings.Laps) return;
        // Online the device that drives a kart says when it finished, and every device takes the
        // finishes in the order the room hears them (see NetworkRaceResults).
        var referee = kart.networkKart != null ? NetworkRaceResults.I : null;
        if (referee != null && !kart.networkKart!.IsMine) return;
        // Offline the line decides the order: the kart takes its place before anyone hears of the
        // finish, so the banner, the results and the score all read the place it finished in,
        // not the standings' last pass from up to a quarter second before the line.
        var first = referee == null && TakePlace(kart, true);
        if (isPlayer)
        {
            FindFirstObjectByType<IEndScreen>(true)?.Enable();
            OnPlayerRaceFinish?.Invoke();
        }
        if (referee != null)
        {
            kart.CanMove = false;
            kart.raceFinished = true;
            referee.AnnounceFinish(kart);
            return;
        }
        Stop(kart, first);
    }

    /// <summary>
    /// The kart is done: it stops, takes the next finishing place, and every listener hears of it
    /// once. Its shown place (<see cref="Kart.rank"/>) is the caller's: online the room's order.
    /// </summary>
    public void Finish(Kart kart) => Stop(kart, TakePlace(kart, false));

    /// <summary>The next finishing place, once: false when the kart already has one.</summary>
    bool TakePlace(Kart kart, bool shown)
    {
        var progress = kart.progress;
        if (progress.place > 0) return false;
        finishers.Add(kart);
        progress.place = finishers.Count;
        if (shown) kart.rank = progress.place;
        return true;
    }

    void Stop(Kart kart, bool announce)
    {
        kart.CanMove = false;
        kart.raceFinished = true;
        if (!announce) return;
        OnKartRaceFinish?.Invoke(kart);
        Log.Info(kart.FinishLine);
    }

    /// <summary>What the kart's counter reads at the end of a lap: the path's waypoints, or the ring's gates without a path.</summary>
    static int LapLength
    {
        get
        {
            var n = RaceTrack.WaypointCount;
            return n > 0 ? n : TrackCheckpoints.Points;
        }
    }
}
