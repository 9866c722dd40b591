using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Core;

/// <summary>
/// The player's account on this machine, all in the preferences: the display name, the
/// experience total over the whole rank ladder, the rank, the count of game starts and the
/// ads-off flag. The end screen adds each race's score to the experience.
/// </summary>
public static class AccountManager
{
    public const string NameKey = "name";
    public const string XPKey = "xp";
    public const string RankIndexKey = "rankIndex";
    public const string OpenTimesKey = "OpenTimes";
    public const string AdsRemovedKey = "AdsRemoved";

    /// <summary>This run's start has been counted (set by the menu's name display).</summary>
    public static bool GameStarted;

    /// <summary>Raised after every write of <see cref="Name"/>, with the new name.</summary>
    public static event Action<string>? OnNameChanged;

    static AccountManager() => Engine.RegisterReset(() =>
    {
        GameStarted = false;
        OnNameChanged = null;
    });

    public static bool HasAccount => Name.Length > 0;

    public static string Name
    {
        get => Preferences.GetString(NameKey, "");
        set
        {
            value ??= "";
            Preferences.SetString(NameKey, value);
            OnNameChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The experience total. Reaching the top of the current rank moves up one rank (never more
    /// in one write, never down); what lies beyond the new rank's top is lost. A lower value, a
    /// negative race score's result, is stored as it is.
    /// </summary>
    public static int XP
    {
        get => Preferences.GetInt(XPKey, 0);
        set
        {
            var ranks = Ladder;
            if (ranks == null)
            {
                Preferences.SetInt(XPKey, value);
                return;
            }
            var i = Clamp(Preferences.GetInt(RankIndexKey, 0), ranks);
            var top = Base(ranks, i) + ranks[i].XPToNextRank;
            var promoted = false;
            if (value >= top && i < ranks.Count - 1)
            {
                i++;
                RankIndex = i;
                top += ranks[i].XPToNextRank;
                promoted = true;
            }
            // A promotion stops one point short of the next top: a full bar would otherwise hand
            // out the following rank on the next race whatever its score, even a score of 0.
            var cap = promoted && i < ranks.Count - 1 ? top - 1 : top;
            Preferences.SetInt(XPKey, (int)Math.Min(value, cap));
        }
    }

    /// <summary>
    /// The rank on the ladder. A stored index outside the ladder (say after the ladder was
    /// shortened) reads as the nearest rank there is; writing stores the value unchecked.
    /// </summary>
    public static int RankIndex
    {
        get
        {
            var stored = Preferences.GetInt(RankIndexKey, 0);
            var ranks = Ladder;
            return ranks == null ? stored : Clamp(stored, ranks);
        }
        set => Preferences.SetInt(RankIndexKey, value);
    }

    /// <summary>The current rank's entry; an empty one when the settings hold no ladder.</summary>
    public static GameSettings.Rank Rank
    {
        get
        {
            var ranks = Ladder;
            return ranks == null ? new GameSettings.Rank { name = "" } : ranks[Clamp(Preferences.GetInt(RankIndexKey, 0), ranks)];
        }
    }

    /// <summary>The experience at which the current rank begins.</summary>
    public static int PreviousRankXP
    {
        get
        {
            var ranks = Ladder;
            return ranks == null ? 0 : Saturate(Base(ranks, Clamp(Preferences.GetInt(RankIndexKey, 0), ranks)));
        }
    }

    /// <summary>The experience at which the next rank begins (the top of the current one).</summary>
    public static int NextRankXP => Saturate((long)PreviousRankXP + Rank.XPToNextRank);

    public static int OpenTimes
    {
        get => Preferences.GetInt(OpenTimesKey, 0);
        set => Preferences.SetInt(OpenTimesKey, value);
    }

    /// <summary>Banner and interstitial ads are off; only a stored 1 means so.</summary>
    public static bool AdsRemoved => Preferences.GetInt(AdsRemovedKey, 0) == 1;

    /// <summary>The rank ladder of the settings, or none when there is no settings asset or no rank in it.</summary>
    static List<GameSettings.Rank>? Ladder
    {
        get
        {
            var settings = GameSettings.Loaded;
            return settings != null && settings.ranks.Count > 0 ? settings.ranks : null;
        }
    }

    static int Clamp(int index, List<GameSettings.Rank> ranks) => Math.Clamp(index, 0, ranks.Count - 1);

    // Summed wide: a modder's ladder may add up past what an int holds.
    static long Base(List<GameSettings.Rank> ranks, int index)
    {
        long sum = 0;
        for (var r = 0; r < index; r++) sum += ranks[r].XPToNextRank;
        return sum;
    }

    static int Saturate(long value) => (int)Math.Min(value, int.MaxValue);
}
