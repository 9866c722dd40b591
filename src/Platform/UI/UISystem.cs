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
/// selectables and collects draw commands, pointer targets and focus targets.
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

    internal static void ProcessInput()
    {
        Build(false);
        EventSystem.Process();
    }

    internal static void Layout() => Build(true);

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
        EventSystem.Reset();
        TextMetrics.Reset();
    }

    // ---- registries ----

    internal static void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableOrder = ++enableCounter;
        canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => canvases.Remove(c);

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
            RunLayout(root);
            var frame = canvas.RootFrame();
            if (root.parent == null)
            {
                root.SetLocalPositionSilently(new Vector3(frame.pivotWorld.X, frame.pivotWorld.Y, root.localPosition.Z));
                var ls = new Vector3(frame.scale.X, frame.scale.Y, 1f);
                if (root.localScale != ls) root.localScale = ls;
            }
            var state = new WalkState { alpha = 1f, blocks = true, interactable = true, forDraw = forDraw, dt = dt, screenH = screenH };
            Walk(root, frame, state);
        }
    }

    struct WalkState
    {
        public float alpha;
        public bool blocks;
        public bool interactable;
        public bool clipped;
        public Rect clip;
        public bool forDraw;
        public float dt;
        public float screenH;
    }

    static void Walk(RectTransform rt, in RectFrame frame, WalkState st)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.ComponentList;
        var screenRect = frame.ScreenRect(st.screenH);

        // Groups first: they change what the graphics on this object get.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.enabled || g.destroyed) continue;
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

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Selectable s || !s.isActiveAndEnabled) continue;
            try
            {
                s.Refresh();
                if (st.forDraw) s.UpdateTint(st.dt);
            }
            catch (Exception e) { Engine.ReportException(e, s, "Refresh"); }
            if (s.navigation != NavigationMode.None && s.interactable && st.interactable && screenRect.width > 0 && screenRect.height > 0)
                navTargets.Add(new UINavTarget { selectable = s, rect = screenRect });
        }

        var ctx = new UIEmitContext { frame = frame, screenRect = screenRect, alpha = st.alpha, clipped = st.clipped, clipRect = st.clip };
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
            if (st.forDraw)
            {
                try { gr.Emit(drawList, ctx); }
                catch (Exception e) { Engine.ReportException(e, gr, "Emit"); }
            }
            if (gr.raycastTarget && st.blocks && !ctx.Culled(screenRect))
                hits.Add(new UIHit { graphic = gr, rect = screenRect, clipped = st.clipped, clipRect = st.clip });
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not RectMask m || !m.enabled || m.destroyed) continue;
            st.clip = st.clipped ? st.clip.Intersect(screenRect) : screenRect;
            st.clipped = true;
        }

        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            var childFrame = frame.Child(child, out var local);
            child.SyncLocalPosition(local);
            Walk(child, childFrame, st);
        }
    }

    // ---- layout controllers ----

    static void RunLayout(RectTransform root)
    {
        layoutControllers.Clear();
        Collect(root);
        var list = layoutControllers;
        if (list.Count == 0) return;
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

    static void Collect(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.isActiveAndEnabled) layoutControllers.Add(f);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.isActiveAndEnabled) layoutControllers.Add(g);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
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
