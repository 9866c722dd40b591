namespace Kartwheel.Platform.UI.Events;

/// <summary>Called when this object stops being the focused one.</summary>
public interface IDeselectHandler
{
    void OnDeselect();
}
