using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Modes;

/// <summary>
/// A cup: three tracks raced one after the other against the computer field, points after each
/// race, the standings at the end and the player's best cup place kept in the preferences.
/// </summary>
public static class CupMode
{
    public const int RacesPerCup = 3;
    /// <summary>The player's best final place in a cup (1 is best); absent before the first cup.</summary>
    public const string BestCupPlaceKey = "BestCupPlace";

    static readonly List<TrackInfo> tracks = new();
    static CupStandings? standings;
    static int race;
    static string player = "";
    static bool hooked;

    static CupMode() => Engine.RegisterReset(End);

    public static bool Running => standings != null;
    public static CupStandings? Standings => standings;
    public static IReadOnlyList<TrackInfo> Tracks => tracks;
    /// <summary>The race now run, from 0.</summary>
    public static int RaceIndex => race;
    public static bool LastRace => race >= tracks.Count - 1;
    public static string PlayerDriver => player;

    /// <summary>The player's best cup place so far, or 0 for none.</summary>
    public static int BestCupPlace => Math.Max(0, Preferences.GetInt(BestCupPlaceKey, 0));

    /// <summary>The cup's tracks: the first three of the game's own, else the first three found.</summary>
    public static List<TrackInfo> CupTracks()
    {
        var list = new List<TrackInfo>(RacesPerCup);
        foreach (var t in TrackCatalog.Tracks)
            if (!t.IsUserTrack && list.Count < RacesPerCup) list.Add(t);
        foreach (var t in TrackCatalog.Tracks)
            if (t.IsUserTrack && list.Count < RacesPerCup) list.Add(t);
        if (list.Count < RacesPerCup) throw new ArgumentException($"a cup needs {RacesPerCup} tracks, {list.Count} are loaded");
        return list;
    }

    /// <summary>
    /// Starts a cup with the named driver (or the roster's first): the selections are set for its
    /// first race and that track is returned; the caller loads its scene.
    /// </summary>
    public static TrackInfo Prepare(string? driver = null)
    {
        TimeTrialMode.End();
        var list = CupTracks();
        QuickRace.Prepare(list[0].Id, null, driver);
        Begin(list, GameSettings.selectedCharacter!.name);
        return list[0];
    }

    /// <summary>A cup over <paramref name="cupTracks"/> for the player's driver; its first race is next.</summary>
    public static void Begin(IReadOnlyList<TrackInfo> cupTracks, string playerDriver)
    {
        if (cupTracks.Count == 0) throw new ArgumentException("a cup needs tracks", nameof(cupTracks));
        tracks.Clear();
        tracks.AddRange(cupTracks);
        standings = new CupStandings();
        race = 0;
        player = playerDriver;
        ModeScenes.Watch();
        RaceSceneSetup.Install();
        if (!hooked) TrackSceneBuilder.Completing += Attach;
        hooked = true;
        Log.Info($"Cup started: {string.Join(", ", tracks.Select(t => t.Name))}");
    }

    public static void End()
    {
        if (hooked) TrackSceneBuilder.Completing -= Attach;
        hooked = false;
        standings = null;
        tracks.Clear();
        race = 0;
    }

    static void Attach(BuiltTrack built)
    {
        if (standings == null || race >= tracks.Count || built.track.Id != tracks[race].Id) return;
        var cup = new SceneObject("Cup Race").AddComponent<CupRace>();
        cup.table = CupTableView.Build();
    }

    /// <summary>Adds the finished race's order to the standings; after the last race the player's place may become the best.</summary>
    public static void RecordRace(IReadOnlyList<string> order)
    {
        if (standings == null) return;
        // A race restarted from the pause screen runs again; it is counted once.
        if (standings.RacesRun > race) return;
        standings.AddRace(order, player);
        Log.Info($"Cup race {race + 1} of {tracks.Count}: {string.Join(", ", order)}");
        if (standings.RacesRun < tracks.Count) return;
        var place = standings.PlaceOf(player);
        Log.Info($"Cup finished: {player} is {RaceStandings.PlaceLabel(place)} with {standings.Find(player)?.total ?? 0} points");
        var best = BestCupPlace;
        if (place > 0 && (best == 0 || place < best)) Preferences.SetInt(BestCupPlaceKey, place);
    }

    /// <summary>The next race's track with the selections set, or null after the last race (the cup is over).</summary>
    public static TrackInfo? Advance()
    {
        if (standings == null || standings.RacesRun <= race) return null;
        if (race + 1 >= tracks.Count) return null;
        race++;
        var info = tracks[race];
        var map = info.CreateMap();
        GameSettings.selectedMap = map;
        return info;
    }
}
