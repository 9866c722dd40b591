namespace Kartwheel.Platform.Animation;

/// <summary>Which part of a transform an animator parameter moves.</summary>
public enum BindingChannel
{
    /// <summary>Euler degrees per unit of the parameter, on top of the rest rotation.</summary>
    LocalRotation,
    /// <summary>Offset per unit, from the rest position.</summary>
    LocalPosition,
    /// <summary>Scale change per unit, from the rest scale.</summary>
    LocalScale,
}
