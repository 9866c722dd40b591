using Kartwheel.Platform.Storage;

namespace Kartwheel.Game.Core;

/// <summary>The player's stored account. The rank index scales the race score.</summary>
public static class AccountManager
{
    public const string RankIndexKey = "rankIndex";

    public static int RankIndex
    {
        get => Preferences.GetInt(RankIndexKey, 0);
        set => Preferences.SetInt(RankIndexKey, value);
    }
}
