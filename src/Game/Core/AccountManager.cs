using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Core;

/// <summary>The player's stored account. The rank index scales the race score.</summary>
public static class AccountManager
{
    public const string RankIndexKey = "rankIndex";
    public const string AdsRemovedKey = "AdsRemoved";

    public static int RankIndex
    {
        get => Preferences.GetInt(RankIndexKey, 0);
        set => Preferences.SetInt(RankIndexKey, value);
    }

    /// <summary>Banner and interstitial ads are off (stored as 1).</summary>
    public static bool AdsRemoved
    {
        get => Preferences.GetInt(AdsRemovedKey, 0) == 1;
        set => Preferences.SetInt(AdsRemovedKey, value ? 1 : 0);
    }
}
