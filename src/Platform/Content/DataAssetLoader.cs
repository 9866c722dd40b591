using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kartwheel.Platform.Content.Json;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Content;

/// <summary>
/// Reads data assets from JSON. Field names are the asset's field names; an unknown field, a
/// wrong type or a failed check is reported as "FILE: FIELD: message", and the asset is left out.
/// </summary>
public static class DataAssetLoader
{
    // Before the options, which hold it.
    static readonly ContentTypeResolver Resolver = new();

    public static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new JsonStringEnumConverter());
        o.TypeInfoResolver = Resolver;
        return o;
    }

    /// <summary>
    /// Lets a content assembly describe its own asset types (generated at compile time) instead of
    /// the serializer working them out by reflection at the first load. Other types are still read
    /// by reflection, with the same options and the same messages.
    /// </summary>
    public static void AddTypeInfo(IJsonTypeInfoResolver resolver) => Resolver.Add(resolver);

    /// <summary>Parses a JSON text; <paramref name="fileLabel"/> names the source in messages.</summary>
    public static AssetLoadResult<T> Parse<T>(string json, string fileLabel) where T : DataAsset
    {
        // An asset type may hand the loader its compile-time descriptions from its static constructor.
        RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);
        var errors = new List<string>();
        T? asset = null;
        try
        {
            asset = JsonSerializer.Deserialize<T>(json, Options);
            if (asset == null) errors.Add($"{fileLabel}: the file holds no {typeof(T).Name}");
        }
        catch (JsonException e)
        {
            var missing = MissingFields(e.Message);
            if (missing.Count > 0)
            {
                var at = FieldOf(e.Path);
                foreach (var f in missing) errors.Add($"{fileLabel}: {(at.Length > 0 ? at[..^2] + "." : "")}{f}: is required");
            }
            else errors.Add($"{fileLabel}: {FieldOf(e.Path)}{Clean(e.Message)}");
        }
        if (asset != null)
        {
            if (string.IsNullOrEmpty(asset.name)) asset.name = Path.GetFileNameWithoutExtension(fileLabel);
            var problems = new List<string>();
            try { asset.Validate(problems); }
            catch (Exception e) { problems.Add($"validation failed: {e.Message}"); }
            foreach (var p in problems) errors.Add($"{fileLabel}: {p}");
        }
        return new AssetLoadResult<T>(errors.Count == 0 ? asset : null, errors);
    }

    public static AssetLoadResult<T> LoadFile<T>(string path) where T : DataAsset
    {
        var label = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new AssetLoadResult<T>(null, new[] { $"{label}: cannot read: {e.Message}" });
        }
        return Parse<T>(text, label);
    }

    /// <summary>
    /// Loads every *.json file of a folder as T and registers each under "prefix/name". Bad files
    /// are logged and left out; the good ones are returned sorted by file name.
    /// </summary>
    public static List<T> LoadFolder<T>(string folder, string prefix) where T : DataAsset
    {
        var list = new List<T>();
        if (!Directory.Exists(folder)) return list;
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var r = LoadFile<T>(f);
            foreach (var e in r.Errors) Log.Error(e);
            if (r.Asset == null) continue;
            ResourceStore.Register(prefix.Length == 0 ? r.Asset.name : prefix + "/" + r.Asset.name, r.Asset);
            list.Add(r.Asset);
        }
        return list;
    }

    /// <summary>The fields named by the serializer's "missing required properties" message.</summary>
    static List<string> MissingFields(string message)
    {
        var names = new List<string>();
        var at = message.IndexOf("missing required properties", StringComparison.Ordinal);
        if (at < 0) return names;
        var colon = message.IndexOf(':', at);
        var end = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (colon < 0) return names;
        var list = end > colon ? message[(colon + 1)..end] : message[(colon + 1)..];
        foreach (var part in list.Split(','))
        {
            var n = part.Trim().TrimEnd('.').Trim('\'', ' ');
            if (n.Length > 0) names.Add(n);
        }
        return names;
    }

    static string FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "";
        var p = path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
        return p + ": ";
    }

    static string Clean(string message)
    {
        // System.Text.Json appends "Path: ... | LineNumber: ..." which the field prefix already says.
        var i = message.IndexOf(" Path:", StringComparison.Ordinal);
        var core = i > 0 ? message[..i] : message;
        var line = message.IndexOf("LineNumber: ", StringComparison.Ordinal);
        if (line > 0)
        {
            var end = message.IndexOf(' ', line + 12);
            var num = end > 0 ? message[(line + 12)..end] : message[(line + 12)..];
            if (int.TryParse(num.Trim('|', ' '), out var n)) core += $" (line {n + 1})";
        }
        return core.TrimEnd('.');
    }
}
