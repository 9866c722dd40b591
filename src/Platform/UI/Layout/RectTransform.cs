using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.UI.Layout;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors
/// (fractions of the parent), a pivot (fraction of its own size), an anchored position (pivot
/// offset from the anchor point) and a size delta (size beyond the anchors' span). Local units
/// are canvas units; y points up. The local position is kept in step by the UI layout pass.
/// Rotation is not taken into account by rectangles or hit tests.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinValue = new(0.5f, 0.5f);
    Vector2 anchorMaxValue = new(0.5f, 0.5f);
    Vector2 pivotValue = new(0.5f, 0.5f);
    Vector2 anchoredPositionValue;
    Vector2 sizeDeltaValue = new(100f, 100f);
    [NonSerialized] bool syncing;
    // The frame worked out last, kept while nothing it rests on changed: no edit anywhere since
    // (placement, parents, components, activation) and the same root frame of its canvas.
    [NonSerialized] bool frameKept;
    [NonSerialized] int keptEdits;
    [NonSerialized] Canvas? keptCanvas;
    [NonSerialized] RectFrame keptFrame, keptRoot;

    public RectTransform() => laidOut = true;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { anchorMinValue = value; KeepLocalPosition(); }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { anchorMaxValue = value; KeepLocalPosition(); }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set { pivotValue = value; KeepLocalPosition(); }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set { anchoredPositionValue = value; KeepLocalPosition(); }
    }

    /// <summary>Size beyond the span of the anchors; the whole size when both anchors meet.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set
        {
            sizeDeltaValue = value;
            edits++;
        }
    }

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            var offset = value - offsetMin;
            sizeDeltaValue -= offset;
            anchoredPosition = anchoredPositionValue + offset * (Vector2.One - pivotValue);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - offsetMax;
            sizeDeltaValue += offset;
            anchoredPosition = anchoredPositionValue + offset * pivotValue;
        }
    }

    /// <summary>The rectangle in local units around the pivot.</summary>
    public Rect rect => ResolveFrame().LocalRect;

    /// <summary>Sets the size along one axis, whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var span = i == 0 ? (anchorMaxValue.X - anchorMinValue.X) * parentSize.X : (anchorMaxValue.Y - anchorMinValue.Y) * parentSize.Y;
        var sd = sizeDeltaValue;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDeltaValue = sd;
        edits++;
    }

    /// <summary>Anchors to one edge of the parent, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var a = end ? 1f : 0f;
        var aMin = anchorMinValue; var aMax = anchorMaxValue; var sd = sizeDeltaValue; var ap = anchoredPositionValue;
        if (axis == 0)
        {
            aMin.X = aMax.X = a; sd.X = size;
            ap.X = end ? -inset - size * (1 - pivotValue.X) : inset + size * pivotValue.X;
        }
        else
        {
            aMin.Y = aMax.Y = a; sd.Y = size;
            ap.Y = end ? -inset - size * (1 - pivotValue.Y) : inset + size * pivotValue.Y;
        }
        anchorMinValue = aMin; anchorMaxValue = aMax; sizeDeltaValue = sd;
        anchoredPosition = ap;
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void FillParent()
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        sizeDeltaValue = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in canvas pixels with y up and the origin at the screen's lower left.</summary>
    public Rect GetWorldRect() => ResolveFrame().WorldRect;

    /// <summary>The rectangle in screen pixels from the top left, as pointers report positions.</summary>
    public Rect GetScreenRect() => ResolveFrame().ScreenRect(Screen.height);

    /// <summary>Corners in canvas pixels: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = GetWorldRect();
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Converts a screen point (pixels from the top left) to this rect's local units.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 localPoint)
    {
        var f = ResolveFrame();
        localPoint = default;
        if (f.scale.X == 0 || f.scale.Y == 0) return false;
        var world = new Vector2(screenPoint.X, Screen.height - screenPoint.Y);
        localPoint = (world - f.pivotWorld) / f.scale;
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    // ---- frames ----

    internal RectFrame ResolveFrame()
    {
        if (frameKept && keptEdits == edits && (keptCanvas == null || (!keptCanvas.destroyed && keptCanvas.RootFrame().SameAs(keptRoot))))
            return keptFrame;
        var frame = ResolveFrame(out var canvas);
        frameKept = true;
        keptEdits = edits;
        keptCanvas = canvas;
        keptRoot = canvas != null ? canvas.RootFrame() : default;
        keptFrame = frame;
        return frame;
    }

    RectFrame ResolveFrame(out Canvas? rootCanvas)
    {
        var canvas = RootCanvasHere();
        if (canvas != null)
        {
            rootCanvas = canvas;
            return canvas.RootFrame();
        }
        if (parent is RectTransform p)
        {
            var parentFrame = p.ResolveFrame();
            rootCanvas = p.keptCanvas;
            return parentFrame.Child(this, out _);
        }
        rootCanvas = null;
        var lp = localPosition;
        var ls = localScale;
        return new RectFrame { pivotWorld = new Vector2(lp.X, lp.Y), scale = new Vector2(ls.X, ls.Y), size = sizeDeltaValue, pivot = pivotValue };
    }

    Vector2 ParentSize()
    {
        if (RootCanvasHere() != null) return ResolveFrame().size;
        return parent is RectTransform p ? p.ResolveFrame().size : Vector2.Zero;
    }

    /// <summary>The canvas on this object when no canvas sits above it (nested canvases are ordinary rects).</summary>
    internal Canvas? RootCanvasHere()
    {
        var list = gameObject.ComponentList;
        Canvas? here = null;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && !c.destroyed) { here = c; break; }
        if (here == null) return null;
        for (var t = parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return null;
        return here;
    }

    /// <summary>The layout pass writes the local position it worked out.</summary>
    internal void SyncLocalPosition(Vector2 local)
    {
        var lp = localPosition;
        SetLocalPositionSilently(new Vector3(local.X, local.Y, lp.Z));
    }

    void KeepLocalPosition()
    {
        edits++;
        // Inside the layout pass the walk that follows writes every local position anyway.
        if (owner == null || UISystem.inPass) return;
        syncing = true;
        try
        {
            if (RootCanvasHere() != null) return;
            if (parent is RectTransform p)
                SyncLocalPosition(RectFrame.AnchorReference(p.ResolveFrame().LocalRect, this) + anchoredPositionValue);
            else
                SyncLocalPosition(anchoredPositionValue);
        }
        finally { syncing = false; }
    }

    protected override void OnLocalPositionAssigned()
    {
        if (syncing || owner == null || RootCanvasHere() != null) return;
        var lp = localPosition;
        var local = new Vector2(lp.X, lp.Y);
        anchoredPositionValue = parent is RectTransform p
            ? local - RectFrame.AnchorReference(p.ResolveFrame().LocalRect, this)
            : local;
    }
}
