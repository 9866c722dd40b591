namespace Kartwheel.Game.Tracks.Objects;

/// <summary>When an <see cref="Interactable"/> calls its own <see cref="Interactable.Interact"/>.</summary>
public enum TriggerType
{
    /// <summary>Once, at the interactable's creation, with no collider.</summary>
    OnCreation = 0,
    /// <summary>When one of its triggers accepts an entering collider.</summary>
    OnVolumeEnter = 1,
    /// <summary>On every physics step in which one of its triggers holds an accepted collider.</summary>
    OnVolumeStay = 2,
    /// <summary>When one of its triggers accepts a leaving collider.</summary>
    OnVolumeExit = 3,
    /// <summary>Never by the volumes; only when another component or a bound listener calls it.</summary>
    CustomFunctionCall = 4,
}
