using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Platform.TestSupport;

/// <summary>Builds UI the way a test reads it: rects placed by their top-left corner, y downward.</summary>
public static class UiPlacement
{
    public static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A rect at (x, y) from the parent's top left, y downward, in canvas units.</summary>
    public static RectTransform Place(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, -y);
        return rt;
    }

    public static T Add<T>(Transform parent, string name, float x, float y, float w, float h) where T : Component, new()
        => Place(parent, name, x, y, w, h).gameObject.AddComponent<T>();
}
