using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Storage;

/// <summary>
/// The player's stored settings and progress: typed int, float and string values by key, kept
/// as JSON. Every change is written at once and atomically (temporary file, flush to disk,
/// rename), so a crash never leaves a half-written file. A damaged file is set aside as .bad.
/// </summary>
public static class Preferences
{
    static readonly object gate = new();
    static Dictionary<string, int> ints = new();
    static Dictionary<string, float> floats = new();
    static Dictionary<string, string> strings = new();
    static string? loadedFrom;

    /// <summary>Test hook: throws after this many bytes of a write, as if the process died mid-write.</summary>
    internal static int? failWriteAfterBytes;

    /// <summary>Raised with the key after a value was set or deleted (on the thread that changed it, after it is stored).</summary>
    public static event Action<string>? Changed;

    /// <summary>The file in use; set by <see cref="Open"/> (defaults to the config folder).</summary>
    public static string FilePath => loadedFrom ?? AppPaths.PreferencesFile;

    /// <summary>Loads the preferences from a file (or the default one), forgetting what was held.</summary>
    public static void Open(string? path = null)
    {
        lock (gate)
        {
            loadedFrom = path ?? AppPaths.PreferencesFile;
            ints = new(); floats = new(); strings = new();
            if (!File.Exists(loadedFrom)) return;
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(loadedFrom)) as JsonObject
                    ?? throw new JsonException("the file is not a JSON object");
                Read(root, "ints", ints, n => n.GetValue<int>());
                Read(root, "floats", floats, n => n.GetValue<float>());
                Read(root, "strings", strings, n => n.GetValue<string>());
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
            {
                ints = new(); floats = new(); strings = new();
                var bad = loadedFrom + ".bad";
                try { File.Move(loadedFrom, bad, true); }
                catch (IOException) { }
                Log.Warning($"Preferences file {loadedFrom} is damaged ({e.Message}); kept as {bad}, using defaults");
            }
        }
    }

    static void Read<T>(JsonObject root, string section, Dictionary<string, T> into, Func<JsonNode, T> get)
    {
        if (root[section] is not JsonObject obj) return;
        foreach (var (k, v) in obj)
            if (v != null) into[k] = get(v);
    }

    static void EnsureOpen()
    {
        if (loadedFrom == null) Open();
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) { EnsureOpen(); return ints.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) { EnsureOpen(); return floats.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) { EnsureOpen(); return strings.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static bool HasKey(string key)
    {
        lock (gate) { EnsureOpen(); return ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key); }
    }

    public static void SetInt(string key, int value) => Set(key, () => { Forget(key); ints[key] = value; });

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "stored numbers must be finite");
        Set(key, () => { Forget(key); floats[key] = value; });
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, () => { Forget(key); strings[key] = value; });
    }

    public static void DeleteKey(string key) => Set(key, () => Forget(key));

    public static void DeleteAll()
    {
        List<string> keys;
        lock (gate)
        {
            EnsureOpen();
            keys = new List<string>(ints.Keys);
            keys.AddRange(floats.Keys);
            keys.AddRange(strings.Keys);
            ints.Clear(); floats.Clear(); strings.Clear();
            Save();
        }
        foreach (var key in keys) Changed?.Invoke(key);
    }

    static void Forget(string key)
    {
        ints.Remove(key); floats.Remove(key); strings.Remove(key);
    }

    static void Set(string key, Action change)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (gate)
        {
            EnsureOpen();
            change();
            Save();
        }
        Changed?.Invoke(key);
    }

    /// <summary>Writes the file now (every change already does).</summary>
    public static void Save()
    {
        lock (gate)
        {
            EnsureOpen();
            var path = loadedFrom!;
            var bytes = Encoding.UTF8.GetBytes(Serialize());
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var tmp = path + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    if (failWriteAfterBytes is int n && n < bytes.Length)
                    {
                        fs.Write(bytes, 0, n);
                        fs.Flush(true);
                        throw new IOException("simulated crash during write");
                    }
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                File.Move(tmp, path, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot save preferences to {path}: {e.Message}");
                if (failWriteAfterBytes != null) throw;
            }
        }
    }

    static string Serialize()
    {
        var root = new JsonObject();
        var oi = new JsonObject();
        foreach (var (k, v) in Sorted(ints)) oi[k] = v;
        var of = new JsonObject();
        foreach (var (k, v) in Sorted(floats)) of[k] = v;
        var os = new JsonObject();
        foreach (var (k, v) in Sorted(strings)) os[k] = v;
        root["ints"] = oi;
        root["floats"] = of;
        root["strings"] = os;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    static IEnumerable<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> d)
    {
        var keys = new List<string>(d.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys) yield return new(k, d[k]);
    }

    /// <summary>Forgets the loaded values without touching the file (tests).</summary>
    internal static void Unload()
    {
        lock (gate)
        {
            loadedFrom = null;
            ints = new(); floats = new(); strings = new();
        }
    }

    internal static string Describe() => string.Create(CultureInfo.InvariantCulture, $"{ints.Count} ints, {floats.Count} floats, {strings.Count} strings");
}
