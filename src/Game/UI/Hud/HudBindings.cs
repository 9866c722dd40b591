using Kartwheel.Platform.Controls;

namespace Kartwheel.Game.UI.Hud;

/// <summary>The race HUD's own entries in the binding table: the item button and the view switch.</summary>
public static class HudBindings
{
    /// <summary>Uses the held item: E or Ctrl, or the gamepad's X.</summary>
    public const string UseItem = "UseItem";
    /// <summary>Switches between the back and the front view: C, or the gamepad's Y.</summary>
    public const string SwitchView = "SwitchView";

    /// <summary>Adds the entries unless the table has them already (a reset of the table drops them).</summary>
    public static void Ensure()
    {
        if (InputBindings.Find(UseItem) == null)
        {
            var use = new InputBinding(UseItem, "Use item");
            use.keys.AddRange(new[] { KeyCode.E, KeyCode.LeftControl, KeyCode.RightControl });
            use.buttons.Add(GamepadButton.X);
            InputBindings.Add(use);
        }
        if (InputBindings.Find(SwitchView) == null)
        {
            var view = new InputBinding(SwitchView, "Switch view");
            view.keys.Add(KeyCode.C);
            view.buttons.Add(GamepadButton.Y);
            InputBindings.Add(view);
        }
    }
}
