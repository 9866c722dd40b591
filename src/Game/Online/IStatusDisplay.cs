namespace Kartwheel.Game.Online;

/// <summary>Where the online road's status and failure texts are shown: the menu's message panel, or a bot's console.</summary>
public interface IStatusDisplay
{
    /// <summary>Shows a message; an empty <paramref name="button"/> shows none, a <paramref name="duration"/> above 0 closes it after that many seconds.</summary>
    void Show(string title, string message, string button, float duration);

    void Hide();
}
