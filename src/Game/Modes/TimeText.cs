using System.Globalization;

namespace Kartwheel.Game.Modes;

/// <summary>How the modes write times: 1:05.32, and splits as +0.41 / -1.07.</summary>
public static class TimeText
{
    public static string Lap(float seconds)
    {
        if (!(seconds >= 0f)) seconds = 0f;
        var cs = (int)MathF.Round(seconds * 100f);
        var minutes = cs / 6000;
        var rest = cs - minutes * 6000;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 100:00}.{rest % 100:00}");
    }

    static readonly List<string> tenths = new();

    /// <summary>A running clock in tenths ("0:23.4"): each text is made once, so a lap's clock allocates only the first time round.</summary>
    public static string Running(int tenthsOfSecond)
    {
        if (tenthsOfSecond < 0) tenthsOfSecond = 0;
        // Longer than an hour: made each time, nobody drives that long.
        if (tenthsOfSecond >= 36_000) return Format(tenthsOfSecond);
        while (tenths.Count <= tenthsOfSecond) tenths.Add(Format(tenths.Count));
        return tenths[tenthsOfSecond];
    }

    static string Format(int t) => string.Create(CultureInfo.InvariantCulture, $"{t / 600}:{t / 10 % 60:00}.{t % 10}");

    public static string Split(float delta)
    {
        var cs = (int)MathF.Round(MathF.Abs(delta) * 100f);
        var sign = delta < 0f && cs > 0 ? "-" : "+";
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{cs / 100}.{cs % 100:00}");
    }
}
