using Kartwheel.Platform.UI;

namespace Kartwheel.Game.Karts;

/// <summary>The drift button: <see cref="HoldButtonBase.Pressed"/> is true while it is held.</summary>
public class HoldButton : HoldButtonBase
{
}
