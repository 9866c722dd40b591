namespace Kartwheel.Platform.Core;

/// <summary>The moments at which the engine calls a component.</summary>
public enum Hook
{
    Awake,
    OnEnable,
    OnDisable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDestroy,
}
