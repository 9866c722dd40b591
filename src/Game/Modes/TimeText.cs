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

    public static string Split(float delta)
    {
        var cs = (int)MathF.Round(MathF.Abs(delta) * 100f);
        var sign = delta < 0f && cs > 0 ? "-" : "+";
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{cs / 100}.{cs % 100:00}");
    }
}
