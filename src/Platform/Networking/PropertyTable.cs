namespace Kartwheel.Platform.Networking;

/// <summary>
/// Player custom properties: string keys and bool, int, float or string values. Setting a key
/// to null removes it.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> values) : base(StringComparer.Ordinal)
    {
        foreach (var (k, v) in values) this[k] = v;
    }

    /// <summary>Merges changed values in: a null value removes its key.</summary>
    public void Merge(IEnumerable<KeyValuePair<string, object?>> changed)
    {
        foreach (var (k, v) in changed)
        {
            if (v == null) Remove(k);
            else this[k] = v;
        }
    }
}
