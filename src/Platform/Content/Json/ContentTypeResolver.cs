using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kartwheel.Platform.Content.Json;

/// <summary>
/// Type metadata for the data asset loader: from the resolvers added (first added, first asked),
/// else by reflection. A type is resolved once per options; a resolver added later serves the
/// types not yet read.
/// </summary>
internal sealed class ContentTypeResolver : IJsonTypeInfoResolver
{
    readonly DefaultJsonTypeInfoResolver reflection = new();
    volatile IJsonTypeInfoResolver[] added = Array.Empty<IJsonTypeInfoResolver>();
    readonly Lock gate = new();

    public void Add(IJsonTypeInfoResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (gate)
        {
            if (Array.IndexOf(added, resolver) >= 0) return;
            added = [.. added, resolver];
        }
    }

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        foreach (var r in added)
        {
            var info = r.GetTypeInfo(type, options);
            if (info != null) return info;
        }
        return reflection.GetTypeInfo(type, options);
    }
}
