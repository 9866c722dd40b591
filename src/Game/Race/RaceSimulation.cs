using System.Diagnostics;
using System.Reflection;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Items;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Race;

/// <summary>
/// A whole race run headless with the game's own frame loop and physics step: the track's race
/// scene as the game builds it, every kart (the player's too) under a computer driver, and no
/// sound mixed. It ends when every kart has finished or the race-time limit has passed.
/// </summary>
public static class RaceSimulation
{
    /// <summary>A frame of a 60 Hz window.</summary>
    public const float FrameTime = 1f / 60f;
    public const float DefaultTimeLimit = 600f;
    /// <summary>The count-down and intro flight must be over within this much game time.</summary>
    const float StartLimit = 60f;
    /// <summary>Allocation is counted from this long after the start, once every kart is under way.</summary>
    const float SteadyAfter = 5f;
    /// <summary>Overtakes count from this long after the start, once the start's shuffle is over.</summary>
    public const float OvertakesFrom = 20f;

    /// <summary>
    /// Runs a race. Resets the engine first and leaves the finished scene loaded. Bad arguments
    /// (an unknown track, more karts than the grid holds) throw <see cref="ArgumentException"/>.
    /// </summary>
    /// <summary>Tests put their own driver on every kart instead of the computer driver.</summary>
    internal static Action<Kart>? driverOverride;

    /// <summary>Tests look at the field after every frame of the race.</summary>
    internal static Action? afterFrame;

    /// <summary>Tests race as the window does: the HUD, the effects and the sounds all run.</summary>
    internal static bool watched;

    public static RaceSimulationResult Run(string track, int karts = 8, int? laps = null, int seed = 1, float timeLimit = DefaultTimeLimit, bool items = true,
        Difficulty difficulty = Difficulty.Normal)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(track);
        if (karts < 1) throw new ArgumentOutOfRangeException(nameof(karts), karts, "a race needs at least 1 kart");
        if (laps is < 1) throw new ArgumentOutOfRangeException(nameof(laps), laps, "a race has at least 1 lap");
        if (!(timeLimit > 0f)) throw new ArgumentOutOfRangeException(nameof(timeLimit), timeLimit, "the time limit must be greater than 0");

        var setup = Stopwatch.StartNew();
        Engine.Reset();
        var host = new HeadlessHost(FrameTime);
        if (!GameContent.LoadData()) throw new InvalidOperationException("the game's data could not be loaded (see the log)");
        SoundContent.Register();
        KartContent.Register(GameContent.Drivers);
        return Race(host, track, GameContent.Drivers, karts, laps, seed, timeLimit, setup, items, difficulty);
    }

    /// <summary>A race with the data already loaded: the track list and the drivers with their kart templates.</summary>
    internal static RaceSimulationResult Race(HeadlessHost host, string track, IReadOnlyList<Character> roster, int karts, int? laps, int seed,
        float timeLimit = DefaultTimeLimit, Stopwatch? setup = null, bool items = true, Difficulty difficulty = Difficulty.Normal)
    {
        setup ??= Stopwatch.StartNew();
        AudioSystem.SetOutput(new NullAudioOutput(mix: false));
        Screen.watched = watched;
        var info = TrackCatalog.Require(track);
        var slots = info.Data.startGrid?.slots ?? 0;
        if (karts > slots) throw new ArgumentException($"the grid of {info.Name} holds {slots} karts, not {karts}", nameof(karts));

        var field = Field(roster, karts, seed);
        var map = info.CreateMap();
        if (laps != null) map.laps = laps.Value;
        GameSettings.gameMode = GameSettings.GameMode.Offline;
        GameSettings.selectedMap = map;
        GameSettings.selectedCharacter = null;
        GameSettings.raceDifficulty = difficulty;
        KartInputAI.random = new Random(seed);
        RaceRandom.Seed(seed);
        SoundRandom.Seed(seed);

        var result = new RaceSimulationResult { track = info.Name, trackFile = info.FilePath, laps = map.laps, karts = karts, seed = seed, items = items, difficulty = difficulty };
        RaceSceneSetup.Install();
        void UseField(BuiltTrack built) => SetField(built, field);
        TrackSceneBuilder.Completing += UseField;
        try { SceneManager.LoadScene(info.BuildIndex); }
        finally { TrackSceneBuilder.Completing -= UseField; }

        // Without items the boxes still stand, vanish and come back, but give nothing.
        if (!items)
            foreach (var box in EngineObject.FindObjectsByType<Collectable>(true)) box.Items = Array.Empty<Item>();

        var manager = GameManager.I ?? throw new InvalidOperationException($"the scene of {info.Name} has no race manager");
        // Nobody plays here: no results panel, and no experience awarded to whoever runs it.
        foreach (var screen in EngineObject.FindObjectsByType<UI.Hud.EndScreen>(true)) EngineObject.DestroyImmediate(screen.gameObject);
        var player = GameManager.player;
        if (driverOverride != null)
        {
            foreach (var kart in GameManager.Karts) driverOverride(kart);
        }
        else if (player != null) DriveByComputer(player);
        var line = EndTrigger.I ?? throw new InvalidOperationException($"the scene of {info.Name} has no finish line");
        var standings = EngineObject.FindFirstObjectByType<RaceStandings>();

        var started = -1.0;
        manager.OnRaceStarted += () => started = Time.timeAsDouble;
        // The karts are spawned when the scene starts; the field is the one asked for.
        var offRoad = new double[karts];
        var places = new int[karts];
        var lineHints = new int[karts];
        Array.Fill(lineHints, -1);
        var racingLine = manager.trackPath != null ? manager.trackPath.GetComponent<RacingLine>() : null;
        if (racingLine != null && racingLine.Line == null) racingLine = null;
        if (standings != null) standings.Ranked += () => result.overtakes += CountOvertakes(places, started >= 0 && Time.timeAsDouble - started >= OvertakesFrom);
        line.OnPlayerLapFinish += _ => result.playerLapEvents++;
        line.OnPlayerRaceFinish += () => result.playerFinishEvents++;
        // The finishers' lines are made before the start, so that recording a finish adds nothing
        // to the frames whose allocations are counted.
        var fieldSize = Math.Max(karts, GameManager.Karts.Count);
        var lines = new Stack<RaceFinisher>(fieldSize);
        for (var i = 0; i < fieldSize; i++) lines.Push(new RaceFinisher());
        result.finishers.Capacity = fieldSize;
        line.OnKartRaceFinish += kart =>
        {
            var into = lines.Count > 0 ? lines.Pop() : new RaceFinisher();
            result.finishers.Add(Line(into, kart, result.finishers.Count + 1, Time.timeAsDouble - started, OffRoad(offRoad, kart), LastPass(places, kart)));
            // Nobody watches the player's screen here: the places stay live for the karts still racing.
            if (standings != null && !standings.inRace && result.finishers.Count < karts) standings.inRace = true;
        };
        setup.Stop();
        result.setupSeconds = setup.Elapsed.TotalSeconds;

        // From the load: a host may run several races one after the other (a cup).
        var loadedAt = Time.timeAsDouble;
        while (started < 0)
        {
            host.Frame();
            if (Time.timeAsDouble - loadedAt > StartLimit) throw new InvalidOperationException($"the race on {info.Name} did not start within {StartLimit} s");
        }

        var all = GameManager.Karts.Count;
        var wall = Stopwatch.StartNew();
        var steadyFrom = -1L;
        while (result.finishers.Count < all && Time.timeAsDouble - started < timeLimit)
        {
            if (steadyFrom < 0 && Time.timeAsDouble - started >= SteadyAfter)
            {
                steadyFrom = GC.GetAllocatedBytesForCurrentThread();
                result.steadyFrames = 0;
            }
            host.Frame();
            result.raceFrames++;
            if (racingLine != null) WatchRoad(racingLine, offRoad, lineHints);
            afterFrame?.Invoke();
            if (steadyFrom >= 0) result.steadyFrames++;
        }
        if (steadyFrom >= 0) result.steadyBytes = GC.GetAllocatedBytesForCurrentThread() - steadyFrom;
        wall.Stop();
        result.wallSeconds = wall.Elapsed.TotalSeconds;
        result.raceSeconds = Time.timeAsDouble - started;

        foreach (var kart in GameManager.Karts)
            if (kart != null && !kart.raceFinished) result.notFinished.Add(Line(new RaceFinisher(), kart, 0, result.raceSeconds, OffRoad(offRoad, kart), LastPass(places, kart)));
        return result;
    }

    /// <summary>The drivers of the field: the roster in an order drawn from the seed, repeated when the field is larger.</summary>
    static List<Character> Field(IReadOnlyList<Character> roster, int karts, int seed)
    {
        if (roster.Count == 0) throw new InvalidOperationException("no driver is loaded");
        var order = new List<Character>(roster);
        var random = new Random(seed);
        for (var i = order.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var field = new List<Character>(karts);
        for (var i = 0; i < karts; i++) field.Add(order[i % order.Count]);
        return field;
    }

    static void SetField(BuiltTrack built, List<Character> field)
    {
        foreach (var root in built.scene.GetRootGameObjects())
        {
            var manager = root.GetComponent<GameManager>();
            if (manager == null) continue;
            manager.characters.Clear();
            manager.characters.AddRange(field);
            manager.playerCharacterIndex = 0;
            // As in a race from the menu: the player starts from the back.
            manager.playerSpawnIndex = field.Count - 1;
        }
    }

    /// <summary>The player's kart gets a computer driver like every other kart: its template's, with the template's settings.</summary>
    public static void DriveByComputer(Kart player)
    {
        var human = player.GetComponent<KartInputPlayer>();
        if (human != null) EngineObject.DestroyImmediate(human);
        if (player.GetComponent<KartInputAI>() != null) return;
        var ai = player.gameObject.AddComponent<KartInputAI>();
        var template = player.character != null && player.character.prefabOffline != null
            ? player.character.prefabOffline.GetComponentInChildren<KartInputAI>(true) : null;
        if (template == null) return;
        // The driver's own settings (values, not references into the template), before its first frame.
        foreach (var field in typeof(KartInputAI).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            if (!field.IsInitOnly && (field.FieldType.IsValueType || field.FieldType == typeof(string)))
                field.SetValue(ai, field.GetValue(template));
    }

    /// <summary>
    /// Pairs of karts whose order changed since the standings' last pass (counted only when
    /// <paramref name="counting"/>); keeps the places for the next pass either way.
    /// </summary>
    static int CountOvertakes(int[] places, bool counting)
    {
        var karts = GameManager.Karts;
        var n = Math.Min(places.Length, karts.Count);
        var swaps = 0;
        if (counting)
        {
            for (var i = 0; i < n; i++)
            {
                var a = karts[i];
                if (a == null || places[i] == 0) continue;
                for (var j = i + 1; j < n; j++)
                {
                    var b = karts[j];
                    if (b == null || places[j] == 0) continue;
                    if ((places[i] < places[j]) != (a.rank < b.rank)) swaps++;
                }
            }
        }
        for (var i = 0; i < n; i++) places[i] = karts[i] != null ? karts[i].rank : 0;
        return swaps;
    }

    /// <summary>Adds a frame to each driving kart that is beyond the kerbs.</summary>
    static void WatchRoad(RacingLine line, double[] offRoad, int[] hints)
    {
        var karts = GameManager.Karts;
        var n = Math.Min(offRoad.Length, karts.Count);
        for (var i = 0; i < n; i++)
        {
            var kart = karts[i];
            if (kart == null || kart.raceFinished || !kart.canMove) continue;
            kart.progress.OnLine(line, kart.transform.position, ref hints[i], out var lateral, out var width);
            if (MathF.Abs(lateral) > width * 0.5f + TrackGeometry.KerbWidth) offRoad[i] += Time.deltaTime;
        }
    }

    static double OffRoad(double[] offRoad, Kart kart)
    {
        var i = GameManager.Karts.IndexOf(kart);
        return i >= 0 && i < offRoad.Length ? offRoad[i] : 0;
    }

    /// <summary>The kart's place at the standings' last pass (the line gives a finisher its finishing place at once).</summary>
    static int LastPass(int[] places, Kart kart)
    {
        var i = GameManager.Karts.IndexOf(kart);
        return i >= 0 && i < places.Length && places[i] > 0 ? places[i] : kart.rank;
    }

    static RaceFinisher Line(RaceFinisher into, Kart kart, int place, double time, double offRoad, int lastPass)
    {
        into.offRoadSeconds = offRoad;
        into.place = place;
        into.driver = kart.character != null ? kart.character.name : kart.gameObject.name;
        into.raceTime = time;
        into.laps = kart.CurLap - 1;
        into.crashes = kart.crashes;
        into.itemsTaken = kart.collectables;
        into.itemsUsed = kart.itemsUsed;
        into.hitsTaken = kart.hitsTaken;
        into.rank = lastPass;
        into.isPlayer = kart == GameManager.player;
        return into;
    }
}
