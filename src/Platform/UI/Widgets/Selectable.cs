using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>
/// Base of widgets the player can use: the interactable flag (together with the canvas groups
/// above), the colour tint of the states normal, highlighted, pressed, selected and disabled,
/// and focus navigation by position. Subclasses that override a pointer handler or OnDisable
/// call the base first.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool interactableValue = true;
    public SelectableTransition transition = SelectableTransition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;
    NavigationMode navigationValue = NavigationMode.Automatic;

    public NavigationMode navigation
    {
        get => navigationValue;
        set { navigationValue = value; Transform.edits++; }
    }

    /// <summary>Explicit neighbours for focus movement; unset ones are found by position.</summary>
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;

    [NonSerialized] protected bool isPointerInside;
    [NonSerialized] protected bool isPointerDown;
    [NonSerialized] float flashUntil = -1f;
    [NonSerialized] bool tintStarted;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            Transform.edits++;
        }
    }

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue) return false;
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var list = t.gameObject.ComponentList;
            var stop = false;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>True when this is the focused object of the event system.</summary>
    public bool isSelected => EventSystem.currentSelectedGameObject == gameObject;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPressedState()) return SelectionState.Pressed;
            if (isSelected) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether a press with the pointer gives this widget the focus (text fields do, buttons do not).</summary>
    protected virtual bool selectOnPointerDown => false;

    protected virtual bool IsPressedState() => isPointerDown || Time.unscaledTime < flashUntil;

    /// <summary>Shows the pressed tint briefly, for presses by key or gamepad.</summary>
    protected void FlashPressed() => flashUntil = Time.unscaledTime + MathF.Max(colors.fadeDuration, 0.1f);

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        if (selectOnPointerDown && IsInteractable() && navigation != NavigationMode.None)
            EventSystem.SetSelectedGameObject(gameObject);
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        isPointerDown = false;
    }

    public virtual void OnSelect() { }

    public virtual void OnDeselect() { }

    /// <summary>Gives this widget the focus.</summary>
    public virtual void Select() => EventSystem.SetSelectedGameObject(gameObject);

    public Selectable? FindSelectableOnUp() => selectOnUp ?? EventSystem.FindSelectable(this, MoveDirection.Up);
    public Selectable? FindSelectableOnDown() => selectOnDown ?? EventSystem.FindSelectable(this, MoveDirection.Down);
    public Selectable? FindSelectableOnLeft() => selectOnLeft ?? EventSystem.FindSelectable(this, MoveDirection.Left);
    public Selectable? FindSelectableOnRight() => selectOnRight ?? EventSystem.FindSelectable(this, MoveDirection.Right);

    internal Selectable? FindSelectableOn(MoveDirection dir) => dir switch
    {
        MoveDirection.Up => FindSelectableOnUp(),
        MoveDirection.Down => FindSelectableOnDown(),
        MoveDirection.Left => FindSelectableOnLeft(),
        _ => FindSelectableOnRight(),
    };

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        tintStarted = false;
        if (isSelected) EventSystem.SetSelectedGameObject(null);
    }

    /// <summary>Keeps the widget's parts in step; the layout pass calls it before the children are placed.</summary>
    internal virtual void Refresh() { }

    /// <summary>True for widgets whose <see cref="Refresh"/> does something.</summary>
    internal virtual bool Refreshes => false;

    internal void UpdateTint(float dt)
    {
        var g = targetGraphic ??= GetComponent<Graphic>();
        if (g == null) return;
        var target = transition == SelectableTransition.ColorTint
            ? colors.For(currentSelectionState) * colors.colorMultiplier
            : Mathematics.Color.white;
        g.FadeTint(target, colors.fadeDuration, !tintStarted);
        tintStarted = true;
        g.AdvanceTint(dt);
    }
}
