using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>One tab of a <see cref="TabGroup"/>: forwards the pointer to its group and raises its own select events with its index.</summary>
public class MyTabButton : Selectable, IPointerClickHandler, ISubmitHandler
{
    public SceneEvent<int> onSelect = new();
    public SceneEvent<int> onDeselect = new();
    public PlatformImage? bg;
    public TabGroup? group;

    protected override void Awake()
    {
        bg = GetComponent<PlatformImage>();
        group ??= GetComponentInParent<TabGroup>(true);
        // The group paints the tab; the tint would fight it.
        transition = SelectableTransition.None;
    }

    public int Index => transform.GetSiblingIndex();

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        FindGroup()?.OnTabEnter(this);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        FindGroup()?.OnTabExit(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        FindGroup()?.OnTabSelected(this);
    }

    /// <summary>Enter or A on a focused tab chooses it, as a click does.</summary>
    public void OnSubmit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        FlashPressed();
        FindGroup()?.OnTabSelected(this);
    }

    public override void OnSelect()
    {
        // Keyboard focus shows as the hover colour.
        if (group != null && !ReferenceEquals(group.selectedTab, this)) group.OnTabEnter(this);
    }

    public override void OnDeselect() => group?.ResetTabs();

    TabGroup? FindGroup() => group ??= GetComponentInParent<TabGroup>(true);

    /// <summary>Raises <see cref="onSelect"/> with the tab's index (the group calls it); <see cref="Focus"/> gives it the keyboard focus.</summary>
    public new void Select() => onSelect.Invoke(Index);

    public void Focus() => base.Select();

    public void Deselect() => onDeselect.Invoke(Index);
}
