/*
 * Finds which object should get an event and calls its enabled components that implement the
 * handler interface T. GetEventHandler walks up the parents with HasHandler, Execute calls the
 * handlers on one object, and ExecuteHierarchy joins the two. The static delegates say which
 * interface method each event calls.
 */
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.UI.Events;

/// <summary>Sends an event to the handler components of an object, or of the nearest parent that has one.</summary>
internal static class ExecuteEvents
{
    /// <summary>
    /// Returns true if an enabled handler was found, even if it threw; a null object gives false.
    /// </summary>
    public static bool Execute<T>(SceneObject? go, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        if (go == null) return false;
        var list = go.ComponentList;
        var any = false;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not T handler || !c.isActiveAndEnabled) continue;
            any = true;
            // Caught per component, so one failing handler stops neither the others on the object
            // nor the caller.
            try { call(handler, data); }
            catch (Exception e) { Engine.ReportException(e, c, typeof(T).Name); }
        }
        return any;
    }

    /// <summary>
    /// Uses the same test as Execute, so an object found this way has a handler that Execute will
    /// call.
    /// </summary>
    public static bool HasHandler<T>(SceneObject go) where T : class
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// The search starts at the object itself; null means that neither it nor a parent has an
    /// enabled handler.
    /// </summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? go) where T : class
    {
        if (go == null) return null;
        for (Transform? t = go.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// Only the nearest object with a handler gets the event; it does not travel further up. The
    /// result names that object, or is null.
    /// </summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? go, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, data, call);
        return target;
    }

    // Cached calls, so sending an event allocates nothing.
    public static readonly Action<IPointerEnterHandler, PointerEventData?> enter = static (h, d) => h.OnPointerEnter(d!);
    /// <summary>
    /// The pointer calls hand the data on as non-null, so callers of these must pass it.
    /// </summary>
    public static readonly Action<IPointerExitHandler, PointerEventData?> exit = static (h, d) => h.OnPointerExit(d!);
    public static readonly Action<IPointerDownHandler, PointerEventData?> down = static (h, d) => h.OnPointerDown(d!);
    public static readonly Action<IPointerUpHandler, PointerEventData?> up = static (h, d) => h.OnPointerUp(d!);
    public static readonly Action<IPointerClickHandler, PointerEventData?> click = static (h, d) => h.OnPointerClick(d!);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData?> initDrag = static (h, d) => h.OnInitializePotentialDrag(d!);
    public static readonly Action<IBeginDragHandler, PointerEventData?> beginDrag = static (h, d) => h.OnBeginDrag(d!);
    public static readonly Action<IDragHandler, PointerEventData?> drag = static (h, d) => h.OnDrag(d!);
    public static readonly Action<IEndDragHandler, PointerEventData?> endDrag = static (h, d) => h.OnEndDrag(d!);
    public static readonly Action<IScrollHandler, PointerEventData?> scroll = static (h, d) => h.OnScroll(d!);
    /// <summary>
    /// Focus and submit events carry no pointer data: their callers pass null and the argument is
    /// ignored.
    /// </summary>
    public static readonly Action<ISelectHandler, PointerEventData?> select = static (h, _) => h.OnSelect();
    public static readonly Action<IDeselectHandler, PointerEventData?> deselect = static (h, _) => h.OnDeselect();
    public static readonly Action<ISubmitHandler, PointerEventData?> submit = static (h, _) => h.OnSubmit();
}
