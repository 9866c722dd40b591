namespace Kartwheel.Rooms;

/// <summary>Who runs a remote procedure call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every player; the sender runs it at once, the others when it arrives.</summary>
    All = 0,
    /// <summary>Every other player.</summary>
    Others = 1,
    /// <summary>The master client only.</summary>
    MasterClient = 2,
}
