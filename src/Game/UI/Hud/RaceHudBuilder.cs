/*
 * Creates the scene objects of the race HUD and connects them, so that the components which run
 * the race display have their labels, buttons and pictures to hand. Build makes the root with its
 * components, then passes the root's rectangle to one method per screen area; these methods add
 * panels and store the parts that change later in public fields of GameUI, RaceHud or a component
 * they add. After Build returns, those components do the work: they read the fields and change
 * texts, pictures and active states. Positions are hand-set offsets from a corner or edge, so
 * resizing one panel usually means moving its neighbours.
 */
using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.UI.Menu;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using static Kartwheel.Game.UI.Widgets.HudKit;

namespace Kartwheel.Game.UI.Hud;

/// <summary>
/// Builds the HUD of a race scene on a 1920 x 1080 canvas that scales with the window: timer,
/// lap counter, place, wrong-way message, health with the driver's portrait, the held item, the
/// minimap, the touch controls with their key hints, the pause screen and its curtain. Call it
/// while the race scene is being built; everything lands in that scene.
/// </summary>
public static class RaceHudBuilder
{
    /// <summary>Pixels of the minimap camera's picture.</summary>
    public const int MinimapResolution = 512;
    const float Edge = 32f;

    /// <summary>
    /// Anchor points as shares of the parent, with y growing upwards: (0, 1) is the top left. An
    /// offset from a top anchor therefore needs a negative y to stay inside, and one from a right
    /// anchor a negative x.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1);
    static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), BottomCentre = new(0.5f, 0), Centre = new(0.5f, 0.5f);

    public static RaceHud Build()
    {
        // The item and view shortcuts refer to entries of the binding table by name, so the
        // entries are put there first. RaceHud.Start calls this again, which adds only what is
        // missing by then.
        HudBindings.Ensure();
        var root = new SceneObject("Race HUD", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 0;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        var hud = root.AddComponent<RaceHud>();
        hud.canvas = canvas;

        var ui = root.AddComponent<GameUI>();
        hud.gameUI = ui;
        // If the scene brings its own RaceStandings, RaceHud.Awake lets that one take over the
        // labels it lacks and destroys this one.
        var standings = root.AddComponent<RaceStandings>();
        hud.standings = standings;
        root.AddComponent<FinishedPlayerDriver>();

        BuildHealth(rt, hud);
        BuildItemSlot(rt, ui);
        BuildTimer(rt, ui);
        BuildPlaceAndLaps(rt, ui);
        BuildMinimap(rt, hud);
        BuildMessages(rt, ui, hud);
        BuildControls(rt, ui, hud);
        // Both labels are null until BuildPlaceAndLaps and BuildMessages have run, so these two
        // copies can't move up to where the standings are made.
        standings.rankText = ui.rankText;
        standings.messageText = ui.messageText;

        BuildPause(rt, hud);
        return hud;
    }

    // ---- top left: health and the held item ----

    static void BuildHealth(RectTransform root, RaceHud hud)
    {
        var panel = Panel(root, "Health Panel", TopLeft, new Vector2(Edge, -Edge), new Vector2(500, 128));
        var health = panel.gameObject.AddComponent<KartHealthUI>();
        hud.health = health;

        var portrait = Place(panel, "Portrait", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(104, 104));
        Image(portrait, HudSprites.Disc, new Color(0.95f, 0.96f, 1f, 1f));
        // The helmet stays for a driver without an icon; KartHealthUI replaces the sprite only
        // when the player's character has one.
        var face = Image(portrait, "Face", HudSprites.Helmet, new Color(0.2f, 0.26f, 0.45f, 1f), 12f);
        face.preserveAspect = true;
        Image(portrait, "Rim", HudSprites.Ring, Yellow);
        health.icon = face;
        portrait.gameObject.AddComponent<PortraitTint>().image = face;

        var heart = Place(panel, "Heart", TopLeft, new Vector2(138, -20), new Vector2(38, 38));
        Image(heart, HudSprites.Heart, Red).preserveAspect = true;
        Label(panel, "Title", TopLeft, new Vector2(186, -14), new Vector2(290, 50), "HEALTH", 32f, SoftText, TextAnchor.MiddleLeft);

        var track = Place(panel, "Bar", TopLeft, new Vector2(138, -72), new Vector2(336, 36));
        Image(track, HudSprites.Pill, new Color(0f, 0f, 0.05f, 0.6f));
        // The value lives in a filled picture that is not drawn; a capsule shows it.
        var value = Fill(track, "Value", 4f);
        var fill = Image(value, null, Green);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 1f;
        // Only the drawing is switched off. KartHealthUI still slides fillAmount and
        // HealthBarView, on the same object, reads it in LateUpdate, so the object itself must
        // stay active.
        fill.enabled = false;
        var view = value.gameObject.AddComponent<HealthBarView>();
        view.bar = fill;
        // The capsule needs its own object, because HealthBarView deactivates it at an empty bar
        // and must keep running to show it again. Its parent is the track being measured, 328 x 28
        // after the inset of 4: a fill of 0.05 covers 16.4, so the view adds 11.6 to reach the
        // height of 28.
        view.shape = Image(Rect(value, "Capsule"), HudSprites.Pill, Green);
        // Set explicitly because KartHealthUI.Start would otherwise take the first picture it
        // finds under the panel's children, and that search begins with the portrait.
        health.bar = fill;
    }

    /// <summary>
    /// The sprite given to this picture also defines the empty slot: GameUI.Start remembers it, and
    /// ClearItem puts it back on both this picture and the item button. A new empty picture has to
    /// be set here and on the button alike.
    /// </summary>
    static void BuildItemSlot(RectTransform root, GameUI ui)
    {
        var slot = Panel(root, "Item Slot", TopLeft, new Vector2(Edge, -184), new Vector2(136, 136));
        var picture = Image(slot, "Item", HudSprites.ItemBox, Color.white, 20f);
        picture.preserveAspect = true;
        ui.useDisplayImage = picture;
    }

    // ---- top centre: the race clock ----

    static void BuildTimer(RectTransform root, GameUI ui)
    {
        var panel = Panel(root, "Timer Panel", TopCentre, new Vector2(0, -Edge), new Vector2(400, 100));
        var icon = Place(panel, "Clock", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(60, 60));
        Image(icon, HudSprites.Clock, Cyan).preserveAspect = true;
        // Shows zero in the clock's own format until the start. GameUI.Timer adds a second before
        // it first writes, so the label goes to 1 as soon as the race begins.
        ui.timerText = Label(panel, "Time", new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(300, 90), GameUI.FormatTime(0), 62f, Color.white, TextAnchor.MiddleRight);
    }

    // ---- top right: place, laps and pause ----

    static void BuildPlaceAndLaps(RectTransform root, GameUI ui)
    {
        // The x of -196 leaves room for the pause button, which covers 32 to 132 from the right
        // border. Downwards the column is stacked by hand: this panel ends at 32 + 140 = 172, the
        // laps run from 190 to 286 and the minimap starts at 306.
        var place = Panel(root, "Place Panel", TopRight, new Vector2(-196, -Edge), new Vector2(240, 140));
        Label(place, "Caption", TopLeft, new Vector2(0, -8), new Vector2(240, 36), "PLACE", 28f, SoftText);
        ui.rankText = Label(place, "Place", BottomCentre, new Vector2(0, 6), new Vector2(240, 104), "-", 92f, Yellow);

        var laps = Panel(root, "Lap Panel", TopRight, new Vector2(-196, -190), new Vector2(240, 96));
        var flag = Place(laps, "Flag", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(56, 56));
        Image(flag, HudSprites.Flag, Color.white).preserveAspect = true;
        Label(laps, "Caption", TopLeft, new Vector2(84, -10), new Vector2(150, 30), "LAP", 26f, SoftText, TextAnchor.MiddleLeft);
        // GameUI.Start overwrites this text with the first lap of the real count, such as 1/3 for
        // three laps.
        ui.lapText = Label(laps, "Laps", BottomLeft, new Vector2(84, 6), new Vector2(156, 62), "1/1", 54f, Color.white, TextAnchor.MiddleLeft);
    }

    // ---- right: the minimap ----

    static void BuildMinimap(RectTransform root, RaceHud hud)
    {
        var frame = Panel(root, "Minimap", TopRight, new Vector2(-Edge, -306), new Vector2(340, 340));
        var picture = Fill(frame, "Map", 14f).gameObject.AddComponent<RawImage>();
        picture.raycastTarget = false;
        // One texture links both halves: the camera draws into it and the HUD picture shows it. It
        // is square like the 312 x 312 picture; MinimapCamera.Frame follows the texture's aspect,
        // so another shape here would look stretched in the panel.
        var texture = new RenderTexture(MinimapResolution, MinimapResolution, "Minimap");
        picture.renderTexture = texture;
        hud.minimapImage = picture;

        // Kept out of the canvas, since MinimapCamera.Frame places this object in the world, high
        // above the track.
        var camObject = new SceneObject("Minimap Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.targetTexture = texture;
        cam.orthographic = true;
        cam.depth = -10f;
        cam.backgroundColor = new Color(0.12f, 0.2f, 0.16f, 1f);
        var mini = camObject.AddComponent<MinimapCamera>();
        // MinimapCamera frames this camera and skips it when it removes the marker layer from the
        // others.
        mini.view = cam;
        hud.minimap = mini;
    }

    // ---- centre: wrong way and finish ----

    static void BuildMessages(RectTransform root, GameUI ui, RaceHud hud)
    {
        var wrong = Panel(root, "Wrong Way", TopCentre, new Vector2(0, -176), new Vector2(640, 120), new Color(0.78f, 0.08f, 0.14f, 0.92f), new Color(1f, 1f, 1f, 0.7f));
        var sign = Place(wrong, "Sign", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(80, 80));
        Image(sign, HudSprites.Warning, Yellow).preserveAspect = true;
        Label(wrong, "Text", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(500, 100), "WRONG WAY!", 66f, Color.white);
        // Hidden here because the warning must not show before the standings ask for it. The whole
        // panel is handed over, not just its text, so the sign and frame appear and vanish with
        // it.
        wrong.gameObject.SetActive(false);
        ui.messageText = wrong.gameObject;

        var banner = Panel(root, "Finish Banner", Centre, new Vector2(0, 170), new Vector2(760, 200), new Color(0.06f, 0.08f, 0.17f, 0.9f), Yellow);
        var flag = Place(banner, "Flag", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(120, 120));
        Image(flag, HudSprites.Flag, Color.white).preserveAspect = true;
        Label(banner, "Title", TopLeft, new Vector2(170, -18), new Vector2(560, 110), "FINISH!", 104f, Yellow);
        hud.finishText = Label(banner, "Place", BottomLeft, new Vector2(170, 16), new Vector2(560, 60), "", 44f, Color.white);
        // Left active here: RaceHud.Start hides the banner, and ShowFinish brings it back and
        // fills in the place if the player's rank is above 0.
        hud.finishBanner = banner.gameObject;
    }

    // ---- bottom: steering, drift, item and view ----

    static void BuildControls(RectTransform root, GameUI ui, RaceHud hud)
    {
        // Holds the joystick and its key hints together, so ShowFinish removes both by
        // deactivating one object. The 370 of height is 300 for the stick and 70 for the hints
        // below.
        var area = Place(root, "Steering", BottomLeft, new Vector2(64, 40), new Vector2(300, 370));
        var stickRoot = Place(area, "Joystick", TopCentre, Vector2.Zero, new Vector2(300, 300));
        Image(stickRoot, HudSprites.StickBase, Color.white, true);
        var knob = Place(stickRoot, "Handle", Centre, Vector2.Zero, new Vector2(128, 128));
        knob.pivot = Centre;
        Image(knob, HudSprites.StickKnob, Color.white);
        var stick = stickRoot.gameObject.AddComponent<Joystick>();
        stick.background = stickRoot;
        stick.handle = knob;
        stick.handleRange = 0.62f;
        stick.deadZone = 0.08f;
        hud.joystick = stick;
        hud.steering = area.gameObject;
        KeyHints(area, "Steer Keys", BottomCentre, Vector2.Zero, 44f, "W A S D", "\u2190 \u2191 \u2193 \u2192", "pad:L-STICK");

        var drift = RoundButton<HoldButton>(root, "Drift Button", BottomRight, new Vector2(-72, 100), 220f, Blue, HudSprites.Drift);
        drift.binding = InputBindings.Drift;
        hud.driftButton = drift;
        KeyHints(drift.transform, "Drift Keys", BottomCentre, new Vector2(0, -66), 44f, "SPACE", "pad:RB");
        Label(drift.transform, "Caption", TopCentre, new Vector2(0, 44), new Vector2(220, 40), "DRIFT", 30f, Color.white);

        var useHolder = Place(root, "Use Item", BottomRight, new Vector2(-336, 150), new Vector2(176, 176));
        hud.useButtonDisc = RoundFace(useHolder, Orange, false);
        // RaceHud.LateUpdate paints the disc with one of these two colours when the button's
        // pressable state changes. Its remembered state starts at -1, so the first pass paints too
        // and the disc turns to the idle colour.
        hud.useReadyColor = Orange;
        hud.useIdleColor = new Color(0.42f, 0.4f, 0.46f, 0.9f);
        Image(useHolder, "Rim", HudSprites.Ring, new Color(1f, 1f, 1f, 0.85f));
        var useRect = Fill(useHolder, "Use Button", 36f);
        var usePicture = Image(useRect, HudSprites.ItemBox, Color.white, true);
        usePicture.preserveAspect = true;
        // Undoes the button's inset of 36: the picture is 176 - 72 = 104 wide, while the clear
        // touch area spans the full 176 of the disc.
        var hit = Fill(useRect, "Touch Area", -36f);
        Image(hit, null, Color.clear, true);
        var use = useRect.gameObject.AddComponent<Button>();
        // GameUI.ClearItem changes the sprite of the target graphic, so this has to be the item
        // picture and not the disc or the touch area.
        use.targetGraphic = usePicture;
        use.colors = PressTint;
        // The race begins without an item, and GameUI.Start doesn't set this state for the item
        // button as it does for the view button.
        use.interactable = false;
        var useKey = useRect.gameObject.AddComponent<ButtonShortcut>();
        useKey.binding = HudBindings.UseItem;
        ui.useButton = use;
        KeyHints(useHolder, "Use Keys", BottomCentre, new Vector2(0, -60), 44f, "E", "CTRL", "pad:X");
        Label(useHolder, "Caption", TopCentre, new Vector2(0, 40), new Vector2(220, 40), "ITEM", 30f, Color.white);

        var view = RoundButton<Button>(root, "View Button", BottomRight, new Vector2(-556, 130), 124f, Purple, HudSprites.Camera, 0.6f);
        var viewKey = view.gameObject.AddComponent<ButtonShortcut>();
        viewKey.binding = HudBindings.SwitchView;
        ui.SwitchViewButton = view;
        KeyHints(view.transform, "View Keys", BottomCentre, new Vector2(0, -58), 44f, "C", "pad:Y");
        Label(view.transform, "Caption", TopCentre, new Vector2(0, 44), new Vector2(220, 40), "VIEW", 30f, Color.white);
    }

    // ---- the pause screen and its curtain ----

    static void BuildPause(RectTransform hudRoot, RaceHud hud)
    {
        var root = new SceneObject("Pause", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        // Sits on the root and not on the pause screen, which is inactive during the race; its
        // Update has to keep listening for Escape and Start.
        var menu = root.AddComponent<PauseMenu>();
        hud.pauseMenu = menu;

        // The pause button lives on the HUD; the screen and curtain sit over everything.
        var pauseButton = Place(hudRoot, "Pause Button", TopRight, new Vector2(-Edge, -Edge), new Vector2(100, 100));
        var face = Image(Fill(pauseButton, "Face", -HudSprites.PanelMargin), HudSprites.PanelFor(PanelColor, RimColor), Color.white, true);
        Image(pauseButton, "Icon", HudSprites.Pause, Color.white, 26f).preserveAspect = true;
        var button = pauseButton.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.colors = PressTint;
        button.onClick.AddBinding(menu, nameof(PauseMenu.Pause));
        // The row is anchored to the button's bottom right corner, and a top right pivot makes it
        // hang below the button and grow to the left.
        KeyHints(pauseButton, "Pause Keys", BottomRight, new Vector2(0, -14), 40f, "ESC", "pad:START").pivot = TopRight;

        var holder = Fill(rt, "Pause Screen");
        Image(holder, null, new Color(0.01f, 0.02f, 0.06f, 0.6f), true);
        var card = Panel(holder, "Card", Centre, Vector2.Zero, new Vector2(680, 640), new Color(0.07f, 0.09f, 0.2f, 0.96f), new Color(1f, 1f, 1f, 0.35f));
        Label(card, "Title", TopCentre, new Vector2(0, -40), new Vector2(600, 120), "PAUSED", 100f, Yellow);
        var resume = FramedButton(card, "Resume", TopCentre, new Vector2(0, -200), new Vector2(480, 100), "RESUME", Green);
        resume.onClick.AddBinding(menu, nameof(PauseMenu.Unpause));
        var restart = FramedButton(card, "Restart", TopCentre, new Vector2(0, -318), new Vector2(480, 100), "RESTART RACE", Blue);
        restart.onClick.AddBinding(menu, nameof(PauseMenu.RestartRace));
        var back = FramedButton(card, "Menu", TopCentre, new Vector2(0, -436), new Vector2(480, 100), "BACK TO MENU", Purple);
        back.onClick.AddBinding(menu, nameof(PauseMenu.BackToMenu));
        KeyHints(card, "Resume Keys", BottomCentre, new Vector2(0, 40), 40f, "ESC", "pad:START");
        // With a fader set, PauseMenu hides the screen only once the curtain has closed, so it has
        // to start out inactive.
        holder.gameObject.SetActive(false);
        menu.pauseMenuHolder = holder.gameObject;
        menu.firstSelected = resume;

        // Made after the pause screen so that it is drawn over it, which hides the moment the
        // screen is switched on or off.
        var curtain = Fill(rt, "Curtain");
        Image(curtain, null, new Color(0.02f, 0.03f, 0.09f, 1f), true);
        var group = curtain.gameObject.AddComponent<CanvasGroup>();
        // Starts closed; the picture itself is opaque and the group's alpha does the fading.
        group.alpha = 1f;
        var fader = curtain.gameObject.AddComponent<UIFader>();
        fader.parentGroup = group;
        fader.defDuration = 0.6f;
        // The newest request wins, so quick presses never leave the screen and the clock apart.
        fader.overrideExsitingFades = true;
        // Without a fader, PauseMenu.SetPauseMenu would switch the screen and the clock at once.
        menu.fader = fader;
        hud.curtain = fader;
    }
}
