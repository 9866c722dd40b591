/*
 * Turns each frame's mouse, touch, key and gamepad state into events for scene objects, and holds
 * the one focused object. Process first drops a dead focus, then runs either the mouse or the
 * fingers through raycast, press, hover and drag, and handles the keys last. Each pointer keeps
 * its press, hover and drag state in a reused PointerEventData, so a step depends on the steps
 * before it and on what earlier frames left there. Events go out through ExecuteEvents, which
 * catches handler exceptions so that the state updates after a call still run.
 */
using System.Numerics;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.UI.Events;

/// <summary>
/// Sends pointer events (the mouse and real fingers) to the top-most widget under each pointer
/// that takes input, keeps the focused widget, moves focus by position with the arrow keys, the
/// d-pad and the stick, presses it with Enter or A, and turns Escape or B into a back action.
/// Runs in the input phase of every frame.
/// </summary>
public static class EventSystem
{
    /// <summary>Screen pixels a press must move before it turns into a drag.</summary>
    public static int pixelDragThreshold = 10;
    /// <summary>Off: the arrow keys, the d-pad and the stick do not move focus (for example during a race).</summary>
    public static bool sendNavigationEvents = true;
    /// <summary>Real seconds before a held direction repeats, and between repeats.</summary>
    public static float repeatDelay = 0.4f;
    public static float repeatRate = 0.12f;
    public static float doubleClickTime = 0.3f;

    /// <summary>Escape or B while no <see cref="BackAction"/> is enabled (and no text field is being edited).</summary>
    public static event Action? backPressed;

    /// <summary>
    /// Read it through currentSelectedGameObject, which first drops an object that was destroyed or
    /// became inactive.
    /// </summary>
    static SceneObject? selected;
    /// <summary>
    /// True while select and deselect handlers run; it stops them from starting a nested focus
    /// change.
    /// </summary>
    static bool selecting;
    static readonly PointerEventData mouse = new() { pointerId = PointerEventData.MouseId };
    /// <summary>
    /// One slot per possible touch, claimed by Finger and freed when the touch ends, so touches
    /// allocate no new pointer data.
    /// </summary>
    static readonly PointerEventData[] fingers = CreateFingers();
    static MoveDirection heldDirection;
    static bool directionHeld;
    static float nextMoveTime;

    static PointerEventData[] CreateFingers()
    {
        var a = new PointerEventData[InputState.MaxTouches];
        for (var i = 0; i < a.Length; i++) a[i] = new PointerEventData();
        return a;
    }

    // ---- focus ----

    /// <summary>The focused object, or null.</summary>
    public static SceneObject? currentSelectedGameObject
    {
        get
        {
            // A dead or hidden object loses the focus silently: no deselect event is sent to it.
            if (selected is not null && (selected.destroyed || !selected.activeInHierarchy)) selected = null;
            return selected;
        }
    }

    public static void SetSelectedGameObject(SceneObject? go)
    {
        if (selecting)
        {
            Log.Warning($"focus change to {go?.name ?? "nothing"} ignored: another focus change is running");
            return;
        }
        var old = currentSelectedGameObject;
        if (go == old) return;
        // Deselect goes out before the field changes and select after it, so a deselect handler
        // still reads the old focus and a select handler reads the new one.
        selecting = true;
        try
        {
            if (old != null) ExecuteEvents.Execute(old, null, ExecuteEvents.deselect);
            selected = go;
            if (go != null) ExecuteEvents.Execute(go, null, ExecuteEvents.select);
        }
        finally { selecting = false; }
    }

    // ---- queries ----

    /// <summary>True when the pointer (the mouse by default, or a finger id) is over a widget that takes input.</summary>
    public static bool IsPointerOverGameObject(int pointerId = PointerEventData.MouseId)
    {
        var d = GetPointer(pointerId);
        return d != null && d.pointerEnter != null;
    }

    /// <summary>The state of a pointer, or null when it is not known.</summary>
    public static PointerEventData? GetPointer(int pointerId)
    {
        // The mouse counts as unknown until ProcessMouse has stored a first position, and again
        // after Reset.
        if (pointerId == PointerEventData.MouseId) return mouse.hasPosition ? mouse : null;
        foreach (var f in fingers)
            if (f.active && f.pointerId == pointerId) return f;
        return null;
    }

    /// <summary>The top-most widget taking input at a screen point (pixels from the top left).</summary>
    public static RaycastResult Raycast(Vector2 screenPosition) => UISystem.Raycast(screenPosition);

    /// <summary>Every widget taking input at a screen point, top-most first.</summary>
    public static void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        UISystem.RaycastAll(screenPosition, results);
    }

    // ---- the frame's work ----

    internal static void Process()
    {
        // The value is discarded; the read is made for its side effect of clearing a dead focus
        // before input is handled.
        _ = currentSelectedGameObject;
        // Touches that are simulated from the mouse take the mouse path, otherwise one click would
        // be handled as a finger.
        var realTouches = Input.touchCount > 0 && !Input.touchesFromMouse;
        if (!realTouches) ProcessMouse();
        else ProcessTouches();
        ProcessKeys();
    }

    static void ProcessMouse()
    {
        var d = mouse;
        var pos = Input.mousePosition;
        // Without an earlier position the delta is zero, so the first frame does not report a jump
        // from the origin.
        d.delta = d.hasPosition ? pos - d.position : Vector2.Zero;
        d.position = pos;
        d.hasPosition = true;
        d.scrollDelta = Input.mouseScrollDelta;
        d.button = 0;
        var hit = UISystem.Raycast(pos);
        d.pointerCurrentRaycast = hit;
        var go = hit.gameObject;
        // Press and release come before hover and drag: a press has to set pointerDrag before
        // ProcessDrag can look at it in the same frame.
        ProcessPress(d, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), go);
        HandlePointerExitAndEnter(d, go);
        ProcessDrag(d);
        if (d.scrollDelta != Vector2.Zero) ExecuteEvents.ExecuteHierarchy(go, d, ExecuteEvents.scroll);
    }

    static void ProcessTouches()
    {
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            var d = Finger(t.fingerId, t.phase == TouchPhase.Began);
            // With every slot taken by other fingers, this touch is skipped for the frame.
            if (d == null) continue;
            d.delta = d.hasPosition ? t.position - d.position : Vector2.Zero;
            d.position = t.position;
            d.hasPosition = true;
            d.button = 0;
            var hit = UISystem.Raycast(t.position);
            d.pointerCurrentRaycast = hit;
            var go = hit.gameObject;
            var released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            // The release is handled with the object still under the finger, so a tap can click
            // it; only then does the hover end.
            ProcessPress(d, t.phase == TouchPhase.Began, released, go);
            if (released)
            {
                // A lifted finger hovers over nothing, so each hovered object gets its exit before
                // the slot is given back.
                HandlePointerExitAndEnter(d, null);
                d.active = false;
                d.hasPosition = false;
                continue;
            }
            HandlePointerExitAndEnter(d, go);
            ProcessDrag(d);
        }
    }

    /// <summary>
    /// Finds the slot that already follows this finger id, or claims a free one. The search for a
    /// match must come first, or a finger in mid-press could be given a second, empty slot.
    /// </summary>
    static PointerEventData? Finger(int id, bool began)
    {
        foreach (var f in fingers)
            if (f.active && f.pointerId == id) return f;
        foreach (var f in fingers)
        {
            if (f.active) continue;
            f.active = true;
            f.pointerId = id;
            // A reused slot still holds the previous finger's data; clearing it keeps the old
            // position out of the new delta and the old hover out of the new events.
            f.hasPosition = false;
            f.ResetPress();
            f.pointerEnter = null;
            f.hovered.Clear();
            return f;
        }
        return null;
    }

    /// <summary>
    /// Handles both edges of a press. Both flags can be set in one frame, in which case down, up
    /// and a possible click all go out in this one call, in that order.
    /// </summary>
    static void ProcessPress(PointerEventData d, bool pressed, bool released, SceneObject? over)
    {
        if (pressed)
        {
            d.eligibleForClick = true;
            d.delta = Vector2.Zero;
            d.dragging = false;
            d.useDragThreshold = true;
            d.pressPosition = d.position;
            d.pointerPressRaycast = d.pointerCurrentRaycast;

            // A press elsewhere takes the focus away (a text field ends its edit).
            var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (selectHandler != currentSelectedGameObject) SetSelectedGameObject(null);

            // A finger that has just landed has no hover yet, so this delivers enter before down.
            if (d.pointerEnter != over) HandlePointerExitAndEnter(d, over);

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.down);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A widget that handles clicks but not presses still becomes the pressed object.
            newPressed ??= newClick;

            var now = Time.unscaledTime;
            if (newPressed != null && newPressed == d.pointerPress && now - d.clickTime < doubleClickTime) d.clickCount++;
            else d.clickCount = 1;
            // Stores the time of the press, not of the release, so the double-click gap runs from
            // press to press, in unscaled time.
            d.clickTime = now;

            d.pointerPress = newPressed;
            d.rawPointerPress = over;
            d.pointerClick = newClick;
            // The drag handler is searched for separately and may be a parent of the pressed
            // object, such as a list around a button; ProcessDrag deals with that case.
            d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initDrag);
        }

        if (released)
        {
            // After a drag took over the press, pointerPress is null and this sends nothing, since
            // ProcessDrag has already sent the up.
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.up);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // Press and release must resolve to the same click handler, not the same object:
            // sliding from a button's label to its icon still clicks.
            if (d.pointerClick != null && d.pointerClick == clickHandler && d.eligibleForClick)
                ExecuteEvents.Execute(d.pointerClick, d, ExecuteEvents.click);
            if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDrag);
            d.ResetPress();
        }
    }

    static void ProcessDrag(PointerEventData d)
    {
        if (!d.IsPointerMoving() || d.pointerDrag == null) return;
        if (!d.dragging)
        {
            // Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 36
            // + 64 = 100 and just starts the drag.
            var far = (d.pressPosition - d.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            // Each press turns the threshold on before sending initDrag, so a handler of that
            // event can turn it off and have the drag start with the first movement.
            if (!d.useDragThreshold || far)
            {
                ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDrag);
                d.dragging = true;
            }
        }
        if (!d.dragging) return;
        if (d.pointerPress != d.pointerDrag)
        {
            // Another object took the drag (a list scrolls): the press under it is not a click.
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.up);
            // Blocks the click on release. With pointerPress cleared as well, later drag frames
            // pass through here without sending a second up.
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.drag);
    }

    /// <summary>Exit for what the pointer left, enter for what it came over: once per crossing, per object.</summary>
    static void HandlePointerExitAndEnter(PointerEventData d, SceneObject? target)
    {
        if (target == null || d.pointerEnter == null)
        {
            // Coming from nothing or going to nothing leaves no shared parent to keep, so
            // everything still listed as hovered gets its exit.
            for (var i = 0; i < d.hovered.Count; i++) ExecuteEvents.Execute(d.hovered[i], d, ExecuteEvents.exit);
            d.hovered.Clear();
            if (target == null)
            {
                d.pointerEnter = null;
                return;
            }
        }
        if (d.pointerEnter == target) return;
        // Shared parents get neither event. Moving from button A to button B in one panel sends
        // exit to A and enter to B, and the panel stays hovered.
        var common = CommonRoot(d.pointerEnter, target);
        if (d.pointerEnter != null)
        {
            for (Transform? t = d.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && t.gameObject == common) break;
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.exit);
                d.hovered.Remove(t.gameObject);
            }
        }
        d.pointerEnter = target;
        for (Transform? t = target.transform; t != null; t = t.parent)
        {
            // With no common parent this never matches, and enter goes to the target and every
            // parent up to the root.
            if (t.gameObject == common) break;
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.enter);
            d.hovered.Add(t.gameObject);
        }
    }

    /// <summary>
    /// Nearest object that is a parent of both, or one of the two itself: for a child and its own
    /// panel it returns the panel, so only the child's hover changes.
    /// </summary>
    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (Transform? x = a.transform; x != null; x = x.parent)
            for (Transform? y = b.transform; y != null; y = y.parent)
                if (ReferenceEquals(x, y)) return x.gameObject;
        return null;
    }

    // ---- keys ----

    static void ProcessKeys()
    {
        var sel = currentSelectedGameObject;
        var field = sel?.GetComponent<InputField>();
        var editing = field != null && field.isActiveAndEnabled && field.isFocused;
        // The edited field sees the keys first; when it reports them as used, submit, back and
        // navigation are skipped for this frame.
        if (editing && field!.ProcessEditing()) return;

        if (!editing && sel != null && InputBindings.GetButtonDown(InputBindings.Submit))
            ExecuteEvents.Execute(sel, null, ExecuteEvents.submit);
        if (InputBindings.GetButtonDown(InputBindings.Cancel)) RaiseBack();
        if (sendNavigationEvents) ProcessNavigation(editing);
    }

    /// <summary>Runs the back action: the most recently enabled <see cref="BackAction"/>, else <see cref="backPressed"/>.</summary>
    public static void RaiseBack()
    {
        var top = UISystem.TopBackAction();
        if (top != null)
        {
            // A back action that throws is reported and still counts as handled, so backPressed is
            // not raised in its place.
            try { top.onBack.Invoke(); }
            catch (Exception e) { Engine.ReportException(e, top, "onBack"); }
            return;
        }
        backPressed?.Invoke();
    }

    static void ProcessNavigation(bool editing)
    {
        var x = InputBindings.GetAxis(InputBindings.NavigateHorizontal);
        var y = InputBindings.GetAxis(InputBindings.NavigateVertical);
        // Both axes must fall below half before the direction counts as released; the next push
        // then moves at once.
        if (MathF.Abs(x) < 0.5f && MathF.Abs(y) < 0.5f)
        {
            directionHeld = false;
            return;
        }
        // An exact diagonal goes to the vertical: x = 0.7 and y = 0.7 gives Up.
        var dir = MathF.Abs(x) > MathF.Abs(y)
            ? (x > 0 ? MoveDirection.Right : MoveDirection.Left)
            : (y > 0 ? MoveDirection.Up : MoveDirection.Down);
        if (editing && dir is MoveDirection.Left or MoveDirection.Right) return; // the caret takes them
        var now = Time.unscaledTime;
        // A new or changed direction moves at once. Held from time 0 with the default timings, it
        // moves at about 0, 0.4, 0.52 and 0.64 seconds.
        if (!directionHeld || dir != heldDirection)
        {
            directionHeld = true;
            heldDirection = dir;
            nextMoveTime = now + repeatDelay;
        }
        else if (now >= nextMoveTime) nextMoveTime = now + repeatRate;
        else return;
        Move(dir);
    }

    static void Move(MoveDirection dir)
    {
        var current = currentSelectedGameObject?.GetComponent<Selectable>();
        // Without a usable starting widget the key press only places the focus on the first
        // reachable one; it does not move any further.
        if (current == null || !current.isActiveAndEnabled || !current.IsInteractable() || current.navigation == NavigationMode.None)
        {
            var first = FirstReachable();
            if (first != null) SetSelectedGameObject(first.gameObject);
            return;
        }
        if (current is IMoveHandler mover)
        {
            var used = false;
            // The widget may use the direction itself. If it throws, used stays false and the
            // focus moves on as usual.
            try { used = mover.OnMove(dir); }
            catch (Exception e) { Engine.ReportException(e, current, "OnMove"); }
            if (used) return;
        }
        var next = current.FindSelectableOn(dir);
        if (next != null && next.isActiveAndEnabled && next.IsInteractable()) SetSelectedGameObject(next.gameObject);
    }

    static Selectable? FirstReachable()
    {
        var list = UISystem.navTargets;
        for (var i = 0; i < list.Count; i++)
            if (Reachable(list[i])) return list[i].selectable;
        return null;
    }

    /// <summary>A widget counts only where a pointer could reach it (not behind a modal panel or scrolled away).</summary>
    static bool Reachable(in UINavTarget t)
    {
        // These cheap checks run first to spare the raycast for widgets that cannot take focus
        // anyway.
        if (t.selectable.destroyed || !t.selectable.isActiveAndEnabled || !t.selectable.IsInteractable()) return false;
        // Only the centre is tested, so a widget with a covered centre is out even if its edges
        // show.
        var hit = UISystem.Raycast(t.rect.center).gameObject;
        return hit != null && hit.transform.IsChildOf(t.selectable.transform);
    }

    /// <summary>
    /// The best widget in a direction. Only widgets whose centre lies ahead count. Those in the
    /// same row (or column) win, nearest first; otherwise the distance ahead plus twice the
    /// sideways gap decides, so a close widget slightly off the line beats a far one.
    /// </summary>
    internal static Selectable? FindSelectable(Selectable from, MoveDirection dir)
    {
        var list = UISystem.navTargets;
        Rect a = default;
        var found = false;
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].selectable, from)) { a = list[i].rect; found = true; break; }
        // A starting widget missing from the list gets its rect worked out directly.
        if (!found) a = from.rectTransform.GetScreenRect();

        var horizontal = dir is MoveDirection.Left or MoveDirection.Right;
        var sign = dir is MoveDirection.Right or MoveDirection.Down ? 1f : -1f; // screen y grows downward
        Selectable? best = null;
        var bestInLine = false;
        var bestScore = float.MaxValue;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (ReferenceEquals(t.selectable, from) || !Reachable(t)) continue;
            var b = t.rect;
            var ahead = horizontal ? (b.center.X - a.center.X) * sign : (b.center.Y - a.center.Y) * sign;
            if (ahead <= 0) continue;
            float along, gapSide;
            if (horizontal)
            {
                along = sign > 0 ? b.xMin - a.xMax : a.xMin - b.xMax;
                // Negative when the two overlap sideways. For rows 100 to 140 and 120 to 160 it is
                // max(-20, -60) = -20, so they are in line; edges that only touch give 0 and are
                // not.
                gapSide = MathF.Max(b.yMin - a.yMax, a.yMin - b.yMax);
            }
            else
            {
                along = sign > 0 ? b.yMin - a.yMax : a.yMin - b.yMax;
                gapSide = MathF.Max(b.xMin - a.xMax, a.xMin - b.xMax);
            }
            // Overlapping rects give a negative gap, which counts as no distance.
            along = MathF.Max(0f, along);
            var inLine = gapSide < 0;
            // Off the line, 20 ahead and 30 aside scores 80 and beats 100 ahead and 5 aside, which
            // scores 110.
            var score = inLine ? along : along + 2f * gapSide;
            var distance = Vector2.DistanceSquared(a.center, b.center);
            // Being in line outranks any score. Equal scores fall back to the distance between
            // centres, and on a full tie the earlier list entry stays.
            var better = best == null
                || (inLine && !bestInLine)
                || (inLine == bestInLine && (score < bestScore || (score == bestScore && distance < bestDistance)));
            if (!better) continue;
            best = t.selectable;
            bestInLine = inLine;
            bestScore = score;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>
    /// Returns to the starting state without sending exit or deselect events, and drops the
    /// backPressed subscribers. The held direction and its timer may stay, because directionHeld =
    /// false makes the next push overwrite them.
    /// </summary>
    internal static void Reset()
    {
        selected = null;
        selecting = false;
        mouse.hasPosition = false;
        mouse.ResetPress();
        mouse.pointerEnter = null;
        mouse.hovered.Clear();
        foreach (var f in fingers)
        {
            f.active = false;
            f.hasPosition = false;
            f.ResetPress();
            f.pointerEnter = null;
            f.hovered.Clear();
        }
        directionHeld = false;
        backPressed = null;
        pixelDragThreshold = 10;
        sendNavigationEvents = true;
        repeatDelay = 0.4f;
        repeatRate = 0.12f;
        doubleClickTime = 0.3f;
    }
}
