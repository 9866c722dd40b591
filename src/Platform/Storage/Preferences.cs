namespace Kartwheel.Platform.Storage;

/// <summary>
/// The player's stored settings and progress: typed int, float and string values by key, kept
/// as JSON. Every change is written at once and atomically, merged with what other game
/// processes sharing the file have written. Reading or writing never throws and never stops the
/// game: a damaged file is set aside as .bad, an unreadable one is left alone, and the log says
/// what happened.
/// </summary>
public static class Preferences
{
    static readonly object gate = new();
    static PreferenceStore? store;

    /// <summary>Test hook: a write stops after this many bytes, as if the process died mid-write.</summary>
    internal static int? failWriteAfterBytes;

    /// <summary>Raised with the key after a value was set or deleted (on the thread that changed it, after it is stored).</summary>
    public static event Action<string>? Changed;

    /// <summary>The file in use; set by <see cref="Open"/> (defaults to the config folder).</summary>
    public static string FilePath { get { lock (gate) return store?.FilePath ?? AppPaths.PreferencesFile; } }

    /// <summary>Loads the preferences from a file (or the default one), forgetting what was held.</summary>
    public static void Open(string? path = null)
    {
        var s = new PreferenceStore(path ?? AppPaths.PreferencesFile);
        s.Load();
        lock (gate) store = s;
    }

    static PreferenceStore Store
    {
        get
        {
            lock (gate)
            {
                if (store != null) return store;
            }
            Open();
            lock (gate) return store!;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.TryGetInt(key, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGetFloat(key, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Store.TryGetString(key, out var v) ? v : defaultValue;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Store.SetInt(key, value);
        Changed?.Invoke(key);
    }

    public static void SetFloat(string key, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "stored numbers must be finite");
        Store.SetFloat(key, value);
        Changed?.Invoke(key);
    }

    public static void SetString(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        Store.SetString(key, value);
        Changed?.Invoke(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Store.Delete(key);
        Changed?.Invoke(key);
    }

    public static void DeleteAll()
    {
        foreach (var key in Store.DeleteAll()) Changed?.Invoke(key);
    }

    /// <summary>Writes what changed now (every change already does); never throws.</summary>
    public static void Save() => Store.Save();

    /// <summary>Forgets the loaded values without touching the file (tests).</summary>
    internal static void Unload()
    {
        lock (gate) store = null;
    }

    internal static string Describe() => Store.Describe();
}
