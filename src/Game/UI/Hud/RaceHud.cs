using System.Globalization;
using Kartwheel.Game.Race;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Hud;

/// <summary>
/// The root of a race scene's HUD as <see cref="RaceHudBuilder"/> makes it: its parts, and the
/// little it does itself. During the race the arrows and the d-pad steer instead of moving the
/// menu focus; the item button's
/// disc lights up while an item is ready; a banner greets the player's finish.
/// </summary>
public sealed class RaceHud : Component
{
    public Canvas? canvas;
    public GameUI? gameUI;
    public KartHealthUI? health;
    public RaceStandings? standings;
    public Joystick? joystick;
    /// <summary>The joystick with its key hints.</summary>
    public SceneObject? steering;
    public HoldButtonBase? driftButton;
    public PauseMenu? pauseMenu;
    public UIFader? curtain;
    public MinimapCamera? minimap;
    public RawImage? minimapImage;
    /// <summary>The disc behind the item button, dimmed while no item is ready.</summary>
    public PlatformImage? useButtonDisc;
    public Color useReadyColor = Color.white;
    public Color useIdleColor = Color.gray;
    public SceneObject? finishBanner;
    public TextLabel? finishText;

    [NonSerialized] int lastUseState = -1;

    protected override void Awake()
    {
        // A scene that brings its own standings keeps them: they fill this HUD's labels instead.
        foreach (var other in FindObjectsByType<RaceStandings>(true))
        {
            if (other == standings) continue;
            other.rankText ??= standings != null ? standings.rankText : gameUI?.rankText;
            other.messageText ??= standings != null ? standings.messageText : gameUI?.messageText;
            if (standings != null) DestroyImmediate(standings);
            standings = other;
            break;
        }
    }

    protected override void OnEnable() => EventSystem.sendNavigationEvents = false;

    protected override void OnDisable() => EventSystem.sendNavigationEvents = true;

    protected override void Start()
    {
        HudBindings.Ensure();
        var finish = EndTrigger.I;
        if (finish != null) finish.OnPlayerRaceFinish += ShowFinish;
        if (finishBanner != null) finishBanner.SetActive(false);
        FinishText(16);
    }

    protected override void LateUpdate()
    {
        var button = gameUI != null ? gameUI.useButton : null;
        if (button == null || useButtonDisc == null) return;
        var state = button.IsInteractable() ? 1 : 0;
        if (state == lastUseState) return;
        lastUseState = state;
        useButtonDisc.color = state == 1 ? useReadyColor : useIdleColor;
    }

    /// <summary>The player crossed the line for the last time.</summary>
    public void ShowFinish()
    {
        // A computer driver takes the wheel: the steering controls have nothing left to do.
        if (steering != null) steering.SetActive(false);
        if (driftButton != null) driftButton.gameObject.SetActive(false);
        if (finishBanner == null) return;
        finishBanner.SetActive(true);
        var player = GameManager.player;
        if (finishText != null && player != null && player.rank > 0) finishText.text = FinishText(player.rank);
    }

    // Made once per place and process, so the finish frame makes no new text.
    static readonly List<string> finishTexts = new();

    static string FinishText(int place)
    {
        while (finishTexts.Count <= place)
            finishTexts.Add(string.Format(CultureInfo.InvariantCulture, "You finished {0}", RaceStandings.PlaceLabel(finishTexts.Count)));
        return finishTexts[place];
    }
}
