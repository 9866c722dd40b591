namespace Kartwheel.Rooms;

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup : byte
{
    /// <summary>Every other player in the room.</summary>
    Others = 0,
    /// <summary>Every player, the sender included (its copy comes back from the server).</summary>
    All = 1,
    /// <summary>The room's master client only (the sender too, when it is the master).</summary>
    MasterClient = 2,
}
