namespace Kartwheel.Platform.Content;

/// <summary>
/// Named assets: data assets, templates, clips and sprites, registered by content code and by
/// the JSON files under assets/. A path such as "Karts/Red" is just a name.
/// </summary>
public static class ResourceStore
{
    static readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public static void Register(string name, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        lock (gate) assets[name] = asset;
        if (asset is DataAsset d && string.IsNullOrEmpty(d.name)) d.name = LastSegment(name);
    }

    static string LastSegment(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    /// <summary>The asset of that name and type, or null when there is none.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (gate) return assets.TryGetValue(name, out var a) ? a as T : null;
    }

    public static bool Contains(string name)
    {
        lock (gate) return assets.ContainsKey(name);
    }

    /// <summary>Every asset of type T whose name starts with the folder prefix (all when empty), sorted by name.</summary>
    public static List<T> LoadAll<T>(string folder = "") where T : class
    {
        var prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        var list = new List<(string, T)>();
        lock (gate)
        {
            foreach (var (k, v) in assets)
                if (v is T t && (prefix.Length == 0 || k.StartsWith(prefix, StringComparison.Ordinal))) list.Add((k, t));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        var result = new List<T>(list.Count);
        foreach (var (_, t) in list) result.Add(t);
        return result;
    }

    public static bool Unregister(string name)
    {
        lock (gate) return assets.Remove(name);
    }

    public static void Clear()
    {
        lock (gate) assets.Clear();
    }
}
