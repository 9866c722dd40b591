namespace Kartwheel.Platform.Networking;

/// <summary>Who receives a raised event.</summary>
public enum EventReceivers
{
    /// <summary>Every other player in the room (the default).</summary>
    Others,
    /// <summary>Every player, the sender too.</summary>
    All,
    /// <summary>The master client only.</summary>
    MasterClient,
}
