using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Race;

/// <summary>Switches the player's kart between the back and the front view on a key or gamepad button (C or Y).</summary>
public sealed class CameraViewKey : Component
{
    public KeyCode key = KeyCode.C;
    public GamepadButton button = GamepadButton.Y;
    bool back = true;

    protected override void Update()
    {
        if (!Input.GetKeyDown(key) && !Input.GetButtonDown(button)) return;
        var kart = GameManager.player;
        if (kart == null) return;
        back = !back;
        kart.SetView(back);
    }
}
