using System.Globalization;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Online;

/// <summary>One row of the lobby's room list: the name, the players and a join button.</summary>
public class RoomItem : Component
{
    public TextLabel? nameText;
    public TextLabel? playersText;
    public Button? joinBtn;

    /// <summary>The room's name as listed (the name used to join).</summary>
    public string RoomName { get; private set; } = "";

    public void Setup(string roomName, int players)
    {
        RoomName = roomName;
        if (nameText != null) nameText.text = roomName;
        var max = GameSettings.MaxPlayers;
        if (playersText != null) playersText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", players, max);
        if (joinBtn != null) joinBtn.interactable = players > 0 && players < max;
    }

    /// <summary>The row's join button.</summary>
    public void JoinRoom()
    {
        var name = nameText != null ? nameText.text : RoomName;
        CreateJoinManager.Join(name, "Joinging");
    }
}
