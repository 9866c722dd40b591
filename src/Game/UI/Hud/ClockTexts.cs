using System.Globalization;

namespace Kartwheel.Game.UI.Hud;

/// <summary>
/// The race clock's texts, each made once per process: the clock changes every second of every
/// race, and a fresh string each time would be the HUD's only steady allocation.
/// </summary>
internal static class ClockTexts
{
    /// <summary>Seconds made ready when the HUD starts; a longer race makes the rest once, as it reaches them.</summary>
    internal const int Prepared = 600;

    const int Kept = 6000;

    static readonly string?[] texts = new string?[Kept];
    static int preparedUpTo;

    /// <summary>Makes the texts of the first <see cref="Prepared"/> seconds, off the race's frames.</summary>
    public static void Prepare()
    {
        for (; preparedUpTo < Prepared; preparedUpTo++) For(preparedUpTo);
    }

    /// <summary>The count of seconds as six digits with a colon after every two (75 shows 00:00:75).</summary>
    public static string For(int seconds)
    {
        if ((uint)seconds >= Kept) return Format(seconds);
        return texts[seconds] ??= Format(seconds);
    }

    static string Format(int seconds) => seconds.ToString("00:00:00", CultureInfo.InvariantCulture);
}
