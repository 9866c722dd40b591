namespace Kartwheel.Platform.UI.Events;

/// <summary>Called when the pointer leaves this object and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
