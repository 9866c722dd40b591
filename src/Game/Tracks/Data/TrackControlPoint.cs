using System.Numerics;
using System.Text.Json.Serialization;

namespace Kartwheel.Game.Tracks.Data;

/// <summary>One point of a track's closed centre line.</summary>
public sealed class TrackControlPoint
{
    /// <summary>World position of the road's centre; y is its height.</summary>
    [JsonRequired] public Vector3 position;
    /// <summary>Road width from edge to edge.</summary>
    [JsonRequired] public float width = 20f;
    /// <summary>Degrees the road rolls about its centre line; positive lowers the right edge.</summary>
    public float banking;
}
