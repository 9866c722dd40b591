using LiteNetLib;

namespace Kartwheel.Rooms;

/// <summary>
/// Constants and limits of the room service's wire protocol. Both ends enforce the limits: the
/// client refuses to send past them, the server drops what exceeds them.
/// </summary>
public static class RoomProtocol
{
    public const int DefaultPort = 7777;

    /// <summary>Bumped whenever the wire format changes; a client of another protocol is refused.</summary>
    public const ushort Version = 1;

    /// <summary>Channel of everything that must arrive in order (control, events, calls, creation).</summary>
    internal const byte ControlChannel = 0;

    /// <summary>Channel of object state: only the newest update counts.</summary>
    internal const byte StateChannel = 1;

    internal const byte ChannelCount = 2;

    public const int MaxNicknameLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxPropertyKeyLength = 64;
    public const int MaxPropertyStringLength = 256;
    public const int MaxPropertiesPerPlayer = 32;

    /// <summary>Largest encoded property table of one player (all its keys and values together).</summary>
    public const int MaxPropertyBytes = 2048;
    public const int MaxResourcePathLength = 128;
    public const int MaxMethodNameLength = 64;
    public const int MaxGameVersionLength = 32;
    public const int MaxLevelNameLength = 64;

    /// <summary>Largest string inside event content, call arguments or creation data, in UTF-8 bytes.</summary>
    public const int MaxValueStringBytes = 1024;

    /// <summary>Largest byte array or object array inside a value.</summary>
    public const int MaxValueArrayLength = 256;

    /// <summary>Deepest nesting of arrays inside a value.</summary>
    public const int MaxValueDepth = 4;

    /// <summary>
    /// Largest encoded event content or call argument list, reliable or not (an unreliable event
    /// too big for one datagram goes reliably instead).
    /// </summary>
    public const int MaxPayloadBytes = 4096;

    /// <summary>Largest encoded creation data of a networked object (kept for later joiners).</summary>
    public const int MaxCreationDataBytes = 1024;

    /// <summary>Largest message the server accepts at all.</summary>
    public const int MaxMessageBytes = 8192;

    /// <summary>Network views one networked creation may carry.</summary>
    public const int MaxViewsPerObject = 16;

    /// <summary>View ids of actor N are N * MaxViewsPerActor + 1 .. N * MaxViewsPerActor + MaxViewsPerActor - 1.</summary>
    public const int MaxViewsPerActor = 1000;

    /// <summary>
    /// State entries in one state message, so that it fits one datagram of the transport's
    /// smallest packet size: a 6-byte header and 32 bytes an entry within 1,020 bytes.
    /// <see cref="RoomClient.SendStates"/> takes any number and splits them.
    /// </summary>
    public const int MaxStatesPerMessage = 31;

    public const byte DefaultMaxPlayers = 8;

    /// <summary>
    /// Room names and nicknames: the right length and no control characters (they end up in
    /// logs and on screens).
    /// </summary>
    public static bool IsValidName(string? name, int maxLength, bool allowEmpty)
    {
        if (name == null) return false;
        if (name.Length == 0) return allowEmpty;
        if (name.Length > maxLength) return false;
        foreach (var ch in name)
            if (char.IsControl(ch)) return false;
        return true;
    }

    /// <summary>The actor that owns a view id, or 0 for ids outside every actor's range.</summary>
    public static int ActorOfView(int viewId)
        => viewId > 0 && viewId % MaxViewsPerActor != 0 ? viewId / MaxViewsPerActor : 0;

    /// <summary>
    /// How a message goes to a peer: one too big for a single datagram goes reliably but unordered,
    /// later but whole, as the transport fragments only reliable messages.
    /// </summary>
    internal static DeliveryMethod DeliveryFor(NetPeer peer, int length, DeliveryMethod method)
        => method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced && length > peer.GetMaxSinglePacketSize(method)
            ? DeliveryMethod.ReliableUnordered
            : method;
}
