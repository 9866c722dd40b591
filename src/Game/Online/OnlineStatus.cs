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

    /// <summary>Where texts go; none shows nothing (a scene without a panel).</summary>
    public static IStatusDisplay? Display { get; set; }

    /// <summary>What is showing now (title, message, button), or null once hidden.</summary>
    public static (string title, string message, string button)? Current { get; private set; }

    public static void Show(string title, string message, string button, float duration)
    {
        Current = (title ?? "", message ?? "", button ?? "");
        Display?.Show(title ?? "", message ?? "", button ?? "", duration);
    }

    /// <summary>The player closed the message: it is not shown again on the next screen.</summary>
    public static void Dismissed() => Current = null;

    public static void Hide()
    {
        Current = null;
        Display?.Hide();
    }
}
