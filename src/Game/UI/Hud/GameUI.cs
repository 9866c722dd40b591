using System.Collections;
using System.Globalization;
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Hud;

/// <summary>
/// The race HUD: timer, lap counter, place label and wrong-way message, the item button with the
/// held item's picture and the view switch. It only shows values and forwards presses to the
/// player's kart. Every element is optional.
/// </summary>
public class GameUI : Component
{
    public Button? SwitchViewButton;
    public Button? useButton;
    public PlatformImage? useDisplayImage;
    public SceneObject? messageText;
    public TextLabel? timerText;
    public TextLabel? rankText;
    public TextLabel? lapText;
    public bool inRace;
    public int raceTime;

    static GameUI? held;
    static readonly WaitSeconds second = Wait.Seconds(1f);

    [NonSerialized] Sprite? startingSprite;
    [NonSerialized] bool backView = true;

    static GameUI() => Engine.RegisterReset(() => held = null);

    /// <summary>The scene's HUD (inactive ones included), looked for again once the held one is gone.</summary>
    public static GameUI? I
    {
        get
        {
            if (held == null) held = FindFirstObjectByType<GameUI>(true);
            return held;
        }
    }

    /// <summary>The view the switch button selected last: true for the back camera.</summary>
    public bool BackView => backView;

    protected override void Start()
    {
        ClockTexts.Prepare();
        // Every lap's text is made now, so a lap in the race allocates nothing.
        var laps = GameSettings.Laps;
        for (var lap = 1; lap <= laps && lap < MadeLapTexts; lap++) LapText(lap, laps);
        if (lapText != null) lapText.text = LapText(1, laps);

        var manager = GameManager.I;
        if (manager != null) manager.OnRaceStarted += StartRace;
        var finish = EndTrigger.I;
        if (finish != null)
        {
            finish.OnPlayerRaceFinish += FinishRace;
            finish.OnPlayerLapFinish += ShowLap;
        }

        if (useButton != null)
        {
            startingSprite = useDisplayImage != null ? useDisplayImage.sprite : null;
            useButton.onClick.AddListener(OnUseClicked);
        }
        if (SwitchViewButton != null)
        {
            backView = true;
            SwitchViewButton.onClick.AddListener(OnSwitchViewClicked);
            SwitchViewButton.interactable = false;
        }
    }

    void OnUseClicked()
    {
        var player = GameManager.player;
        if (player != null) player.UseItem();
        ClearItem();
    }

    /// <summary>Back to holding nothing: the button is not pressable and both pictures show the empty slot.</summary>
    public void ClearItem()
    {
        if (useButton == null) return;
        useButton.interactable = false;
        var buttonImage = useButton.targetGraphic as PlatformImage ?? useButton.GetComponent<PlatformImage>();
        if (buttonImage != null) buttonImage.sprite = startingSprite;
        if (useDisplayImage != null) useDisplayImage.sprite = startingSprite;
    }

    void OnSwitchViewClicked()
    {
        backView = !backView;
        var player = GameManager.player;
        if (player != null) player.SetView(backView);
    }

    /// <summary>The race has started: the clock runs and the view can switch.</summary>
    public void StartRace()
    {
        inRace = true;
        if (SwitchViewButton != null) SwitchViewButton.interactable = true;
        StartSequence(Timer());
    }

    /// <summary>The player has finished: the clock and the standings stop at their next step.</summary>
    public void FinishRace() => inRace = false;

    /// <summary>Shows the lap the player is on, never beyond the race's laps.</summary>
    public void ShowLap(int curLap)
    {
        if (lapText == null) return;
        var laps = GameSettings.Laps;
        lapText.text = LapText(Math.Min(curLap, laps), laps);
    }

    const int MadeLapTexts = 100;
    [NonSerialized] string?[] lapTexts = Array.Empty<string?>();
    [NonSerialized] int lapTextsOf = -1;

    /// <summary>"lap/laps", made once per lap of the race.</summary>
    string LapText(int lap, int laps)
    {
        if (lapTextsOf != laps)
        {
            lapTextsOf = laps;
            lapTexts = new string?[Math.Clamp(laps + 1, 0, MadeLapTexts)];
        }
        if (lap < 0 || lap >= lapTexts.Length) return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", lap, laps);
        return lapTexts[lap] ??= string.Format(CultureInfo.InvariantCulture, "{0}/{1}", lap, laps);
    }

    /// <summary>Counts whole seconds of racing; the first step runs at the start itself.</summary>
    public IEnumerator Timer()
    {
        while (inRace)
        {
            raceTime++;
            if (timerText != null) timerText.text = FormatTime(raceTime);
            yield return second;
        }
    }

    /// <summary>The count of seconds as six digits with a colon after every two (75 shows 00:00:75).</summary>
    public static string FormatTime(int seconds) => ClockTexts.For(seconds);
}
