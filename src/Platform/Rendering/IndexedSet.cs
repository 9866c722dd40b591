namespace Kartwheel.Platform.Rendering;

/// <summary>
/// An unordered set with O(1) add and remove that allocates nothing once grown: the last member
/// moves into a removed member's slot. The renderers keep their enabled instances in one.
/// </summary>
internal sealed class IndexedSet<T> where T : class, IIndexedMember
{
    readonly List<T> items = new(256);

    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        if (item.MemberIndex >= 0) return;
        item.MemberIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        var i = item.MemberIndex;
        if (i < 0) return;
        var last = items.Count - 1;
        var moved = items[last];
        items[i] = moved;
        moved.MemberIndex = i;
        items.RemoveAt(last);
        item.MemberIndex = -1;
    }

    public void Clear()
    {
        foreach (var r in items) r.MemberIndex = -1;
        items.Clear();
    }
}
