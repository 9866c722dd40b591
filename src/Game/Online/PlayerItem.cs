/*
 * Fills one row from a network player, then keeps its ready label current. Setup stores the player
 * and may run again on the same row; later property updates are matched to that player by actor
 * number. Updates that arrive before Setup are ignored.
 */
using System.Globalization;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Online;

/// <summary>One row of the room's player list: actor number, nickname and ready state.</summary>
public class PlayerItem : NetworkCallbacks
{
    public TextLabel? ordreText;
    public TextLabel? nameText;
    public TextLabel? readyText;
    public Image? bgImage;
    /// <summary>Background of the local player's row.</summary>
    public Color playerColor = new(0f, 0f, 1f, 1f);
    public NetworkPlayer? player;
    Color normalColor;
    bool colorTaken;

    protected override void Awake() => TakeNormalColor();

    void TakeNormalColor()
    {
        // Reads the colour only once, because after Setup has tinted the image a second read could
        // take playerColor for the normal colour. Without an image the flag stays false, so a
        // later call tries again.
        if (colorTaken || bgImage == null) return;
        normalColor = bgImage.color;
        colorTaken = true;
    }

    public void Setup(NetworkPlayer newPlayer)
    {
        // Covers a Setup that runs before Awake: the untinted colour must be saved before the next
        // lines overwrite it.
        TakeNormalColor();
        player = newPlayer;
        if (bgImage != null) bgImage.color = newPlayer.IsLocal ? playerColor : normalColor;
        var ordre = newPlayer.ActorNumber.ToString(CultureInfo.InvariantCulture);
        if (ordreText != null) ordreText.text = ordre;
        // A player who has not named himself yet still gets a line.
        if (nameText != null) nameText.text = newPlayer.NickName.Length > 0 ? newPlayer.NickName : "Player " + ordre;
        ShowReady(newPlayer);
    }

    void ShowReady(NetworkPlayer p)
    {
        if (readyText != null) readyText.text = NetworkManager.IsReady(p) ? "<color=green>Ready" : "<color=red>NotReady";
    }

    public override void OnPlayerPropertiesUpdate(NetworkPlayer targetPlayer, PropertyTable changedProps)
    {
        if (player == null || targetPlayer.ActorNumber != player.ActorNumber || !changedProps.ContainsKey(NetworkManager.ReadyKey)) return;
        ShowReady(targetPlayer);
    }
}
