/*
 * Assembles the race results screen in code and hands back a wired EndScreen. Build creates an
 * inactive root, lets Results, Experience and Buttons fill the panel and store their widgets on
 * the screen, then adds the row template and the curtain beside the panel. Activating the root
 * comes last, because EndScreen's Awake hides the panel and subscribes to the finish line. The
 * names and nesting given to the row's children are a contract with EndScreen, which finds them by
 * path when a kart finishes.
 */
using System.Numerics;
using Kartwheel.Game.UI.Account;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using static Kartwheel.Game.UI.Widgets.HudKit;

namespace Kartwheel.Game.UI.Hud;

/// <summary>
/// Builds a race scene's end screen on its own canvas over the HUD: the results list with its
/// row template, the experience card with the race's score, the three ways on, and the panel's
/// own curtain. Call it while the race scene is being built, after the HUD.
/// </summary>
public static class EndScreenBuilder
{
    /// <summary>Over the HUD and the count-down, under the pause screen.</summary>
    public const int SortingOrder = 30;
    /// <summary>
    /// Shared by the list's height and the row template, so a change here resizes both together;
    /// the texts' font sizes do not follow.
    /// </summary>
    public const float RowHeight = 78f, RowSpacing = 8f;

    /// <summary>
    /// Anchor points as fractions of the parent, y counted from the bottom: (0, 1) is the top left
    /// corner. Offsets from a top anchor therefore go down with negative y, and from a right anchor
    /// inward with negative x.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1), Centre = new(0.5f, 0.5f);
    static readonly Vector2 LeftMiddle = new(0, 0.5f), RightMiddle = new(1, 0.5f);
    static readonly Color CardColor = new(0.07f, 0.09f, 0.2f, 0.95f);
    static readonly Color CardRim = new(1f, 1f, 1f, 0.35f);
    static readonly Color RowColor = new(0.16f, 0.22f, 0.42f, 0.92f);

    /// <summary>
    /// The finish line must exist before this is called: EndScreen reads EndTrigger.I once, in the
    /// Awake that the final activation sets off, and without it no row is ever added.
    /// </summary>
    public static EndScreen Build(RaceHud? hud = null)
    {
        var root = new SceneObject("End Screen", typeof(RectTransform));
        // Awake waits until every reference below is set.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        var screen = root.AddComponent<EndScreen>();
        screen.playerItemColor = new Color(0.12f, 0.42f, 1f, 1f);
        // Without a HUD both references stay null, which EndScreen checks for: nothing is hidden
        // when the results show, and no pause screen is waited for.
        if (hud != null)
        {
            screen.hudCanvas = hud.canvas;
            screen.pauseMenu = hud.pauseMenu;
        }

        // The first child is the panel.
        var holder = Fill(rt, "Results Panel");
        Image(holder, null, new Color(0.01f, 0.02f, 0.06f, 0.62f), true);
        screen.holder = holder.gameObject;
        Results(holder, screen);
        Experience(holder, screen);
        Buttons(holder, screen);

        // Kept outside the list, so the layout group never counts the template as a row, and after
        // the panel, which has to stay the root's first child.
        screen.tamplate = RowTemplate(rt).gameObject;
        // A sibling of the panel, not a child: the fade begins while the panel is still inactive,
        // and a curtain inside it would be inactive too.
        screen.fader = Curtain(rt);
        root.SetActive(true);
        return screen;
    }

    static void Results(RectTransform holder, EndScreen screen)
    {
        var card = Panel(holder, "Results", TopLeft, new Vector2(110, -80), new Vector2(960, 920), CardColor, CardRim);
        var flag = Place(card, "Flag", TopLeft, new Vector2(40, -30), new Vector2(90, 90));
        Image(flag, HudSprites.Flag, Color.white).preserveAspect = true;
        Label(card, "Title", TopLeft, new Vector2(150, -26), new Vector2(700, 100), "RESULTS", 84f, Yellow, TextAnchor.MiddleLeft);
        Label(card, "Order Header", TopLeft, new Vector2(50, -140), new Vector2(80, 40), "#", 30f, SoftText, TextAnchor.MiddleCenter, false);
        Label(card, "Driver Header", TopLeft, new Vector2(220, -140), new Vector2(300, 40), "DRIVER", 30f, SoftText, TextAnchor.MiddleLeft, false);
        Label(card, "Time Header", TopRight, new Vector2(-60, -140), new Vector2(300, 40), "TIME", 30f, SoftText, TextAnchor.MiddleRight, false);
        // Room for eight rows: 8 * (78 + 8) = 688, while eight rows with seven gaps take 680.
        // Starting 190 down, the list ends at 878, inside the card's 920.
        var content = Place(card, "Content", TopCentre, new Vector2(0, -190), new Vector2(880, 8 * (RowHeight + RowSpacing)));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = RowSpacing;
        layout.childControlWidth = true;
        layout.childForceExpandWidth = true;
        // Rows keep the template's own height; the layout sets just their width and position.
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;
        screen.container = content;
    }

    static void Experience(RectTransform holder, EndScreen screen)
    {
        var card = Panel(holder, "Experience", TopRight, new Vector2(-110, -80), new Vector2(720, 560), CardColor, CardRim);
        Label(card, "Title", TopLeft, new Vector2(40, -26), new Vector2(400, 80), "EXPERIENCE", 56f, Yellow, TextAnchor.MiddleLeft);
        screen.scoreText = Label(card, "Score", TopRight, new Vector2(-40, -26), new Vector2(260, 80), "", 56f, Green, TextAnchor.MiddleRight);
        var body = Place(card, "Account", TopCentre, new Vector2(0, -130), new Vector2(640, 270));
        var window = AccountScreensBuilder.Card(body, body.gameObject);
        // The panel refreshes the card once the score is in.
        window.updateOnEnable = true;
        // With a curtain, EndScreen shows the panel before the award and then refreshes the card
        // through this reference. Without one the award comes first, and the card's own refresh on
        // enabling picks up the new experience.
        screen.accountSettingsWindow = window;

        var banner = Panel(card, "Rank Up", TopCentre, new Vector2(0, -418), new Vector2(640, 110), new Color(0.95f, 0.62f, 0.08f, 0.96f), new Color(1f, 1f, 1f, 0.8f));
        screen.rankUpText = Label(banner, "Text", Centre, Vector2.Zero, new Vector2(620, 100), "RANK UP!", 52f, Color.white);
        screen.rankUpBanner = banner.gameObject;
        // Shares the banner's place on purpose: the award shows the banner when the rank rose and
        // this text otherwise, never both.
        screen.nextRankText = Label(card, "Next Rank", TopCentre, new Vector2(0, -418), new Vector2(640, 110), "", 44f, SoftText, TextAnchor.MiddleCenter, false);
    }

    static void Buttons(RectTransform holder, EndScreen screen)
    {
        // Starts 28 below the experience card (80 + 560 = 640) and ends at 668 + 332 = 1000, level
        // with the results card's bottom. Three buttons of 100 with gaps of 16 make the 332.
        var column = Place(holder, "Buttons", TopRight, new Vector2(-110, -668), new Vector2(720, 332));
        var again = FramedButton(column, "Race Again", TopCentre, new Vector2(0, 0), new Vector2(720, 100), "RACE AGAIN", Green, 46f);
        again.onClick.AddBinding(screen, nameof(EndScreen.RaceAgain));
        var next = FramedButton(column, "Next Track", TopCentre, new Vector2(0, -116), new Vector2(720, 100), "NEXT TRACK", Blue, 46f);
        next.onClick.AddBinding(screen, nameof(EndScreen.NextTrack));
        var menu = FramedButton(column, "Menu", TopCentre, new Vector2(0, -232), new Vector2(720, 100), "BACK TO MENU", Purple, 46f);
        menu.onClick.AddBinding(screen, nameof(EndScreen.BackToMenu));
        // The offline choice; online, EndScreen hides the first two buttons and moves the focus to
        // the menu button.
        screen.firstSelected = again;
        screen.raceAgainButton = again;
        screen.nextTrackButton = next;
        screen.menuButton = menu;
    }

    /// <summary>
    /// One result row: "BG" background, "ordre" place, "icon" (frame, then the portrait),
    /// "name", "time", and a "you" tag shown on the player's row. Kept inactive; rows are copies.
    /// </summary>
    static RectTransform RowTemplate(RectTransform root)
    {
        // EndScreen skips a child it cannot find without any error, so a renamed one simply stops
        // being filled in.
        var row = Place(root, "Result Row", TopLeft, Vector2.Zero, new Vector2(880, RowHeight));
        var bg = Image(Fill(row, "BG"), HudSprites.Panel, RowColor);
        bg.raycastTarget = false;
        Label(row, "ordre", LeftMiddle, new Vector2(10, 0), new Vector2(80, RowHeight), "1", 50f, Yellow, TextAnchor.MiddleCenter, false);
        var icon = Place(row, "icon", LeftMiddle, new Vector2(104, 0), new Vector2(RowHeight - 12, RowHeight - 12));
        // The portrait is reached by position, as the first child of the icon's first child, so
        // nothing may be placed before the frame or the picture.
        var frame = Fill(icon, "Frame");
        Image(frame, HudSprites.Disc, new Color(0.95f, 0.96f, 1f, 1f));
        Image(frame, "Picture", null, Color.white, 6f).preserveAspect = true;
        Label(row, "name", LeftMiddle, new Vector2(194, 0), new Vector2(420, RowHeight), "", 44f, Color.white, TextAnchor.MiddleLeft, false);
        var you = Place(row, "you", LeftMiddle, new Vector2(560, 0), new Vector2(96, 48));
        Image(you, HudSprites.Pill, Yellow);
        Label(you, "YOU", 30f, KeyText, TextAnchor.MiddleCenter, false);
        you.gameObject.SetActive(false);
        Label(row, "time", RightMiddle, new Vector2(-24, 0), new Vector2(220, RowHeight), "00:00:00", 42f, Color.white, TextAnchor.MiddleRight, false);
        row.gameObject.SetActive(false);
        return row;
    }

    /// <summary>The panel's own curtain, so the pause screen's fades never cut its opening short.</summary>
    static UIFader Curtain(RectTransform root)
    {
        var curtain = Fill(root, "Curtain");
        Image(curtain, null, new Color(0.02f, 0.03f, 0.09f, 1f), true);
        var group = curtain.gameObject.AddComponent<CanvasGroup>();
        // Starts clear and lets clicks through, so the race is neither covered nor blocked before
        // the player finishes.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var fader = curtain.gameObject.AddComponent<UIFader>();
        fader.parentGroup = group;
        fader.defDuration = EndScreen.FadeDuration;
        fader.fadeInOnStart = false;
        return fader;
    }
}
