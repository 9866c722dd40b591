namespace Kartwheel.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the step, in mass x units / s²: heavier bodies speed up less.</summary>
    Force,

    /// <summary>A continuous acceleration over the step, in units / s²: the same for every mass.</summary>
    Acceleration,

    /// <summary>An instant push in mass x units / s: heavier bodies speed up less.</summary>
    Impulse,

    /// <summary>An instant change of velocity in units / s: the same for every mass.</summary>
    VelocityChange,
}
