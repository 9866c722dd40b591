namespace Kartwheel.Platform.Networking;

/// <summary>Who runs a remote procedure call.</summary>
public enum RpcTarget
{
    /// <summary>Every player; the caller runs it at once.</summary>
    All,
    /// <summary>Every other player.</summary>
    Others,
    /// <summary>The master client only.</summary>
    MasterClient,
}
