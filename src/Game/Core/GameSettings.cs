using System.Text.Json.Serialization;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Core;

/// <summary>
/// The global settings asset ("GameSettings" in the resource store) and the process-wide choices
/// that carry the menu's selections into a race.
/// </summary>
public sealed class GameSettings : DataAsset
{
    public const string GameVersion = "0.1";
    public const string ControlModeKey = "ControlMode";
    public const string QualityModeKey = "QualityMode";
    public const string DifficultyKey = "Difficulty";

    public enum GameMode { Offline = 0, Online = 1 }

    public enum ControlModeEnum { Tilt = 0, Joystick = 1 }

    /// <summary>One step of the rank ladder.</summary>
    public struct Rank
    {
        public string name;
        public int XPToNextRank;
    }

    /// <summary>A template that may be created over the network, and its resource-store path.</summary>
    public struct NetworkPrefab
    {
        [JsonIgnore] public SceneObject? prefab;
        public string resourcesPath;
    }

    public int maxPlayer = 8;
    public int minPlayer = 4;
    [JsonIgnore] public List<Map> maps = new();
    public List<NetworkPrefab> networkPrefabs = new();
    public List<Rank> ranks = new();
    /// <summary>The studio's social page.</summary>
    public string facebook = "";
    /// <summary>The studio's page in the app store.</summary>
    public string googleplay = "";
    /// <summary>Ad units of the banner, the interstitial and the rewarded ad.</summary>
    public string bannerAdUnit = "house-banner";
    public string interstitialAdUnit = "house-interstitial";
    public string rewardedAdUnit = "house-rewarded";

    public static Character? selectedCharacter;
    public static Map? selectedMap;
    public static GameMode gameMode = GameMode.Offline;
    /// <summary>The computer drivers' level for the races of this run only (the command line's), over the stored one.</summary>
    public static Difficulty? raceDifficulty;

    static GameSettings? held;

    static GameSettings()
    {
        Content.ContentJson.Install();
        Engine.RegisterReset(() =>
        {
            held = null;
            selectedCharacter = null;
            selectedMap = null;
            gameMode = GameMode.Offline;
            raceDifficulty = null;
        });
    }

    public static GameSettings I => held ??= ResourceStore.Load<GameSettings>("GameSettings")
        ?? throw new InvalidOperationException("the GameSettings asset is missing from the resource store");

    /// <summary>The settings asset when the resource store has one; none instead of an error.</summary>
    public static GameSettings? Loaded => held ??= ResourceStore.Load<GameSettings>("GameSettings");

    public static int MaxPlayers => I.maxPlayer;
    public static int MinPlayers => I.minPlayer;
    public static int Laps => selectedMap != null ? selectedMap.laps : 1;

    public static Map? GetMap(int mapBuildIndex)
    {
        foreach (var m in I.maps)
            if (m.sceneBuildIndex == mapBuildIndex) return m;
        return null;
    }

    public static string GetResourcesPrefabPath(SceneObject? prefab)
    {
        if (prefab is null) return "";
        foreach (var p in I.networkPrefabs)
            if (ReferenceEquals(p.prefab, prefab)) return p.resourcesPath ?? "";
        return "";
    }

    public static ControlModeEnum ControlMode
    {
        get => (ControlModeEnum)Preferences.GetInt(ControlModeKey, 1);
        set
        {
            if (Utils.InRange((int)value, 0, 1)) Preferences.SetInt(ControlModeKey, (int)value);
        }
    }

    /// <summary>The computer drivers' level kept in the preferences (Normal on a fresh install).</summary>
    public static Difficulty Difficulty
    {
        get
        {
            var stored = Preferences.GetInt(DifficultyKey, (int)Difficulty.Normal);
            return Enum.IsDefined(typeof(Difficulty), stored) ? (Difficulty)stored : Difficulty.Normal;
        }
        set
        {
            if (Enum.IsDefined(value)) Preferences.SetInt(DifficultyKey, (int)value);
        }
    }

    /// <summary>The level computer drivers race at now: this run's choice, else the stored one.</summary>
    public static Difficulty RaceDifficulty => raceDifficulty ?? Difficulty;

    public static int QualityMode
    {
        get => Preferences.GetInt(QualityModeKey, 1);
        set
        {
            if (value < 0 || value >= QualitySettings.names.Length) return;
            Preferences.SetInt(QualityModeKey, value);
            QualitySettings.SetQualityLevel(value);
        }
    }

    public override void Validate(List<string> errors)
    {
        if (maxPlayer < 1) errors.Add("maxPlayer: must be at least 1");
        if (minPlayer < 1 || minPlayer > maxPlayer) errors.Add("minPlayer: must be between 1 and maxPlayer");
        for (var i = 0; i < ranks.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(ranks[i].name)) errors.Add($"ranks[{i}].name: must not be empty");
            if (ranks[i].XPToNextRank <= 0) errors.Add($"ranks[{i}].XPToNextRank: must be greater than 0");
        }
        for (var i = 0; i < networkPrefabs.Count; i++)
            if (string.IsNullOrWhiteSpace(networkPrefabs[i].resourcesPath)) errors.Add($"networkPrefabs[{i}].resourcesPath: must not be empty");
    }
}
