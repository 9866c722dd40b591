/*
 * Covers the player's choices kept in the preferences, the lookups for maps, colours and network
 * prefabs, and the data files shipped with the game. The constructor registers an empty
 * GameSettings, and tests add maps or prefabs to that same object before querying the static
 * members. The last test clears the store and loads the real content instead.
 */
using Kartwheel.Game.Content;
using Kartwheel.Game.Core;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Tests.Core;

public sealed class GameSettingsTests : EngineTest
{
    /// <summary>
    /// Kept in a field because the registered instance is the one the static lookups read, so
    /// entries added later in a test are seen by them.
    /// </summary>
    readonly GameSettings settings = new() { name = "GameSettings" };

    public GameSettingsTests() => ResourceStore.Register("GameSettings", settings);

    [Fact]
    public void First_start_reads_joystick_control_and_medium_quality()
    {
        Assert.Equal(GameSettings.ControlModeEnum.Joystick, GameSettings.ControlMode);
        // Index 1 is the medium level; the tests below rely on it as the value that stays when a
        // write is refused.
        Assert.Equal(1, GameSettings.QualityMode);
    }

    [Fact]
    public void Difficulty_is_normal_at_first_kept_in_the_preferences_and_a_run_can_race_another_without_storing_it()
    {
        Assert.Equal(Difficulty.Normal, GameSettings.Difficulty);
        Assert.Equal(Difficulty.Normal, GameSettings.RaceDifficulty);
        GameSettings.Difficulty = Difficulty.Hard;
        // The fallback of -1 is no real level, so a key that was never written can't pass for a
        // stored one.
        Assert.Equal((int)Difficulty.Hard, Preferences.GetInt(GameSettings.DifficultyKey, -1));
        // Read back from the file, as the next start of the game would.
        Preferences.Open(PreferencesFile);
        Assert.Equal(Difficulty.Hard, GameSettings.Difficulty);

        // This field overrides the level for the current run only: RaceDifficulty returns it,
        // while Difficulty still reads the stored Hard. Before it was set, RaceDifficulty gave the
        // same Normal as Difficulty.
        GameSettings.raceDifficulty = Difficulty.Easy;
        Assert.Equal(Difficulty.Easy, GameSettings.RaceDifficulty);
        Assert.Equal(Difficulty.Hard, GameSettings.Difficulty);

        // A value no level has (a hand-edited file) reads as Normal; one set out of range is not stored.
        Preferences.SetInt(GameSettings.DifficultyKey, 7);
        Assert.Equal(Difficulty.Normal, GameSettings.Difficulty);
        // The refused write must leave the stored 7 alone, not replace it with the Normal that it
        // reads as.
        GameSettings.Difficulty = (Difficulty)(-1);
        Assert.Equal(7, Preferences.GetInt(GameSettings.DifficultyKey, -1));
    }

    [Theory]
    [InlineData("easy", true, Difficulty.Easy)]
    [InlineData(" HARD ", true, Difficulty.Hard)]
    [InlineData("Normal", true, Difficulty.Normal)]
    [InlineData("insane", false, Difficulty.Normal)]
    [InlineData("1", false, Difficulty.Normal)]
    [InlineData("", false, Difficulty.Normal)]
    public void Difficulty_names_read_in_any_case_and_nothing_else(string text, bool ok, Difficulty expected)
    {
        // Surrounding spaces and case are ignored, but "1" is refused, although the usual enum
        // parsing would accept a number. A failed parse still sets the out value, to Normal.
        Assert.Equal(ok, DifficultyNames.TryParse(text, out var level));
        Assert.Equal(expected, level);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(-1, 1)]
    [InlineData(0, 0)]
    public void Control_mode_stores_only_values_in_range(int written, int expected)
    {
        // 0 and 1 are the accepted values. Writing 2 or -1 changes nothing, so the reading stays
        // at the first-start mode, Joystick, which is 1.
        GameSettings.ControlMode = (GameSettings.ControlModeEnum)written;
        Assert.Equal(expected, (int)GameSettings.ControlMode);
    }

    [Fact]
    public void Quality_mode_ignores_an_index_past_the_levels_and_applies_a_good_one()
    {
        // The length is the first index past the end, the closest invalid value; the setter drops
        // it and the reading stays at 1.
        GameSettings.QualityMode = QualitySettings.names.Length;
        Assert.Equal(1, GameSettings.QualityMode);
        GameSettings.QualityMode = 2;
        Assert.Equal(2, GameSettings.QualityMode);
        // Setting the mode also switches the engine's quality level at once, not only the stored
        // number.
        Assert.Equal(QualityLevel.High, QualitySettings.Level);
    }

    [Fact]
    public void Colour_index_out_of_range_gives_the_first_colour()
    {
        var c = new Character();
        c.SetColors(new[] { Color.red, Color.green });
        Assert.Equal(Color.red, c.GetColor(-1));
        // With two colours, 2 is the first index out of range, and it falls back to the first
        // colour just as -1 does.
        Assert.Equal(Color.red, c.GetColor(2));
        Assert.Equal(Color.green, c.GetColor(1));
    }

    [Fact]
    public void Maps_by_build_index_give_the_earlier_entry_and_laps_follow_the_selection()
    {
        // Both maps share build index 2, so the lookup has to settle the tie by list order.
        var first = new Map { name = "A", sceneBuildIndex = 2, laps = 3 };
        settings.maps.Add(first);
        settings.maps.Add(new Map { name = "B", sceneBuildIndex = 2, laps = 5 });
        Assert.Same(first, GameSettings.GetMap(2));
        Assert.Null(GameSettings.GetMap(9));
        // With no map selected the lap count is 1; afterwards it comes from the selected map, even
        // though GetMap would return the other one for that index.
        Assert.Equal(1, GameSettings.Laps);
        GameSettings.selectedMap = settings.maps[1];
        Assert.Equal(5, GameSettings.Laps);
    }

    [Fact]
    public void Network_paths_match_the_template_itself_not_its_name()
    {
        // The two templates have equal names, so a lookup by name would wrongly find a path for
        // the second. An unlisted template gives an empty string, not null.
        var kart = SceneObject.CreateTemplate("Kart");
        var twin = SceneObject.CreateTemplate("Kart");
        settings.networkPrefabs.Add(new GameSettings.NetworkPrefab { prefab = kart, resourcesPath = "Karts/Online/Bolt" });
        Assert.Equal("Karts/Online/Bolt", GameSettings.GetResourcesPrefabPath(kart));
        Assert.Equal("", GameSettings.GetResourcesPrefabPath(twin));
        var c = new Character { prefabOnline = kart };
        // The character finds its path through the same prefab list.
        Assert.Equal("Karts/Online/Bolt", c.onlinePrefabResourcesPath);
    }

    [Fact]
    public void The_shipped_settings_and_roster_load_and_spread_across_the_stat_ranges()
    {
        // Removes the empty settings registered by the constructor, so that everything checked
        // below comes from the shipped files.
        ResourceStore.Clear();
        Assert.True(GameContent.LoadData());
        var ranks = GameSettings.I.ranks;
        Assert.True(ranks.Count >= 8);
        Assert.Equal(8, GameSettings.MaxPlayers);
        Assert.Equal(4, GameSettings.MinPlayers);
        // Every shipped driver file loads, however many there are.
        var drivers = GameContent.Drivers;
        Assert.Equal(Directory.GetFiles(AssetPaths.Drivers, "*.json").Length, drivers.Count);
        // Drivers are stored under "Drivers/" plus their name, so two with one name would share a
        // key.
        Assert.Equal(drivers.Count, drivers.Select(d => d.name).Distinct().Count());
        Assert.All(drivers, d => Assert.True(d.Colors.Count >= 3, d.name));
        // These lines require drivers at the ends of the stat ranges, so that the roster really
        // differs; a balance change that moves the only driver at a limit fails here.
        Assert.Contains(drivers, d => d.speed == Character.speedMax);
        Assert.Contains(drivers, d => d.speed <= 60);
        Assert.Contains(drivers, d => d.acceleration == Character.accelerationMax);
        Assert.Contains(drivers, d => d.health == Character.healthMin);
        Assert.Contains(drivers, d => d.health == Character.healthMax);
        Assert.Same(drivers[0], ResourceStore.Load<Character>("Drivers/" + drivers[0].name));
        // Every shipped track is a map of the settings, numbered on from the first track's build index.
        var shipped = Directory.GetFiles(AssetPaths.Tracks, "*.json").Length;
        Assert.NotEqual(0, shipped);
        Assert.Equal(shipped, GameSettings.I.maps.Count);
        // Order counts as well as content: with three tracks the maps must carry FirstBuildIndex,
        // then that plus 1, then plus 2, without gaps or repeats.
        Assert.Equal(Enumerable.Range(TrackCatalog.FirstBuildIndex, shipped), GameSettings.I.maps.Select(m => m.sceneBuildIndex));
        // A map is usable only if its build index has a registered scene, and a race needs at
        // least one lap.
        Assert.All(GameSettings.I.maps, m => Assert.True(m.laps >= 1 && Kartwheel.Platform.Scenes.SceneManager.IsRegistered(m.sceneBuildIndex)));
    }
}
