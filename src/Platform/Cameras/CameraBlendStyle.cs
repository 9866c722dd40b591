namespace Kartwheel.Platform.Cameras;

public enum CameraBlendStyle
{
    /// <summary>Jumps to the new view at once.</summary>
    Cut,
    Linear,
    EaseInOut,
    EaseIn,
    EaseOut,
}
