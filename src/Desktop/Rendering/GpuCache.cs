using System.Runtime.CompilerServices;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// GPU objects made for CPU-side resources, living exactly as long as their resource: lookups go
/// through a weak table, and a sweep frees the GPU side of resources the collector took.
/// </summary>
internal sealed class GpuCache<TKey, TValue> where TKey : class where TValue : class
{
    readonly ConditionalWeakTable<TKey, TValue> table = new();
    readonly List<(WeakReference<TKey> key, TValue value)> entries = new();
    readonly Action<TValue> free;

    public GpuCache(Action<TValue> free) => this.free = free;

    public int Count => entries.Count;

    public bool TryGet(TKey key, out TValue value) => table.TryGetValue(key, out value!);

    /// <summary>Sums a figure over every live entry (the memory report); keys already collected count too.</summary>
    public long Sum(Func<TKey?, TValue, long> measure)
    {
        long total = 0;
        foreach (var (key, value) in entries) total += measure(key.TryGetTarget(out var k) ? k : null, value);
        return total;
    }

    public void Add(TKey key, TValue value)
    {
        table.Add(key, value);
        entries.Add((new WeakReference<TKey>(key), value));
    }

    /// <summary>Frees what belongs to collected resources; returns how many went.</summary>
    public int Sweep()
    {
        var gone = 0;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].key.TryGetTarget(out _)) continue;
            free(entries[i].value);
            entries[i] = entries[^1];
            entries.RemoveAt(entries.Count - 1);
            gone++;
        }
        return gone;
    }

    /// <summary>Frees everything (the window is closing).</summary>
    public void Clear()
    {
        foreach (var (key, value) in entries)
        {
            free(value);
            if (key.TryGetTarget(out var k)) table.Remove(k);
        }
        entries.Clear();
    }
}
