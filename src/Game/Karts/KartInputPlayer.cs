/*
 * Turns the chosen control mode into one Move call on the kart's controller. Start looks up the
 * on-screen widgets once; SendInput reads the mode afresh on each call, so a changed setting takes
 * effect at the next call, which also shows or hides the joystick to match.
 */
using Kartwheel.Game.Core;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Karts;

/// <summary>The human driver: tilt or the on-screen joystick, and the drift button.</summary>
public class KartInputPlayer : KartInput
{
    internal Joystick? joystick;
    internal HoldButton? brakeButton;

    protected override void Start()
    {
        base.Start();
        if (joystick == null)
        {
            // Hidden widgets count: the joystick may be switched off from the last tilt race.
            joystick = FindFirstObjectByType<Joystick>(true);
            joystick?.gameObject.SetActive(GameSettings.ControlMode == GameSettings.ControlModeEnum.Joystick);
        }
        if (brakeButton == null) brakeButton = FindFirstObjectByType<HoldButton>(true);
    }

    protected override void SendInput()
    {
        switch (GameSettings.ControlMode)
        {
            case GameSettings.ControlModeEnum.Tilt:
            {
                if (joystick != null && joystick.gameObject.activeSelf) joystick.gameObject.SetActive(false);
                var tilt = Input.acceleration;
                // Sideways tilt is doubled, so an X of 0.5 already steers by 1; Z is negated, so a
                // Z of -0.4 gives a throttle of 0.4.
                controller?.Move(-tilt.Z, tilt.X * 2f, DriftRequest());
                break;
            }
            case GameSettings.ControlModeEnum.Joystick:
            {
                // Without a joystick or controller no Move is sent, not even a zero one.
                if (joystick == null || controller == null) return;
                if (!joystick.gameObject.activeSelf) joystick.gameObject.SetActive(true);
                controller.Move(joystick.Vertical, joystick.Horizontal, DriftRequest());
                break;
            }
        }
    }

    int DriftRequest() => brakeButton != null && brakeButton.Pressed ? 1 : 0;
}
