using System.Globalization;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.UI.Account;
using Kartwheel.Game.UI.Loading;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Hud;

/// <summary>
/// The results panel of a race: a row for every kart as it finishes, in finishing order, the
/// player's row marked. At the player's finish it fades in, adds the player's score to the
/// experience (which may raise the rank) and lets the account card's bar climb.
/// </summary>
public class EndScreen : Component, IEndScreen
{
    /// <summary>Seconds of each half of the fade that opens the panel.</summary>
    public const float FadeDuration = 0.3f;

    public AccountSettingsWindow? accountSettingsWindow;
    public SceneObject? holder;
    public RectTransform? container;
    public SceneObject? tamplate;
    public Color playerItemColor = new(0f, 0f, 1f, 1f);
    public int index;

    /// <summary>The curtain of the panel's own; without one the scene's first fader serves.</summary>
    public UIFader? fader;
    /// <summary>Says what the race earned ("+8000 XP").</summary>
    public TextLabel? scoreText;
    /// <summary>Shown when the award raised the rank.</summary>
    public SceneObject? rankUpBanner;
    public TextLabel? rankUpText;
    /// <summary>How far the next rank is, when the award did not reach it.</summary>
    public TextLabel? nextRankText;
    /// <summary>The race HUD, hidden while the results show.</summary>
    public Canvas? hudCanvas;
    public PauseMenu? pauseMenu;
    /// <summary>Focused when the panel shows, so keys and the gamepad can use it.</summary>
    public Selectable? firstSelected;
    /// <summary>Only an offline race can be run again or followed by the next track from here.</summary>
    public Button? raceAgainButton;
    public Button? nextTrackButton;
    public Button? menuButton;

    /// <summary>The score added at the player's finish; the rank before and after it.</summary>
    [NonSerialized] public int awardedScore;
    [NonSerialized] public int rankBefore, rankAfter;
    [NonSerialized] bool shown;
    [NonSerialized] bool awarded;
    [NonSerialized] EndTrigger? finishLine;
    [NonSerialized] bool leaving;
    [NonSerialized] float leftAt;
    /// <summary>Real seconds after which a load that never came lets the buttons work again.</summary>
    public const float LeaveTimeout = 5f;

    public bool Shown => shown;

    protected override void Awake()
    {
        if (holder == null && transform.childCount > 0) holder = transform.GetChild(0).gameObject;
        if (container == null) container = FindChild(transform, "Content") as RectTransform;
        finishLine = EndTrigger.I;
        if (finishLine != null) finishLine.OnKartRaceFinish += OnKartRaceFinished;
        if (holder != null) holder.SetActive(false);
        if (rankUpBanner != null) rankUpBanner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A scene that drops its end screen (a headless race) keeps its finish line.
        if (finishLine != null) finishLine.OnKartRaceFinish -= OnKartRaceFinished;
    }

    /// <summary>Adds the kart's row below the ones before it.</summary>
    public void OnKartRaceFinished(Kart kart)
    {
        if (tamplate == null || container == null || kart == null) return;
        var row = Instantiate(tamplate, container);
        row.SetActive(true);
        index++;
        var isPlayer = kart == GameManager.player;
        if (isPlayer && Child<PlatformImage>(row, "BG") is { } bg) bg.color = playerItemColor;
        var you = row.transform.Find("you");
        if (you != null) you.gameObject.SetActive(isPlayer);
        if (Child<TextLabel>(row, "ordre") is { } order) order.text = index.ToString(CultureInfo.InvariantCulture);
        var character = kart.character;
        if (Child<TextLabel>(row, "name") is { } name) name.text = character != null ? TextLabel.EscapeRichText(character.name) : kart.gameObject.name;
        var icon = row.transform.Find("icon");
        if (icon != null && icon.childCount > 0 && icon.GetChild(0).childCount > 0)
        {
            var picture = icon.GetChild(0).GetChild(0).GetComponent<PlatformImage>();
            if (picture != null && character != null) picture.sprite = character.icon;
        }
        if (Child<TextLabel>(row, "time") is { } time) time.text = GameUI.FormatTime(kart.raceTime);
    }

    /// <summary>The player has finished: fade, show the panel, award the score.</summary>
    public void Enable()
    {
        var curtain = fader != null ? fader : FindFirstObjectByType<UIFader>();
        if (curtain != null)
        {
            curtain.FadeOut(() =>
            {
                Show();
                curtain.FadeIn(null, FadeDuration);
                Award();
                if (accountSettingsWindow != null) accountSettingsWindow.UpdateUI(null);
            }, FadeDuration);
            return;
        }
        Award();
        Show();
    }

    void Show()
    {
        if (holder != null) holder.SetActive(true);
        if (GameSettings.gameMode == GameSettings.GameMode.Online)
        {
            // The room decides what comes next online; the player may only leave.
            if (raceAgainButton != null) raceAgainButton.gameObject.SetActive(false);
            if (nextTrackButton != null) nextTrackButton.gameObject.SetActive(false);
            if (menuButton != null) firstSelected = menuButton;
        }
        if (hudCanvas != null) hudCanvas.enabled = false;
        shown = true;
        Focus();
    }

    void Award()
    {
        // One award per race, however often the panel is asked for.
        if (awarded) return;
        var player = GameManager.player;
        if (player == null) return;
        awarded = true;
        rankBefore = AccountManager.RankIndex;
        awardedScore = player.Score;
        AccountManager.XP = (int)Math.Clamp((long)AccountManager.XP + awardedScore, int.MinValue, int.MaxValue);
        rankAfter = AccountManager.RankIndex;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Race score {0}: {1} XP, rank {2}", awardedScore, AccountManager.XP, AccountManager.Rank.name));
        if (scoreText != null)
        {
            scoreText.text = string.Format(CultureInfo.InvariantCulture, "{0}{1} XP", awardedScore >= 0 ? "+" : "", awardedScore);
            scoreText.color = awardedScore > 0 ? HudKit.Green : awardedScore < 0 ? HudKit.Red : HudKit.SoftText;
        }
        var rankedUp = rankAfter > rankBefore;
        if (rankedUp)
        {
            if (rankUpText != null) rankUpText.text = "RANK UP!  " + AccountManager.Rank.name.ToUpperInvariant();
            if (rankUpBanner != null) rankUpBanner.SetActive(true);
        }
        if (nextRankText != null)
        {
            nextRankText.gameObject.SetActive(!rankedUp);
            var ranks = GameSettings.Loaded?.ranks;
            var i = AccountManager.RankIndex;
            nextRankText.text = ranks == null || i >= ranks.Count - 1
                ? "TOP OF THE LADDER"
                : string.Format(CultureInfo.InvariantCulture, "{0} XP TO {1}", Math.Max(0L, (long)AccountManager.NextRankXP - AccountManager.XP), ranks[i + 1].name.ToUpperInvariant());
        }
    }

    protected override void LateUpdate()
    {
        // A loader that turned the request away (its curtain was busy) leaves the panel usable.
        if (leaving)
        {
            if (Time.unscaledTime - leftAt < LeaveTimeout) return;
            leaving = false;
        }
        // The pause screen takes the keys while it is open and hands them back to the race when it
        // closes; here they belong to the panel.
        if (!shown || EventSystem.sendNavigationEvents || (pauseMenu != null && pauseMenu.paused)) return;
        EventSystem.sendNavigationEvents = true;
        Focus();
    }

    void Focus()
    {
        EventSystem.sendNavigationEvents = true;
        if (firstSelected != null && firstSelected.isActiveAndEnabled) firstSelected.Select();
    }

    /// <summary>The same track again from the grid.</summary>
    public void RaceAgain() => Load(SceneManager.GetActiveScene().buildIndex);

    /// <summary>The next track of the list (the first after the last) with the same driver.</summary>
    public void NextTrack()
    {
        if (leaving) return;
        var tracks = TrackCatalog.Tracks;
        if (tracks.Count == 0)
        {
            Log.Error("Cannot start the next race: no track is loaded");
            return;
        }
        var current = GameSettings.selectedMap != null ? GameSettings.selectedMap.sceneBuildIndex : SceneManager.GetActiveScene().buildIndex;
        var at = -1;
        for (var i = 0; i < tracks.Count; i++)
            if (tracks[i].BuildIndex == current) { at = i; break; }
        var next = tracks[(at + 1) % tracks.Count];
        try
        {
            QuickRace.Prepare(next.Id, null, GameSettings.selectedCharacter?.name);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Cannot start the race on {next.Name}: {e.Message}");
            return;
        }
        Load(next.BuildIndex);
    }

    /// <summary>Leaves the race for the menu scene.</summary>
    public void BackToMenu() => Load(PauseMenu.MenuSceneIndex);

    void Load(int buildIndex)
    {
        if (!SceneManager.IsRegistered(buildIndex))
        {
            Log.Error($"Cannot load scene {buildIndex}: it is not registered");
            return;
        }
        // The keys wait for the next scene; a second press must not start a second load.
        if (leaving) return;
        leaving = true;
        leftAt = Time.unscaledTime;
        EventSystem.sendNavigationEvents = false;
        LoadingManager.LoadScene(buildIndex);
    }

    static T? Child<T>(SceneObject row, string name) where T : Component
    {
        var t = row.transform.Find(name);
        return t != null ? t.GetComponent<T>() : null;
    }

    static Transform? FindChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.gameObject.name == name) return c;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
