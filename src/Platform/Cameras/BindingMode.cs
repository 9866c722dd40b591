namespace Kartwheel.Platform.Cameras;

/// <summary>The frame a virtual camera's follow offset is measured in.</summary>
public enum BindingMode
{
    /// <summary>The target's heading only, so the view stays level when the target tilts.</summary>
    LockToTargetWithWorldUp,
    /// <summary>The target's full rotation.</summary>
    LockToTarget,
    /// <summary>World axes.</summary>
    WorldSpace,
}
