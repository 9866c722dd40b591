namespace Kartwheel.Platform.UI.Events;

/// <summary>Called when the press that went down on this object ends, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
