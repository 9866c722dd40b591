namespace Kartwheel.Rooms.Server;

/// <summary>One reliable message on its way to a member, until the member acknowledges it.</summary>
internal sealed class PendingReliable
{
    public ServerPeer? Owner;
    public int Bytes;
    public long SentAt;
    public bool Delivered;
}
