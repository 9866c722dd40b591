using Kartwheel.Game.Core;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Networking;
using RoomProtocol = Kartwheel.Rooms.RoomProtocol;

namespace Kartwheel.Game.Online;

/// <summary>
/// Opens the connection to the room service and publishes the local player's choices as the four
/// player properties; a player who picks a kart another in the room drives takes the paint after theirs.
/// </summary>
public class NetworkManager : NetworkCallbacks
{
    public const string ReadyKey = "Ready";
    public const string PrefabPathKey = "PrefabPath";
    public const string MapBuildIndexKey = "MapBuildIndex";
    public const string ColorIndexKey = "ColorIndex";

    /// <summary>Everything this player has published, kept for the whole run: each update sends all of it.</summary>
    public static readonly PropertyTable playerCustomProperties = new();

    /// <summary>The connection ended (after the "Disconnected" message): the online screens go back to the menu.</summary>
    public static event Action<DisconnectCause>? Disconnected;

    static NetworkManager() => Engine.RegisterReset(() =>
    {
        playerCustomProperties.Clear();
        Disconnected = null;
    });

    protected override void Start()
    {
        // The menu's pickers publish the driver and the track as they are chosen.
        var drivers = UI.Menu.CharacterSelection.I;
        if (drivers != null) drivers.OnSelectionChanged += CharacterSelectionChanged;
        var tracks = UI.Menu.MapSelection.I;
        if (tracks != null) tracks.OnSelectionChanged += MapSelectionChanged;
        if (NetworkService.IsConnectedAndReady)
        {
            // Back from a race: the room it was raced in is over.
            if (NetworkService.InRoom && NetworkService.CurrentRoom is { IsOpen: false }) NetworkService.LeaveRoom();
            else if (!NetworkService.InRoom && !NetworkService.InLobby) NetworkService.JoinLobby();
            return;
        }
        Connect();
    }

    /// <summary>Connects with the game version, the account name and scene sync on, behind the "Connecting" message.</summary>
    public static void Connect(string? nickName = null)
    {
        if (NetworkService.IsConnected || NetworkService.IsConnecting) return;
        NetworkService.GameVersion = GameSettings.GameVersion;
        NetworkService.NickName = NickNameOf(nickName ?? AccountManager.Name);
        NetworkService.AutomaticallySyncScene = true;
        OnlineStatus.Show("Connecting", "Connecting To Server...", "", -1f);
        // A server address that cannot be used never calls back: say so now rather than wait for ever.
        if (!NetworkService.ConnectUsingSettings()) ReportDisconnect(DisconnectCause.ConnectionFailed);
    }

    /// <summary>The account name as the service takes it: no control characters, at most its length.</summary>
    public static string NickNameOf(string name)
    {
        var chars = new System.Text.StringBuilder(name.Length);
        foreach (var c in name)
            if (!char.IsControl(c)) chars.Append(c);
        var nick = chars.ToString().Trim();
        return nick.Length > RoomProtocol.MaxNicknameLength ? nick[..RoomProtocol.MaxNicknameLength] : nick;
    }

    public override void OnConnectedToMaster()
    {
        Log.Info("OnConnectedToMaster Succesfully");
        if (!NetworkService.InLobby) NetworkService.JoinLobby();
        OnlineStatus.Hide();
    }

    public override void OnDisconnected(DisconnectCause cause) => ReportDisconnect(cause);

    internal static void ReportDisconnect(DisconnectCause cause)
    {
        Log.Info($"Disconnected For : {cause}");
        OnlineStatus.Show("Disconnected", $"Disconntected For: {cause}", "ok", -1f);
        Disconnected?.Invoke(cause);
    }

    /// <summary>The driver picker's choice: its kart, and the colour after the others' on the same kart.</summary>
    public void CharacterSelectionChanged(Character newCharacter, int index) => ApplyCharacter(newCharacter);

    /// <summary>The track picker's choice.</summary>
    public void MapSelectionChanged(Map newMap) => SetPlayerMapBuildIndex(newMap.sceneBuildIndex);

    /// <summary>
    /// Publishes the driver's kart and runs the colour rule: 0 when nobody else in the room drives
    /// that kart, else one more than the colour of the last such player in actor order.
    /// </summary>
    public static void ApplyCharacter(Character newCharacter)
    {
        ArgumentNullException.ThrowIfNull(newCharacter);
        var path = newCharacter.onlinePrefabResourcesPath;
        SetPlayerPrefabPath(path);
        SetPlayerColorIndex(0);
        foreach (var other in NetworkService.PlayerListOthers)
        {
            var theirs = other.CustomProperties;
            var otherHas = theirs.TryGetValue(PrefabPathKey, out var otherPath);
            var localHas = playerCustomProperties.TryGetValue(PrefabPathKey, out var localPath);
            Log.Info($"Colour rule: {other} has a kart: {otherHas}, this player has one: {localHas}, the same: {Equals(otherPath, localPath)} ({otherPath ?? "none"} / {localPath ?? "none"})");
            if (!otherHas || otherPath is not string p || p != path) continue;
            var hasColor = theirs.TryGetValue(ColorIndexKey, out var color);
            Log.Info($"Colour rule: {other} drives the same kart and has a colour: {hasColor}");
            SetPlayerColorIndex(hasColor && color is int c ? c + 1 : 1);
        }
    }

    public static void SetPlayerReady(bool ready) => Publish(ReadyKey, ready);

    /// <summary>An empty or missing path changes nothing.</summary>
    public static void SetPlayerPrefabPath(string? prefabPath)
    {
        if (string.IsNullOrEmpty(prefabPath)) return;
        Publish(PrefabPathKey, prefabPath);
    }

    public static void SetPlayerMapBuildIndex(int MapBuildIndex) => Publish(MapBuildIndexKey, MapBuildIndex);

    public static void SetPlayerColorIndex(int colorIndex) => Publish(ColorIndexKey, colorIndex);

    static void Publish(string key, object value)
    {
        playerCustomProperties[key] = value;
        NetworkService.SetPlayerCustomProperties(new PropertyTable(playerCustomProperties));
    }

    /// <summary>A player's "Ready" value; a missing one counts as not ready.</summary>
    public static bool IsReady(NetworkPlayer player)
        => player.CustomProperties.TryGetValue(ReadyKey, out var v) && v is true;
}
