using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.UI;

/// <summary>
/// The UI's place in the frame. In the input phase the layout is brought up to date and the
/// event system sends pointer, focus and key events against it; after LateUpdate the layout runs
/// again and builds the draw list the host draws. Each pass, per canvas in drawing order: layout
/// groups and size fitters (sizes bottom-up, then placement top-down, horizontal then vertical),
/// then one walk of the hierarchy that places rects, applies canvas groups and masks, tints
/// selectables and collects draw commands, pointer targets and focus targets. The walk reads
/// each canvas's <see cref="UINodeList"/>; the input phase reuses the previous frame's closing
/// pass when nothing has changed since; an unwatched frame builds no draw commands, and its
/// closing pass keeps the last one's when nothing has changed since.
/// </summary>
internal static class UISystem
{
    static readonly List<Canvas> canvases = new();
    static readonly List<Canvas> sorted = new();
    static readonly List<Component> layoutControllers = new();
    static readonly List<BackAction> backActions = new();
    static int enableCounter;
    internal static bool inPass;

    internal static readonly UIDrawList drawList = new();
    internal static readonly List<UIHit> hits = new();
    internal static readonly List<UINavTarget> navTargets = new();

    // What the last end-of-frame pass saw, to tell whether the next input pass would find the same.
    static int lastPassFrame = -1, lastPassEdits, lastScreenW, lastScreenH;
    static bool lastPassPlain, lastPassDrew;
    /// <summary>Set by a pass that ran layout controllers or widgets that refresh their parts: the next input pass must run.</summary>
    static bool passNotPlain;

    internal static void ProcessInput()
    {
        if (!LastPassStillHolds()) Build(false);
        EventSystem.Process();
    }

    internal static void Layout()
    {
        var watched = Screen.watched;
        // An unwatched pass builds no draw commands, so with nothing changed it would find what the last one found.
        if (!watched && !lastPassDrew && lastPassFrame >= 0 && Unchanged())
        {
            lastPassFrame = Time.frameCount;
            return;
        }
        passNotPlain = false;
        Build(watched);
        lastPassDrew = watched;
        lastPassFrame = Time.frameCount;
        lastPassEdits = Transform.edits;
        lastPassPlain = !passNotPlain;
        lastScreenW = Screen.width;
        lastScreenH = Screen.height;
        for (var i = 0; i < sorted.Count; i++) sorted[i].lastRootFrame = sorted[i].RootFrame();
    }

    /// <summary>
    /// True when the previous frame's closing pass left what this frame's input pass would find:
    /// nothing placed, parented, switched or added since (every such change counts in
    /// <see cref="Transform.edits"/>), the same screen, and no layout controllers or refreshing
    /// widgets whose inputs could have changed unseen. The event system then works on that pass.
    /// </summary>
    static bool LastPassStillHolds() => lastPassFrame == Time.frameCount - 1 && Unchanged();

    static bool Unchanged()
    {
        if (lastPassEdits != Transform.edits || !lastPassPlain) return false;
        if (lastScreenW != Screen.width || lastScreenH != Screen.height) return false;
        for (var i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (c.destroyed || !c.RootFrame().SameAs(c.lastRootFrame)) return false;
        }
        return true;
    }

    internal static void Reset()
    {
        canvases.Clear();
        sorted.Clear();
        layoutControllers.Clear();
        backActions.Clear();
        drawList.Clear();
        hits.Clear();
        navTargets.Clear();
        enableCounter = 0;
        lastPassFrame = -1;
        EventSystem.Reset();
        TextMetrics.Reset();
    }

    // ---- registries ----

    internal static void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableOrder = ++enableCounter;
        canvases.Add(c);
        Transform.edits++;
    }

    internal static void Unregister(Canvas c)
    {
        if (canvases.Remove(c)) Transform.edits++;
    }

    internal static void PushBack(BackAction b)
    {
        backActions.Remove(b);
        backActions.Add(b);
    }

    internal static void RemoveBack(BackAction b) => backActions.Remove(b);

    internal static BackAction? TopBackAction()
    {
        for (var i = backActions.Count - 1; i >= 0; i--)
            if (backActions[i].isActiveAndEnabled) return backActions[i];
        return null;
    }

    internal static IReadOnlyList<Canvas> SortedCanvases()
    {
        Sort();
        return sorted;
    }

    static void Sort()
    {
        sorted.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.destroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var at = sorted.Count;
            sorted.Add(c);
            while (at > 0 && Before(c, sorted[at - 1]))
            {
                sorted[at] = sorted[at - 1];
                at--;
            }
            sorted[at] = c;
        }
    }

    static bool Before(Canvas a, Canvas b)
        => a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableOrder < b.enableOrder);

    // ---- the pass ----

    static void Build(bool forDraw)
    {
        inPass = true;
        try { BuildCanvases(forDraw); }
        finally { inPass = false; }
    }

    static void BuildCanvases(bool forDraw)
    {
        Sort();
        drawList.Clear();
        hits.Clear();
        navTargets.Clear();
        var screenH = (float)Screen.height;
        var dt = Time.unscaledDeltaTime;
        for (var i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            var root = canvas.rectTransform;
            var nodes = canvas.nodes;
            nodes.Ensure(root);
            RunLayout(nodes);
            var frame = canvas.RootFrame();
            if (root.parent == null)
            {
                root.SetLocalPositionSilently(new Vector3(frame.pivotWorld.X, frame.pivotWorld.Y, root.localPosition.Z));
                var ls = new Vector3(frame.scale.X, frame.scale.Y, 1f);
                if (root.localScale != ls) root.localScale = ls;
            }
            Walk(nodes, frame, forDraw, dt, screenH);
        }
    }

    /// <summary>
    /// One pass over a canvas's rects in hierarchy order: places each rect, applies canvas groups
    /// and masks, refreshes and tints selectables and collects draw commands, pointer targets and
    /// focus targets. An inactive object is skipped with everything below it.
    /// </summary>
    static void Walk(UINodeList list, RectFrame rootFrame, bool forDraw, float dt, float screenH)
    {
        var nodes = list.nodes;
        var parts = list.parts;
        var frames = list.frames;
        var states = list.states;
        var count = list.count;
        var i = 0;
        while (i < count)
        {
            ref var n = ref nodes[i];
            if (!n.obj.activeInHierarchyField)
            {
                i = n.end;
                continue;
            }
            RectFrame frame;
            UINodeList.State st;
            if (n.parent < 0)
            {
                frame = rootFrame;
                st = new UINodeList.State { alpha = 1f, blocks = true, interactable = true };
            }
            else
            {
                frame = frames[n.parent].Child(n.rect, out var local);
                n.rect.SyncLocalPosition(local);
                st = states[n.parent];
            }
            // Only selectables, graphics and masks need the screen rect; plain holders are many.
            var screenRect = n.selectableCount > 0 || n.graphicCount > 0 || n.mask ? frame.ScreenRect(screenH) : default;

            // Groups first: they change what the graphics on this object get.
            for (var k = n.groupStart; k < n.groupStart + n.groupCount; k++)
            {
                var g = (CanvasGroup)parts[k];
                if (!g.enabled || g.destroyed) continue;
                if (g.ignoreParentGroups)
                {
                    st.alpha = g.alpha;
                    st.blocks = g.blocksRaycasts;
                    st.interactable = g.interactable;
                }
                else
                {
                    st.alpha *= g.alpha;
                    st.blocks &= g.blocksRaycasts;
                    st.interactable &= g.interactable;
                }
            }

            for (var k = n.selectableStart; k < n.selectableStart + n.selectableCount; k++)
            {
                var s = (Selectable)parts[k];
                if (!s.isActiveAndEnabled) continue;
                if (s.Refreshes) passNotPlain = true;
                try
                {
                    s.Refresh();
                    if (forDraw) s.UpdateTint(dt);
                }
                catch (Exception e) { Engine.ReportException(e, s, "Refresh"); }
                if (s.navigation != NavigationMode.None && s.interactable && st.interactable && screenRect.width > 0 && screenRect.height > 0)
                    navTargets.Add(new UINavTarget { selectable = s, rect = screenRect });
            }

            if (n.graphicCount > 0)
            {
                var ctx = new UIEmitContext { frame = frame, screenRect = screenRect, alpha = st.alpha, clipped = st.clipped, clipRect = st.clip };
                for (var k = n.graphicStart; k < n.graphicStart + n.graphicCount; k++)
                {
                    var gr = (Graphic)parts[k];
                    if (!gr.isActiveAndEnabled) continue;
                    if (forDraw)
                    {
                        try { gr.Emit(drawList, ctx); }
                        catch (Exception e) { Engine.ReportException(e, gr, "Emit"); }
                    }
                    if (gr.raycastTarget && st.blocks && !ctx.Culled(screenRect))
                        hits.Add(new UIHit { graphic = gr, rect = screenRect, clipped = st.clipped, clipRect = st.clip });
                }
            }

            if (n.mask && MaskEnabled(n.obj))
            {
                st.clip = st.clipped ? st.clip.Intersect(screenRect) : screenRect;
                st.clipped = true;
            }

            frames[i] = frame;
            states[i] = st;
            i++;
        }
    }

    static bool MaskEnabled(SceneObject go)
    {
        var comps = go.components;
        var on = false;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.enabled && !m.destroyed) on = true;
        return on;
    }

    // ---- layout controllers ----

    static void RunLayout(UINodeList nodes)
    {
        layoutControllers.Clear();
        var all = nodes.controllers;
        for (var i = 0; i < nodes.controllerCount; i++)
            if (all[i].isActiveAndEnabled) layoutControllers.Add(all[i]);
        var list = layoutControllers;
        if (list.Count == 0) return;
        passNotPlain = true;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is LayoutGroup g) Guard(g, static c => ((LayoutGroup)c).CalculateLayoutInputHorizontal());
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is ContentSizeFitter f) Guard(f, static c => ((ContentSizeFitter)c).SetLayoutHorizontal());
            else if (list[i] is LayoutGroup g) Guard(g, static c => ((LayoutGroup)c).SetLayoutHorizontal());
        }
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is LayoutGroup g) Guard(g, static c => ((LayoutGroup)c).CalculateLayoutInputVertical());
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is ContentSizeFitter f) Guard(f, static c => ((ContentSizeFitter)c).SetLayoutVertical());
            else if (list[i] is LayoutGroup g) Guard(g, static c => ((LayoutGroup)c).SetLayoutVertical());
        }
    }

    static void Guard(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { Engine.ReportException(e, c, "Layout"); }
    }

    // ---- hit testing ----

    /// <summary>The top-most pointer target at a screen point, or an invalid result.</summary>
    internal static RaycastResult Raycast(Vector2 screen)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.rect.Contains(screen) || (h.clipped && !h.clipRect.Contains(screen))) continue;
            if (h.graphic.destroyed || !h.graphic.isActiveAndEnabled) continue;
            return new RaycastResult(h.graphic, h.rect);
        }
        return default;
    }

    internal static void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.rect.Contains(screen) || (h.clipped && !h.clipRect.Contains(screen))) continue;
            if (h.graphic.destroyed || !h.graphic.isActiveAndEnabled) continue;
            results.Add(new RaycastResult(h.graphic, h.rect));
        }
    }
}
