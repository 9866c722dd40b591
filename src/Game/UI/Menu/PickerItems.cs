using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// What the driver and track pickers share: item buttons copied from a template into a holder,
/// a click that picks an item by its place in the holder, and the chosen item coloured and enlarged.
/// </summary>
internal static class PickerItems
{
    /// <summary>The direct child of an item with this name (the template's "icon", "name", "BG" ...).</summary>
    public static SceneObject? Find(SceneObject item, string child)
    {
        var kids = item.transform.Children;
        for (var k = 0; k < kids.Count; k++)
            if (kids[k].gameObject.name == child) return kids[k].gameObject;
        return null;
    }

    public static void Clear(RectTransform holder)
    {
        for (var k = holder.childCount - 1; k >= 0; k--) EngineObject.DestroyImmediate(holder.GetChild(k).gameObject);
    }

    /// <summary>A shown copy of the template in the holder with its "icon" picture set; a click on it picks its place in the holder.</summary>
    public static SceneObject Add(SceneObject template, RectTransform holder, string name, Sprite? icon, Action<int> pick)
    {
        var item = EngineObject.Instantiate(template, holder);
        item.name = name;
        item.SetActive(true);
        var picture = Find(item, "icon")?.GetComponent<PlatformImage>();
        if (picture != null) picture.sprite = icon;
        item.GetComponent<Button>()?.onClick.AddListener(() => pick(item.transform.GetSiblingIndex()));
        return item;
    }

    /// <summary>Writes the text into every label on and under <paramref name="part"/>; none when it is missing.</summary>
    public static void SetText(SceneObject? part, string text)
    {
        if (part == null) return;
        foreach (var l in part.GetComponentsInChildren<TextLabel>(true)) l.text = text;
    }

    /// <summary>Colours each item's "BG" and sizes it: the one at <paramref name="chosen"/> in the chosen colour and enlarged.</summary>
    public static void Highlight(List<SceneObject> items, int chosen, Color chosenColor, Color normalColor, Vector2 size, float chosenScale)
    {
        foreach (var item in items)
        {
            var isChosen = item.transform.GetSiblingIndex() == chosen;
            var bg = Find(item, "BG")?.GetComponent<PlatformImage>();
            if (bg != null) bg.color = isChosen ? chosenColor : normalColor;
            if (item.transform is RectTransform rt) rt.sizeDelta = isChosen ? size * chosenScale : size;
        }
    }
}
