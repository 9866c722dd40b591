namespace Kartwheel.Game.Content;

/// <summary>
/// Where the game's data files are: $KARTWHEEL_ASSETS when set, else the assets folder beside
/// the program, else the first assets folder found above it (running from a source tree).
/// </summary>
public static class AssetPaths
{
    static string? root;

    public static string Root
    {
        get => root ??= Find();
        set => root = value;
    }

    public static string Drivers => Path.Combine(Root, "drivers");
    public static string Tracks => Path.Combine(Root, "tracks");
    public static string Settings => Path.Combine(Root, "GameSettings.json");

    static string Find()
    {
        var env = Environment.GetEnvironmentVariable("KARTWHEEL_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "GameSettings.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
