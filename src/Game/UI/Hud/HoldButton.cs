using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Hud;

/// <summary>The drift button: <see cref="HoldButtonBase.Pressed"/> is true while it is held.</summary>
public class HoldButton : HoldButtonBase
{
}
