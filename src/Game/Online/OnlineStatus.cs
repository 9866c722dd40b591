using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Online;

/// <summary>
/// The one way the online code tells the player what is going on. Every text goes to the
/// current <see cref="Display"/>; the last one shown is kept, so that a screen that opens later
/// (the menu after a lost race) can still show why the player is back.
/// </summary>
public static class OnlineStatus
{
    static OnlineStatus() => Engine.RegisterReset(() =>
    {
        Display = null;
        Current = null;
    });

    /// <summary>Where texts go; none for the scene's message panel (nothing without one).</summary>
    public static IStatusDisplay? Display { get; set; }

    /// <summary>What is showing now (title, message, button), or null once hidden.</summary>
    public static (string title, string message, string button)? Current { get; private set; }

    public static void Show(string title, string message, string button, float duration)
    {
        Current = (title ?? "", message ?? "", button ?? "");
        if (Display != null) Display.Show(title ?? "", message ?? "", button ?? "", duration);
        else MessagePanel.Show(title ?? "", message ?? "", button ?? "", duration);
    }

    /// <summary>Shows what was showing once more: on the screen a lost race came back to.</summary>
    public static void ShowAgain()
    {
        if (Current is { } c) Show(c.title, c.message, c.button, -1f);
    }

    /// <summary>The player closed the message: it is not shown again on the next screen.</summary>
    public static void Dismissed() => Current = null;

    public static void Hide()
    {
        Current = null;
        if (Display != null) Display.Hide();
        else MessagePanel.Hide();
    }
}
