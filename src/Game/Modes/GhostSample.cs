using System.Numerics;

namespace Kartwheel.Game.Modes;

/// <summary>One physics step of a recorded lap: where the kart's model stood and its turbo state.</summary>
public struct GhostSample
{
    public Vector3 position;
    public Quaternion rotation;
    /// <summary>Bit 0 boosting, bit 1 drifting, bits 2-3 the drift's turbo stage (0-3).</summary>
    public byte turbo;

    public GhostSample(Vector3 position, Quaternion rotation, byte turbo)
    {
        this.position = position;
        this.rotation = rotation;
        this.turbo = turbo;
    }

    public readonly bool Boosting => (turbo & 1) != 0;
    public readonly bool Drifting => (turbo & 2) != 0;
    public readonly int TurboStage => (turbo >> 2) & 3;

    public static byte Turbo(bool boosting, bool drifting, int stage)
        => (byte)((boosting ? 1 : 0) | (drifting ? 2 : 0) | ((Math.Clamp(stage, 0, 3)) << 2));
}
