using System.Diagnostics;
using LiteNetLib;

namespace Kartwheel.Rooms.Server;

/// <summary>One connected client as the server keeps it.</summary>
internal sealed class ServerPeer
{
    public ServerPeer(int id, string nickname, string endPoint)
    {
        Id = id;
        Nickname = nickname;
        EndPoint = endPoint;
    }

    public int Id { get; }
    public string Nickname { get; }
    public string EndPoint { get; }
    public NetPeer? Net { get; set; }
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public int ActorNumber { get; set; }
    public bool Gone { get; set; }
    public readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    public int ObjectCount { get; set; }

    // rate limit: a token bucket, and the drops of the current second
    public double Tokens { get; set; } = double.NaN;
    public double ByteTokens { get; set; }
    public long LastRefill { get; set; }
    public long DropWindowStart { get; set; }
    public int DropsInWindow { get; set; }

    public int Malformed { get; set; }
    public long LastStateRefusal { get; set; } = long.MinValue;

    public override string ToString() => Nickname.Length > 0 ? $"client {Id} ({Nickname})" : $"client {Id}";

    public static long Now => Stopwatch.GetTimestamp();
}
