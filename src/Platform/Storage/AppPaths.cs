namespace Kartwheel.Platform.Storage;

/// <summary>
/// Where the game keeps the player's files: preferences in the config folder
/// ($XDG_CONFIG_HOME/kartwheel), logs in the state folder ($XDG_STATE_HOME/kartwheel), the
/// player's own tracks in the data folder ($XDG_DATA_HOME/kartwheel/tracks), what the game can
/// make again in the cache folder ($XDG_CACHE_HOME/kartwheel), or all of them in one folder given
/// with --data-dir.
/// </summary>
public static class AppPaths
{
    const string AppFolder = "kartwheel";
    static string? dataDirOverride;

    /// <summary>Keeps preferences, logs and screenshots in one folder (tests, portable installs).</summary>
    public static void UseDataDir(string? dir)
        => dataDirOverride = string.IsNullOrEmpty(dir) ? null : Path.GetFullPath(dir);

    public static string? DataDirOverride => dataDirOverride;

    public static string ConfigDir => dataDirOverride ?? Combine(ConfigBase(), AppFolder);

    public static string StateDir => dataDirOverride ?? Combine(StateBase(), AppFolder);

    /// <summary>The player's own content: user tracks live in its tracks folder.</summary>
    public static string DataDir => dataDirOverride ?? Combine(DataBase(), AppFolder);

    /// <summary>Track files a player adds; they join the shipped ones.</summary>
    public static string UserTracksDir => Path.Combine(DataDir, "tracks");

    /// <summary>The best lap of each track, kept by the time trial.</summary>
    public static string GhostsDir => Path.Combine(DataDir, "ghosts");

    /// <summary>Files the game can do without and makes again: kept apart from the player's own.</summary>
    public static string CacheDir => dataDirOverride != null ? Path.Combine(dataDirOverride, "cache") : Combine(CacheBase(), AppFolder);

    public static string LogFile => Path.Combine(StateDir, "kartwheel.log");

    public static string PreferencesFile => Path.Combine(ConfigDir, "preferences.json");

    /// <summary>The user's pictures folder for screenshots, or the data folder when there is none.</summary>
    public static string PicturesDir
    {
        get
        {
            if (dataDirOverride != null) return dataDirOverride;
            var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(pics) && Directory.Exists(pics)) return Path.Combine(pics, "Kartwheel");
            return Path.Combine(StateDir, "screenshots");
        }
    }

    static string Combine(string a, string b) => Path.Combine(a, b);

    static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string ConfigBase()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home, "Library", "Application Support");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home, ".config");
    }

    static string DataBase()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home, "Library", "Application Support");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home, ".local", "share");
    }

    static string CacheBase()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home, "Library", "Caches");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home, ".cache");
    }

    static string StateBase()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home, "Library", "Logs");
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home, ".local", "state");
    }
}
