using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Menu;

/// <summary>Shows a driver's portrait in its own colours and the stand-in helmet in a dark tint.</summary>
public sealed class PortraitTint : Component
{
    public PlatformImage? image;
    public Color standInColor = new(0.2f, 0.26f, 0.45f, 1f);

    protected override void LateUpdate()
    {
        if (image == null) return;
        var wanted = ReferenceEquals(image.sprite, HudSprites.Helmet) || image.sprite == null ? standInColor : Color.white;
        if (image.color != wanted) image.color = wanted;
    }
}
