using Kartwheel.Game.UI.Hud;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.UI.Widgets;

/// <summary>Presses the button on the same object when a key or gamepad button of its binding goes down.</summary>
public sealed class ButtonShortcut : Component
{
    /// <summary>Name of the <see cref="InputBindings"/> entry.</summary>
    public string binding = "";
    public Button? button;

    protected override void Start()
    {
        HudBindings.Ensure();
        button ??= GetComponent<Button>();
    }

    protected override void Update()
    {
        // Nothing races while the game stands still behind the pause screen.
        if (button == null || Time.timeScale == 0f || binding.Length == 0) return;
        if (InputBindings.Find(binding) == null || !InputBindings.GetButtonDown(binding)) return;
        button.OnSubmit();
    }
}
