namespace Kartwheel.Rooms.Server;

/// <summary>A networked object of a room, kept so that players who join later create it too.</summary>
internal sealed class CachedObject
{
    public CachedObject(int[] viewIds, int owner, byte[] message)
    {
        ViewIds = viewIds;
        Owner = owner;
        Message = message;
    }

    public int[] ViewIds { get; }
    public int RootViewId => ViewIds[0];
    public int Owner { get; }

    /// <summary>The creation message exactly as the other players got it.</summary>
    public byte[] Message { get; }
}
