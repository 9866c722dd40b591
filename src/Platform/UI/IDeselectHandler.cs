namespace Kartwheel.Platform.UI;

/// <summary>Called when this object stops being the focused one.</summary>
public interface IDeselectHandler
{
    void OnDeselect();
}
