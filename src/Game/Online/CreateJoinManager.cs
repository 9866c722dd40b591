using System.Globalization;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Game.Online;

/// <summary>The create/join screen: a room name with create and join, and the room list beside it.</summary>
public class CreateJoinManager : NetworkCallbacks
{
    /// <summary>The room screen opened once a room is joined.</summary>
    public LobbyManager? lobby;
    public InputField? roomNameInput;

    /// <summary>Seconds (real time) between joining and the room screen.</summary>
    public const float LobbyDelay = 0.2f;

    /// <summary>Room names are upper case, so a name typed in any case finds its room.</summary>
    public static string RoomNameOf(string? typed) => (typed ?? "").Trim().ToUpper(CultureInfo.CurrentCulture);

    /// <summary>Only from the lobby, outside every room.</summary>
    public static bool CanCreateOrJoin => NetworkService.InLobby && !NetworkService.InRoom;

    public static NetworkRoomOptions RoomOptions => new() { MaxPlayers = (byte)Math.Clamp(GameSettings.MaxPlayers, 1, 255) };

    /// <summary>The create button.</summary>
    public void CreateRoom() => CreateRoom(roomNameInput != null ? roomNameInput.text : "");

    /// <summary>The join button.</summary>
    public void JoinRoom() => JoinRoom(roomNameInput != null ? roomNameInput.text : "");

    public static void CreateRoom(string typed)
    {
        Log.Info($"CreateRoom: in the lobby: {NetworkService.InLobby}, in a room: {NetworkService.InRoom}");
        if (!CanCreateOrJoin) return;
        var name = RoomNameOf(typed);
        if (name.Length == 0) return;
        NetworkService.CreateRoom(name, RoomOptions);
        OnlineStatus.Show("Creating", "Creating Room: " + name + " ...", "", -1f);
    }

    public static void JoinRoom(string typed) => Join(typed, "Joining");

    /// <summary>Joins by name; the room list's rows say "Joinging" where the join button says "Joining".</summary>
    internal static void Join(string typed, string title)
    {
        if (!CanCreateOrJoin) return;
        var name = RoomNameOf(typed);
        if (name.Length == 0) return;
        NetworkService.JoinRoom(name);
        OnlineStatus.Show(title, "Joining Room: " + name + " ...", "", -1f);
    }

    public override void OnCreatedRoom()
    {
        Log.Info("OnCreatedRoom");
        OnlineStatus.Hide();
    }

    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        Log.Info("OnCreateRoomFailed For: " + message);
        OnlineStatus.Show("RoomCreationFailed", message, "ok", -1f);
    }

    public override void OnJoinedRoom()
    {
        Log.Info("OnJoinedRoom");
        OnlineStatus.Hide();
        InvokeRealtime(nameof(OpenLobby), LobbyDelay);
    }

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        Log.Info("OnJoinRoomFailed For: " + message);
        OnlineStatus.Show("RoomJoiningFailed", message, "ok", -1f);
        if (!NetworkService.InLobby) NetworkService.JoinLobby();
    }

    /// <summary>Gives way to the room screen.</summary>
    public void OpenLobby()
    {
        // Left again meanwhile: stay here.
        if (!NetworkService.InRoom) return;
        gameObject.SetActive(false);
        if (lobby != null) lobby.gameObject.SetActive(true);
    }
}
