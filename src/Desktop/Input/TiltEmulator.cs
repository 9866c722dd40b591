using System.Numerics;

namespace Kartwheel.Desktop.Input;

/// <summary>
/// A phone's accelerometer for a desktop: arrow keys or the left stick tip an imaginary device.
/// Up tips it forward (z toward -1), right rolls it right (x toward +0.5, a full steer for the
/// drivers' "x times 2"); it eases toward the target like a hand would, and rests flat.
/// </summary>
public sealed class TiltEmulator
{
    /// <summary>Sideways reading at a full right input.</summary>
    public const float FullRoll = 0.5f;
    /// <summary>How fast the reading follows the input, per second.</summary>
    public const float Rate = 8f;

    Vector2 current;

    /// <summary>The reading in g: x right, y up, z toward the player.</summary>
    public Vector3 Acceleration
    {
        get
        {
            var x = current.X * FullRoll;
            var z = -current.Y;
            var y = -MathF.Sqrt(MathF.Max(0f, 1f - x * x - z * z));
            return new Vector3(x, y, z);
        }
    }

    /// <summary>Moves toward the input: steer (-1 left .. 1 right) and throttle (-1 back .. 1 forward).</summary>
    public void Update(float steer, float throttle, float deltaSeconds)
    {
        var target = new Vector2(Math.Clamp(steer, -1f, 1f), Math.Clamp(throttle, -1f, 1f));
        var k = 1f - MathF.Exp(-Rate * MathF.Max(0f, deltaSeconds));
        current += (target - current) * k;
        if (Vector2.DistanceSquared(current, target) < 1e-8f) current = target;
    }

    public void Reset() => current = default;

}
