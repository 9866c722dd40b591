using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;

namespace Kartwheel.Game.Online;

/// <summary>Moves between the driver picker, the track picker and the room screen by the player's role.</summary>
public class OnlineUIManager : Component
{
    public SceneObject? characterSelection;
    public SceneObject? mapSelection;
    public SceneObject? lobby;

    /// <summary>The driver picker's next button: the master picks the track next, the others go to the room.</summary>
    public void NextToCharacter()
    {
        Show(characterSelection, false);
        if (NetworkService.IsMasterClient) Show(mapSelection, true);
        else Show(lobby, true);
    }

    /// <summary>The room screen's back button.</summary>
    public void BackFromLobby()
    {
        Show(lobby, false);
        if (NetworkService.IsMasterClient) Show(mapSelection, true);
        else Show(characterSelection, true);
    }

    static void Show(SceneObject? screen, bool on)
    {
        if (screen != null) screen.SetActive(on);
    }
}
