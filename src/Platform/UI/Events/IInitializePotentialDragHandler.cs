namespace Kartwheel.Platform.UI.Events;

/// <summary>Called when a press lands on a drag handler; it may switch the drag threshold off.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
