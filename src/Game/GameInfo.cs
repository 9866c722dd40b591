namespace Kartwheel.Game;

/// <summary>Names and versions the whole game shares.</summary>
public static class GameInfo
{
    public const string Title = "Kartwheel";
}
