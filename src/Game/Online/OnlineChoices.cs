using Kartwheel.Game.Core;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Game.Online;

/// <summary>
/// The room screen's own driver and track choice (one press steps through the list), until the
/// menu's pickers host the online screens: the driver for everyone, the track for the master only.
/// </summary>
public class OnlineChoices : NetworkCallbacks
{
    public readonly List<Character> drivers = new();
    public readonly List<Map> maps = new();
    public TextLabel? driverText;
    public TextLabel? trackText;
    /// <summary>The track row, shown to the master only.</summary>
    public SceneObject? trackRow;
    public int driverIndex;
    public int trackIndex;

    protected override void OnEnable()
    {
        // The choice made before (another room, an earlier race) stands.
        if (GameSettings.selectedCharacter != null && drivers.Contains(GameSettings.selectedCharacter)) driverIndex = drivers.IndexOf(GameSettings.selectedCharacter);
        if (GameSettings.selectedMap != null && maps.Contains(GameSettings.selectedMap)) trackIndex = maps.IndexOf(GameSettings.selectedMap);
        ChooseDriver(driverIndex);
        ShowTrackRow();
    }

    public void NextDriver() => ChooseDriver(driverIndex + 1);

    public void PreviousDriver() => ChooseDriver(driverIndex - 1);

    public void NextTrack() => ChooseTrack(trackIndex + 1);

    public void PreviousTrack() => ChooseTrack(trackIndex - 1);

    public void ChooseDriver(int index)
    {
        if (drivers.Count == 0) return;
        driverIndex = (index % drivers.Count + drivers.Count) % drivers.Count;
        var driver = drivers[driverIndex];
        GameSettings.selectedCharacter = driver;
        if (driverText != null) driverText.text = driver.name.ToUpperInvariant();
        NetworkManager.ApplyCharacter(driver);
    }

    public void ChooseTrack(int index)
    {
        if (maps.Count == 0) return;
        trackIndex = (index % maps.Count + maps.Count) % maps.Count;
        var map = maps[trackIndex];
        GameSettings.selectedMap = map;
        if (trackText != null) trackText.text = map.name;
        NetworkManager.SetPlayerMapBuildIndex(map.sceneBuildIndex);
    }

    void ShowTrackRow()
    {
        var master = NetworkService.IsMasterClient;
        if (trackRow != null) trackRow.SetActive(master);
        if (master) ChooseTrack(trackIndex);
    }

    public override void OnMasterClientSwitched(NetworkPlayer newMasterClient) => ShowTrackRow();
}
