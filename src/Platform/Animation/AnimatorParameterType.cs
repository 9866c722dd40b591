namespace Kartwheel.Platform.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A flag that stays set until it is consumed or reset.</summary>
    Trigger,
}
