using System.Globalization;
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI;

namespace Kartwheel.Game.UI;

/// <summary>
/// The start screen until the full menus exist: a list of the tracks and one of the drivers, and a
/// button that starts an offline race on the chosen track with the chosen driver.
/// </summary>
public sealed class StartMenu : Component
{
    public readonly List<Button> trackButtons = new();
    public readonly List<Button> driverButtons = new();
    /// <summary>The rims that mark the chosen entries, one per button.</summary>
    public readonly List<SceneObject> trackMarks = new();
    public readonly List<SceneObject> driverMarks = new();
    public Button? raceButton;
    /// <summary>Says what the race button will start.</summary>
    public TextLabel? summary;
    public int selectedTrack;
    public int selectedDriver;

    [NonSerialized] internal List<TrackInfo> tracks = new();
    [NonSerialized] internal List<Character> drivers = new();

    public IReadOnlyList<TrackInfo> Tracks => tracks;
    public IReadOnlyList<Character> Drivers => drivers;

    protected override void OnEnable() => EventSystem.sendNavigationEvents = true;

    protected override void Start()
    {
        for (var i = 0; i < trackButtons.Count; i++)
        {
            var index = i;
            trackButtons[i].onClick.AddListener(() => SelectTrack(index));
        }
        for (var i = 0; i < driverButtons.Count; i++)
        {
            var index = i;
            driverButtons[i].onClick.AddListener(() => SelectDriver(index));
        }
        if (raceButton != null) raceButton.onClick.AddListener(StartRace);

        // Coming back from a race keeps the last choice.
        var lastTrack = GameSettings.selectedMap != null ? tracks.FindIndex(t => t.BuildIndex == GameSettings.selectedMap.sceneBuildIndex) : -1;
        var lastDriver = GameSettings.selectedCharacter != null ? drivers.IndexOf(GameSettings.selectedCharacter) : -1;
        SelectTrack(Math.Max(0, lastTrack));
        SelectDriver(Math.Max(0, lastDriver));
        FocusRace();
    }

    // A window over the screen (the name window at first launch) keeps the focus it took; once it
    // closes the focus comes back to the race button.
    protected override void LateUpdate() => FocusRace();

    void FocusRace()
    {
        if (raceButton != null && raceButton.isActiveAndEnabled && EventSystem.currentSelectedGameObject == null) raceButton.Select();
    }

    public void SelectTrack(int index)
    {
        if (tracks.Count == 0) return;
        selectedTrack = Math.Clamp(index, 0, tracks.Count - 1);
        Mark(trackMarks, selectedTrack);
        ShowSummary();
    }

    public void SelectDriver(int index)
    {
        if (drivers.Count == 0) return;
        selectedDriver = Math.Clamp(index, 0, drivers.Count - 1);
        Mark(driverMarks, selectedDriver);
        ShowSummary();
    }

    /// <summary>Starts an offline race on the chosen track with the chosen driver.</summary>
    public void StartRace()
    {
        if (tracks.Count == 0 || drivers.Count == 0)
        {
            Log.Error("Cannot start a race: no track or no driver is loaded");
            return;
        }
        var track = tracks[selectedTrack];
        var driver = drivers[selectedDriver];
        // Sets the selections and makes the track scenes race scenes.
        QuickRace.Prepare(track.Id, null, driver.name);
        GameSettings.selectedCharacter = driver;
        Time.timeScale = 1f;
        SceneManager.LoadScene(track.BuildIndex);
    }

    static void Mark(List<SceneObject> marks, int selected)
    {
        for (var i = 0; i < marks.Count; i++) marks[i].SetActive(i == selected);
    }

    void ShowSummary()
    {
        if (summary == null || tracks.Count == 0 || drivers.Count == 0) return;
        var t = tracks[Math.Clamp(selectedTrack, 0, tracks.Count - 1)];
        var d = drivers[Math.Clamp(selectedDriver, 0, drivers.Count - 1)];
        summary.text = string.Format(CultureInfo.InvariantCulture, "{0}  \u2022  {1} {2}  \u2022  {3}", t.Name, t.Laps, t.Laps == 1 ? "lap" : "laps", d.name.ToUpperInvariant());
    }
}
