using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>Keeps a shadow label showing the same text as the label it lies under.</summary>
[OnlyWhenWatched]
public sealed class TextShadow : Component
{
    public TextLabel? source;

    [NonSerialized] TextLabel? own;

    protected override void LateUpdate()
    {
        if (source == null) return;
        own ??= GetComponent<TextLabel>();
        if (own == null) return;
        // The same string instance costs nothing; only a changed text is copied.
        if (!ReferenceEquals(own.text, source.text)) own.text = source.text;
        if (own.fontSize != source.fontSize) own.fontSize = source.fontSize;
    }
}
