using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Online;

/// <summary>
/// The online race's word on who finished: each device says when its own kart crossed the line
/// for the last time, and every device takes the finishes in the one order the room server
/// relays them, so every screen shows the same finishing order and times. It also ends the race
/// for a player whose connection is lost, back to the menu with the reason.
/// </summary>
public class NetworkRaceResults : NetworkCallbacks
{
    /// <summary>A kart's finish: sent by its owner to the whole room, content one float, its race time.</summary>
    public const byte KartFinishedEventCode = 1;

    static NetworkRaceResults? held;

    static NetworkRaceResults() => Engine.RegisterReset(() => held = null);

    public static NetworkRaceResults? I
    {
        get
        {
            if (held == null) held = FindFirstObjectByType<NetworkRaceResults>();
            return held;
        }
    }

    /// <summary>Finishes in the room's order.</summary>
    public readonly List<OnlineFinisher> finishers = new();
    /// <summary>Actor numbers of players who left before finishing.</summary>
    public readonly List<int> leftBeforeFinish = new();

    /// <summary>A finish has been taken into the order.</summary>
    public event Action<OnlineFinisher>? OnFinisher;

    double startedAt = -1;
    bool announced;
    bool leaving;

    public double StartedAt => startedAt;

    protected override void Awake()
    {
        if (held == null) held = this;
    }

    protected override void Start()
    {
        var gm = GameManager.I;
        // Real time: a pause stops this device's kart, not the race the others run.
        if (gm != null) gm.OnRaceStarted += () => startedAt = Time.unscaledTimeAsDouble;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(held, this)) held = null;
    }

    /// <summary>The kart driven here has crossed the line for the last time: tell the room (and this device, through it).</summary>
    public void AnnounceFinish(Kart kart)
    {
        if (announced) return;
        announced = true;
        var time = startedAt >= 0 ? Time.unscaledTimeAsDouble - startedAt : 0;
        if (!NetworkService.RaiseEvent(KartFinishedEventCode, new object?[] { (float)time }, EventReceivers.All))
            Take(NetworkService.LocalPlayer.ActorNumber, time, kart);
    }

    public override void OnEvent(byte eventCode, object? content, int senderActorNumber)
    {
        if (eventCode != KartFinishedEventCode) return;
        if (content is not object?[] { Length: > 0 } values || values[0] is not float time || !float.IsFinite(time) || time < 0f) return;
        Take(senderActorNumber, time, KartOf(senderActorNumber));
    }

    void Take(int actor, double time, Kart? kart)
    {
        // The sender is stamped by the server, so a player can only finish its own kart, and only once.
        foreach (var f in finishers)
            if (f.actorNumber == actor) return;
        var player = NetworkService.CurrentRoom?.GetPlayer(actor);
        var finisher = new OnlineFinisher
        {
            place = finishers.Count + 1,
            actorNumber = actor,
            nickName = player?.NickName ?? "",
            driver = kart != null && kart.character != null ? kart.character.name : "",
            raceTime = time,
            isLocal = actor == NetworkService.LocalPlayer.ActorNumber,
        };
        finishers.Add(finisher);
        if (kart != null)
        {
            kart.rank = finisher.place;
            var line = EndTrigger.I;
            if (line != null) line.Finish(kart);
            else
            {
                kart.CanMove = false;
                kart.raceFinished = true;
            }
        }
        Log.Info($"Online finish {finisher.place}: {finisher.nickName} (actor {actor}, {finisher.driver}) in {time:0.00} s");
        OnFinisher?.Invoke(finisher);
    }

    /// <summary>The kart of the player with that actor number, or null (gone, or never made).</summary>
    public static Kart? KartOf(int actor)
    {
        foreach (var kart in GameManager.Karts)
        {
            if (kart == null || kart.networkKart == null) continue;
            var view = kart.networkKart.networkView;
            if (view != null && view.OwnerActorNumber == actor) return kart;
        }
        return null;
    }

    /// <summary>Whether the actor has finished.</summary>
    public bool HasFinished(int actor)
    {
        foreach (var f in finishers)
            if (f.actorNumber == actor) return true;
        return false;
    }

    /// <summary>True once every player still in the room has finished (those who left count as done).</summary>
    public bool EveryoneDone
    {
        get
        {
            foreach (var p in NetworkService.PlayerList)
                if (!HasFinished(p.ActorNumber) && HasKart(p)) return false;
            return true;
        }
    }

    static bool HasKart(NetworkPlayer p)
        => p.CustomProperties.TryGetValue(NetworkManager.PrefabPathKey, out var v) && v is string { Length: > 0 };

    public override void OnPlayerLeftRoom(NetworkPlayer otherPlayer)
    {
        if (!HasFinished(otherPlayer.ActorNumber))
        {
            leftBeforeFinish.Add(otherPlayer.ActorNumber);
            Log.Info($"{otherPlayer} {(otherPlayer.ConnectionLost ? "lost the connection" : "left")} before the finish; the others race on");
        }
        // Its kart went with it: the standings take the field again.
        GameManager.Karts = null;
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        NetworkManager.ReportDisconnect(cause);
        BackToMenu();
    }

    public override void OnLeftRoom() => BackToMenu();

    /// <summary>The race cannot go on without the room: back to the menu, where the message shows.</summary>
    void BackToMenu()
    {
        // A lost connection also ends the room: one way back is enough.
        if (leaving || !SceneManager.IsRegistered(0)) return;
        leaving = true;
        Time.timeScale = 1f;
        SceneManager.LoadScene(0);
        OnlineStatus.ShowAgain();
    }
}
