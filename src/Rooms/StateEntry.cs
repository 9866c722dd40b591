using System.Numerics;

namespace Kartwheel.Rooms;

/// <summary>The synchronised state of one owned network view.</summary>
public readonly record struct StateEntry(int ViewId, Vector3 Position, Quaternion Rotation);
