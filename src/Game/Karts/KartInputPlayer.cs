using Kartwheel.Platform.UI;

namespace Kartwheel.Game.Karts;

/// <summary>The human driver: tilt or the on-screen joystick, and the drift button.</summary>
public class KartInputPlayer : KartInput
{
    internal Joystick? joystick;
    internal HoldButton? brakeButton;

    protected override void SendInput() { }
}
