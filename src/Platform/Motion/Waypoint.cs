using System.Numerics;

namespace Kartwheel.Platform.Motion;

/// <summary>A point a smooth path passes through, in the path's own coordinates, with a roll in degrees about the path's direction.</summary>
public struct Waypoint : IEquatable<Waypoint>
{
    public Vector3 position;
    public float roll;

    public Waypoint(Vector3 position, float roll = 0f)
    {
        this.position = position;
        this.roll = roll;
    }

    public readonly bool Equals(Waypoint other) => position == other.position && roll == other.roll;
    public override readonly bool Equals(object? obj) => obj is Waypoint w && Equals(w);
    public override readonly int GetHashCode() => HashCode.Combine(position, roll);
    public static bool operator ==(Waypoint a, Waypoint b) => a.Equals(b);
    public static bool operator !=(Waypoint a, Waypoint b) => !a.Equals(b);
    public override readonly string ToString() => $"{position} roll {roll}";
}
