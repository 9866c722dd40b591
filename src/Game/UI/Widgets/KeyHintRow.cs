using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>
/// Lines up a row of key caps, each as wide as its text: laid out once, and again only when the
/// text measurer changes (the window's fonts arrive), so a steady frame spends nothing on it.
/// </summary>
public sealed class KeyHintRow : Component
{
    public float height = 44f;
    public float spacing = 8f;

    readonly List<RectTransform> caps = new();
    readonly List<TextLabel> labels = new();
    readonly List<bool> round = new();
    [NonSerialized] ITextMetrics? laidWith;

    public int Count => caps.Count;

    public void Add(RectTransform cap, TextLabel label, bool isRound)
    {
        caps.Add(cap);
        labels.Add(label);
        round.Add(isRound);
        laidWith = null;
    }

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(laidWith, TextMetrics.Current)) Arrange();
    }

    /// <summary>Sizes each cap to its text and the row to its caps, keeping the row's pivot where it is.</summary>
    public void Arrange()
    {
        laidWith = TextMetrics.Current;
        var padding = height * 0.32f;
        var x = 0f;
        for (var i = 0; i < caps.Count; i++)
        {
            var width = round[i] ? height : MathF.Max(height, labels[i].preferredWidth + padding * 2f);
            var cap = caps[i];
            cap.anchorMin = cap.anchorMax = new Vector2(0f, 0.5f);
            cap.pivot = new Vector2(0f, 0.5f);
            cap.sizeDelta = new Vector2(width, height);
            cap.anchoredPosition = new Vector2(x, 0f);
            x += width + spacing;
        }
        var row = (RectTransform)transform;
        row.sizeDelta = new Vector2(MathF.Max(0f, x - spacing), height);
    }
}
