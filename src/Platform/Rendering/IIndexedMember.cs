namespace Kartwheel.Platform.Rendering;

/// <summary>A member of an <see cref="IndexedSet{T}"/>: remembers its slot (-1 when out).</summary>
internal interface IIndexedMember
{
    int MemberIndex { get; set; }
}
