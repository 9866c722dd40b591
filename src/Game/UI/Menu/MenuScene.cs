/*
 * Builds the menu scene from code: both registered scene entries run Build, which creates the root
 * canvas, adds the screens to it and then makes the message panel and the ads on canvases of their
 * own. A screen builder stores its object in menu.screens and its first control to focus in
 * menu.firstSelected, both indexed by MenuScreen, and wires its buttons to MainMenu,
 * OfflineUIManager or the mode choice. The driver and track pickers sit on the root, copy item
 * templates kept under a switched-off object, and report choices through events that also feed two
 * cards on the main screen. Order matters: the sounds are stored before any button is made, and
 * the main screen exists before those cards are added.
 */
using System.Numerics;
using Kartwheel.Game.Ads;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Loading;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Ads;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using static Kartwheel.Game.UI.Widgets.HudKit;
using PlatformImage = Kartwheel.Platform.UI.Widgets.Image;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// The menu scene (build indices 0 and 1): the main menu, the driver and track pickers, the
/// settings with the controls page, the online panel, the message panel, the house ads and the
/// scene loader, all in one canvas laid out on the 1920 x 1080 reference.
/// </summary>
public static class MenuScene
{
    public const string TitleName = "Title";
    public const string MenuName = "Menu";
    /// <summary>
    /// PreviewLayer looks a layer up by this name and gives the name to a free layer when none has
    /// it yet.
    /// </summary>
    public const string PreviewLayerName = "Preview";

    /// <summary>
    /// Corners are in fractions of the parent with y running up, so an offset from a top corner
    /// needs a negative y to move down, and one from a right corner a negative x to move inward.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f), TopCentre = new(0.5f, 1), TopLeft = new(0, 1), TopRight = new(1, 1);
    static readonly Vector2 BottomCentre = new(0.5f, 0), BottomLeft = new(0, 0), BottomRight = new(1, 0), LeftMiddle = new(0, 0.5f);
    static readonly Color CardColor = new(0.07f, 0.09f, 0.2f, 0.92f);
    static readonly Color CardRim = new(1f, 1f, 1f, 0.28f);
    static readonly Color Idle = new(0.16f, 0.22f, 0.42f, 0.95f);
    /// <summary>
    /// Drawn when the first Build asks for it and then reused by later builds; the reset registered
    /// below leaves it alone.
    /// </summary>
    static readonly Lazy<Sprite> backdrop = new(Backdrop);
    /// <summary>
    /// Keyed by the map's scene build index. PictureOf adds an entry after a picture has been made,
    /// so a failure leaves no entry and is tried again at the next build.
    /// </summary>
    static readonly Dictionary<int, Sprite> trackPictures = new();
    /// <summary>
    /// SmallButton reads these instead of taking sounds as parameters, so Build must set them
    /// before it makes the first button. Either may be null.
    /// </summary>
    static Sound? clickSound, hoverSound;

    /// <summary>
    /// Field initialisers run before this constructor body, so trackPictures already exists when
    /// its Clear method is handed to the engine.
    /// </summary>
    static MenuScene() => Engine.RegisterReset(trackPictures.Clear);

    /// <summary>Registers the menu at build indices 0 and 1; load the game's data and the kart templates first.</summary>
    public static void Register()
    {
        // The scene argument is ignored and nothing is kept between loads except the static
        // fields, so each load builds a fresh set of objects. The drivers and maps are read when
        // the scene loads, not when it is registered.
        SceneManager.Register(0, TitleName, _ => Build());
        SceneManager.Register(PauseMenu.MenuSceneIndex, MenuName, _ => Build());
    }

    public static MainMenu Build() => Build(GameContent.Drivers, LoadedMaps());

    /// <summary>
    /// Missing settings and a missing map list both end as an empty list, so the builders can loop
    /// and count without a null check.
    /// </summary>
    static IReadOnlyList<Map> LoadedMaps() => ResourceStore.Load<GameSettings>("GameSettings")?.maps ?? new List<Map>();

    /// <summary>
    /// Returns the MainMenu component on the new root. Besides creating objects it changes shared
    /// state: the global fog and ambient light, the two static sounds, the icons of the given maps
    /// and, when empty, the list of house ads.
    /// </summary>
    public static MainMenu Build(IReadOnlyList<Character> drivers, IReadOnlyList<Map> maps)
    {
        // The preview kart stands alone in the world, far from everything, lit by the menu's sun.
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.55f, 0.58f, 0.68f, 1f);

        // The object is created with a RectTransform because the cast to RectTransform below, and
        // the layout of all the screens under it, depend on it.
        var root = new SceneObject("Menu", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        // The three canvases stack by this number: the menu at 0, the ads at 90 and the message
        // panel at 100, so a message covers an ad and an ad covers the menu.
        canvas.sortingOrder = 0;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        var menu = root.AddComponent<MainMenu>();
        var actions = root.AddComponent<OfflineUIManager>();
        menu.actions = actions;
        Image(rt, "Backdrop", backdrop.Value, Color.white);

        var click = ResourceStore.Load<Sound>(SoundNames.SoundFolder + SoundNames.UiClick);
        var hover = ResourceStore.Load<Sound>(SoundNames.SoundFolder + SoundNames.UiHover);
        clickSound = click;
        hoverSound = hover;

        // Prototypes the pickers copy; they never show themselves.
        var protos = Rect(rt, "Templates");
        // Switching off the parent hides the templates without switching off the templates
        // themselves. A copy is placed under the picker's own holder, so it does not inherit this
        // state.
        protos.gameObject.SetActive(false);

        // Comes before the main and driver screens because both wire a button to it: Race to
        // modes.Open and the drivers' Next to modes.DriversNext.
        var modes = Modes.ModeChoice.Build(rt, menu, actions);
        BuildMain(rt, menu, actions, modes);
        var (selection, preview) = BuildDrivers(rt, menu, protos, drivers, click, modes);
        ShowcaseOnMain(menu, selection, preview);
        var tracks = BuildTracks(rt, menu, actions, protos, maps, click);
        // MapSelection.Start picks the stored track, or the first one, and raises
        // OnSelectionChanged. The card subscribes here, while the menu is being built, so that
        // first event can fill it; until an event arrives its name is empty.
        TrackOnMain(menu, tracks);
        BuildSettings(rt, menu, click, hover);
        BuildControls(rt, menu);
        BuildOnline(rt, menu);

        // Runs after BuildTracks, which replaces the maps' icons with the larger drawn pictures;
        // the ad cards made here then take those pictures.
        BuildAds(drivers, maps);
        BuildMessagePanel();
        LoadingScreen.Build();
        // The player's account over the menu: the name window at first launch, the card from the
        // account area, the quality hint with the settings screen.
        Account.AccountScreensBuilder.Build(badge: false, account =>
        {
            // The account screens get the label that BuildMain made, so the name they write
            // appears in the main screen's account area. This needs BuildMain to have run.
            account.nameText = menu.accountName;
            menu.AccountRequested += account.DisplayAccountSettignsWindow;
            // The ??= asks for the settings screen when openOn is null, so a screen already
            // requested by other code keeps its place.
            account.onQualityHint.AddListener(() => MainMenu.openOn ??= MenuScreen.Settings);
        });

        SoundContent.AddSceneMusic(SoundNames.MenuMusic);
        return menu;
    }

    // ---- screens ----

    static RectTransform Screen(RectTransform root, MainMenu menu, MenuScreen which, string title)
    {
        // The enum value serves both as the object's name, such as "Drivers Screen", and as the
        // index into menu.screens. A new MenuScreen value therefore needs a slot in that array.
        var screen = Fill(root, which + " Screen");
        menu.screens[(int)which] = screen.gameObject;
        // An empty title makes no header. The main screen uses this, since it draws its own larger
        // title and subtitle.
        if (title.Length > 0) Label(screen, "Header", TopCentre, new Vector2(0, -36), new Vector2(1400, 110), title, 84f, Yellow);
        return screen;
    }

    /// <summary>
    /// Also creates the labels menu.accountName and menu.accountRank, the first of which Build
    /// later shares with the account screens.
    /// </summary>
    static void BuildMain(RectTransform root, MainMenu menu, OfflineUIManager actions, Modes.ModeChoice modes)
    {
        var screen = Screen(root, menu, MenuScreen.Main, "");
        Label(screen, "Title", TopCentre, new Vector2(0, -70), new Vector2(1400, 180), GameInfo.Title.ToUpperInvariant(), 150f, Yellow);
        Label(screen, "Subtitle", TopCentre, new Vector2(0, -250), new Vector2(1400, 56), "Drift, boost and battle to the line", 40f, SoftText);

        // The four main buttons are 110 high and start 130 apart, from -350 to -740, which leaves
        // a gap of 20. A fifth at the same step would go to -870.
        var race = BigButton(screen, "Race", new Vector2(0, -350), "RACE", Green);
        // Offline play starts with the choice of mode: a race, a time trial or a cup.
        race.onClick.AddListener(modes.Open);
        var online = BigButton(screen, "Online", new Vector2(0, -480), "ONLINE", Blue);
        online.onClick.AddListener(menu.OpenOnline);
        var settings = BigButton(screen, "Settings", new Vector2(0, -610), "SETTINGS", Purple);
        settings.onClick.AddListener(() => menu.Show(MenuScreen.Settings));
        var quit = BigButton(screen, "Quit", new Vector2(0, -740), "QUIT", Red);
        quit.onClick.AddListener(actions.Quit);
        menu.firstSelected[(int)MenuScreen.Main] = race;

        // The account area: the player's name and rank; the account screens open from it.
        var account = Place(screen, "Account", TopLeft, new Vector2(48, -48), new Vector2(470, 150));
        var face = FramedFace(account, new Color(1f, 1f, 1f, 0.5f));
        var badge = Place(account, "Badge", LeftMiddle, new Vector2(22, 0), new Vector2(104, 104));
        Image(badge, HudSprites.Disc, Orange);
        Label(badge, "\u2605", 64f, Color.white);
        menu.accountName = Label(account, "Name", TopLeft, new Vector2(146, -22), new Vector2(300, 60), "Player", 44f, Color.white, TextAnchor.MiddleLeft);
        menu.accountRank = Label(account, "Rank", TopLeft, new Vector2(146, -84), new Vector2(300, 44), "", 32f, Yellow, TextAnchor.MiddleLeft);
        var accountButton = Tinted(account, face, new Color(0.14f, 0.2f, 0.44f, 0.95f));
        accountButton.onClick.AddListener(menu.OpenAccount);

        // The studio's two pages.
        var community = SmallButton(screen, "Community", BottomLeft, new Vector2(48, 160), new Vector2(300, 84), "COMMUNITY", Blue);
        community.onClick.AddListener(actions.OpenFacebookPage);
        var more = SmallButton(screen, "More Games", BottomLeft, new Vector2(368, 160), new Vector2(300, 84), "MORE GAMES", Blue);
        more.onClick.AddListener(actions.OpenPlayStorePage);
        KeyHints(screen, "Keys", BottomRight, new Vector2(-48, 178), 48f, "\u2190 \u2191 \u2193 \u2192", "ENTER", "pad:A");
    }

    /// <summary>
    /// Returns the picker and the image showing the preview texture, because ShowcaseOnMain needs
    /// the picker's event and that same texture.
    /// </summary>
    static (CharacterSelection, RawImage) BuildDrivers(RectTransform root, MainMenu menu, RectTransform protos, IReadOnlyList<Character> drivers, Sound? click, Modes.ModeChoice modes)
    {
        var screen = Screen(root, menu, MenuScreen.Drivers, "CHOOSE YOUR DRIVER");
        // The pickers and the settings live on the menu's root, which is always active: they make
        // their choices and apply the stored settings whichever screen is up.
        var selection = root.gameObject.AddComponent<CharacterSelection>();
        selection.characters = drivers.ToArray();
        selection.clickSound = click;
        selection.selectedColor = Yellow;
        selection.normalColor = Idle;

        var list = Panel(screen, "Drivers", TopLeft, new Vector2(70, -170), new Vector2(900, 620), CardColor, CardRim);
        var holder = Fill(list, "Holder", 20f);
        // With the holder inset by 20 on each side, four columns take 4 x 196 + 3 x 14 = 826 of
        // its 860 width, and two rows take 2 x 270 + 16 = 556 of its 580 height. Eight drivers
        // fit; a ninth would start a third row beyond the panel.
        var cells = holder.gameObject.AddComponent<CellLayout>();
        cells.columns = 4;
        cells.cellSize = new Vector2(196, 270);
        cells.spacing = new Vector2(14, 16);
        cells.childAlignment = TextAnchor.MiddleCenter;
        selection.itemsHolder = holder;

        // One driver button: the BG plate, the portrait ("icon") and the name.
        var item = Place(protos, "Driver Item", TopLeft, Vector2.Zero, new Vector2(176, 250));
        // This image is all but invisible at alpha 0.001 and gives the whole item a graphic of its
        // own. What the player sees is the BG plate, which the button targets.
        Image(item, null, new Color(1f, 1f, 1f, 0.001f), true);
        var bg = Fill(item, "BG");
        Image(bg, HudSprites.Panel, Idle);
        var icon = Place(item, "icon", TopCentre, new Vector2(0, -14), new Vector2(148, 148));
        Image(icon, null, Color.white).preserveAspect = true;
        var name = Place(item, "name", BottomCentre, new Vector2(0, 16), new Vector2(170, 60));
        Label(name, "", 34f, Color.white);
        var itemButton = item.gameObject.AddComponent<Button>();
        itemButton.targetGraphic = bg.GetComponent<PlatformImage>();
        // The button leaves the plate's colour alone, because the picker has its own selectedColor
        // and normalColor to mark the choice.
        itemButton.transition = SelectableTransition.None;
        item.gameObject.AddComponent<FocusRim>();
        selection.itemPf = item.gameObject;

        // The chosen driver: its kart turning, its stats and its paints.
        var card = Panel(screen, "Chosen", TopRight, new Vector2(-70, -170), new Vector2(840, 620), CardColor, CardRim);
        // The 800 x 330 size matches the render texture made in BuildPreview, so the picture is
        // shown one to one. Change both together, or the kart is stretched.
        var previewRect = Place(card, "Preview", TopCentre, new Vector2(0, -20), new Vector2(800, 330));
        var previewImage = previewRect.gameObject.AddComponent<RawImage>();
        previewImage.raycastTarget = false;
        selection.preview = BuildPreview(previewImage);
        selection.selectedName = Label(card, "Name", TopLeft, new Vector2(36, -344), new Vector2(400, 64), "", 52f, Yellow, TextAnchor.MiddleLeft);

        var stats = root.gameObject.AddComponent<CharacterStats>();
        stats.speedSlider = StatBar(card, "Speed", "SPEED", 0, Orange);
        stats.accelerationSlider = StatBar(card, "Acceleration", "ACCELERATION", 1, Cyan);
        stats.healthSlider = StatBar(card, "Health", "HEALTH", 2, Green);
        stats.recoverySlider = StatBar(card, "Recovery", "RECOVERY", 3, Purple);
        selection.stats = stats;

        Label(card, "Paint Label", TopRight, new Vector2(-36, -344), new Vector2(320, 64), "PAINT", 34f, SoftText, TextAnchor.MiddleRight);
        // Four swatches in a row take 4 x 74 + 3 x 10 = 326 of the 340 available; a fifth would
        // need 410.
        var paints = Place(card, "Paints", TopRight, new Vector2(-30, -412), new Vector2(340, 80));
        var paintCells = paints.gameObject.AddComponent<CellLayout>();
        paintCells.cellSize = new Vector2(74, 74);
        paintCells.spacing = new Vector2(10, 10);
        paintCells.childAlignment = TextAnchor.MiddleRight;
        selection.colorsHolder = paints;
        var swatch = Place(protos, "Paint Item", TopLeft, Vector2.Zero, new Vector2(66, 66));
        var swatchFace = Image(swatch, HudSprites.Disc, new Color(0.9f, 0.92f, 1f, 1f), true);
        Image(swatch, "icon", HudSprites.Disc, Color.white, 7f);
        // The negative inset makes the ring reach 7 units beyond the swatch on each side, while
        // the icon above is inset by 7 so the pale face shows as a rim around it.
        var mark = Fill(swatch, "mark", -7f);
        Image(mark, HudSprites.Ring, Yellow);
        var swatchButton = swatch.gameObject.AddComponent<Button>();
        swatchButton.targetGraphic = swatchFace;
        swatchButton.colors = PressTint;
        swatch.gameObject.AddComponent<FocusRim>();
        selection.colorPf = swatch.gameObject;

        var back = SmallButton(screen, "Back", BottomLeft, new Vector2(70, 160), new Vector2(340, 100), "BACK", Purple);
        back.onClick.AddListener(() => menu.Show(MenuScreen.Main));
        var next = SmallButton(screen, "Next", BottomRight, new Vector2(-70, 160), new Vector2(420, 100), "CHOOSE TRACK \u25B6", Green);
        // The step after the drivers depends on the chosen mode, so this goes through modes and
        // not straight to a screen with menu.Show as Back does.
        next.onClick.AddListener(modes.DriversNext);
        var nextLabels = next.GetComponentsInChildren<TextLabel>(true);
        // Hands over the last label found under the button, inactive ones included, so the mode
        // choice can reach the caption. With no label the field is left as it was.
        if (nextLabels.Length > 0) modes.driversNext = nextLabels[^1];
        KeyHints(screen, "Keys", BottomCentre, new Vector2(0, 184), 48f, "ESC", "pad:B", "ENTER", "pad:A");
        menu.firstSelected[(int)MenuScreen.Drivers] = next;
        // Runs at each screen change and does nothing unless the driver screen has come up and the
        // chosen index has a button. The range check covers a picker with no choice yet or no
        // items; firstSelected still names the Next button for that case.
        menu.ScreenChanged += s =>
        {
            // The chosen driver's button takes the focus, so the arrows start from it.
            if (s != MenuScreen.Drivers || selection.selectedIndex < 0 || selection.selectedIndex >= selection.characterItems.Count) return;
            selection.characterItems[selection.selectedIndex].GetComponent<Button>()?.Select();
        };
        return (selection, previewImage);
    }

    /// <summary>The main screen shows the chosen kart turning too, beside the buttons.</summary>
    static void ShowcaseOnMain(MainMenu menu, CharacterSelection selection, RawImage preview)
    {
        var main = (RectTransform)menu.screens[(int)MenuScreen.Main]!.transform;
        // Without a texture neither the card nor the event handler is made, so the main screen
        // simply has no showcase.
        if (preview.renderTexture == null) return;
        var card = Panel(main, "Showcase", new Vector2(1, 0.5f), new Vector2(-70, -60), new Vector2(580, 330), CardColor, CardRim);
        // 556 x 229 keeps the texture's shape: 556 / 229 and 800 / 330 are both about 2.43.
        var stage = Place(card, "Kart", TopCentre, new Vector2(0, -12), new Vector2(556, 229));
        var image = stage.gameObject.AddComponent<RawImage>();
        // Both images show the same texture, so one preview camera serves the driver screen and
        // the main screen.
        image.renderTexture = preview.renderTexture;
        image.raycastTarget = false;
        var name = Label(card, "Name", BottomCentre, new Vector2(0, 12), new Vector2(540, 64), "", 46f, Yellow);
        selection.OnSelectionChanged += (c, _) => name.text = c.name.ToUpperInvariant();
    }

    /// <summary>
    /// Builds a small world of its own with a turning holder for the kart, a camera and a light,
    /// and points the given image at the texture the camera draws into. The holder and the camera
    /// are children of the world object, so moving that object moves the whole set.
    /// </summary>
    static CharacterPreview BuildPreview(RawImage target)
    {
        // Read once, so that the objects and the camera's mask below are sure to use the same
        // layer.
        var layer = PreviewLayer;
        var world = new SceneObject("Driver Preview") { layer = layer };
        world.transform.position = new Vector3(0f, -400f, 0f);
        var holder = new SceneObject("Preview Holder") { layer = layer };
        holder.transform.SetParent(world.transform, false);
        var spin = holder.AddComponent<Rotate>();
        spin.Speed = new Vector3(0f, 36f, 0f);
        spin.Space = Space.World;
        var preview = world.AddComponent<CharacterPreview>();
        preview.previewHolder = holder.transform;
        preview.rotateView = true;

        var texture = new RenderTexture(800, 330, "driver preview");
        target.renderTexture = texture;
        var cameraObject = new SceneObject("Preview Camera") { layer = layer };
        cameraObject.transform.SetParent(world.transform, false);
        cameraObject.transform.localPosition = new Vector3(0f, 1.5f, -4.4f);
        // The camera stands 1.5 up and 4.4 back and looks along (0, -0.95, 4.4), so its line of
        // sight passes 0.55 above the holder's origin, about 4.5 units away. If the position
        // changes, work this direction out again.
        cameraObject.transform.rotation = MathX.LookRotation(new Vector3(0f, -0.95f, 4.4f), Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.targetTexture = texture;
        camera.fieldOfView = 26f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 60f;
        // A mask with a single bit set: layer 9, for example, gives 512. An object on another
        // layer does not appear in the preview, so whatever is put in the holder must be on this
        // layer too.
        camera.cullingMask = 1 << layer;
        camera.backgroundColor = new Color(0.1f, 0.14f, 0.32f, 1f);

        var sun = new SceneObject("Preview Sun");
        // Only a direction is given, mostly downward with a slight lean; the sun is neither a
        // child of the preview world nor moved to it.
        sun.transform.rotation = MathX.LookRotation(new Vector3(-0.4f, -1f, 0.6f), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        light.shadows = false;
        return preview;
    }

    /// <summary>The layer the preview kart is on, so only the preview camera draws it.</summary>
    public static int PreviewLayer
    {
        get
        {
            // A negative result means that no layer has the name. The first read then claims a
            // layer below, and later reads find it here and return the same number.
            var layer = LayerMask.NameToLayer(PreviewLayerName);
            if (layer >= 0) return layer;
            // Searches from the highest layer down and takes the first without a name. It stops at
            // 9, so layers 0 to 8 are never claimed.
            for (var l = LayerMask.LayerCount - 1; l >= 9; l--)
            {
                if (LayerMask.LayerToName(l).Length > 0) continue;
                LayerMask.SetLayerName(l, PreviewLayerName);
                return l;
            }
            // Reached when every layer from 9 up already has a name. The preview then shares layer
            // 0, and the camera's mask becomes 1.
            return 0;
        }
    }

    static Slider StatBar(RectTransform card, string name, string caption, int row, Color color)
    {
        // Rows step down by 48 from -420, so row 3 lies at -564 and its 40-high label ends at
        // -604, inside the 620-high card. A fifth row would not fit.
        var y = -420 - row * 48;
        Label(card, name + " Label", TopLeft, new Vector2(36, y), new Vector2(260, 40), caption, 28f, SoftText, TextAnchor.MiddleLeft);
        var bar = Place(card, name + " Bar", TopLeft, new Vector2(270, y - 8), new Vector2(200, 24));
        Image(bar, HudSprites.Pill, new Color(0.02f, 0.03f, 0.1f, 0.9f));
        var fill = Rect(bar, "Fill");
        fill.anchorMin = Vector2.Zero;
        // With zero offsets the fill's edges lie exactly on its anchors, so it starts as the left
        // half of the bar. The slider receives it as fillRect to show its value.
        fill.anchorMax = new Vector2(0.5f, 1f);
        fill.offsetMin = fill.offsetMax = Vector2.Zero;
        Image(fill, HudSprites.Pill, color);
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        // The bar only displays a value: it takes no input, and with navigation off the arrow keys
        // pass it by.
        slider.interactable = false;
        slider.navigation = NavigationMode.None;
        slider.transition = SelectableTransition.None;
        return slider;
    }

    /// <summary>The main screen shows the chosen track too, across from the kart.</summary>
    static void TrackOnMain(MainMenu menu, MapSelection selection)
    {
        var main = (RectTransform)menu.screens[(int)MenuScreen.Main]!.transform;
        var card = Panel(main, "Track", LeftMiddle, new Vector2(70, -60), new Vector2(580, 330), CardColor, CardRim);
        var picture = Place(card, "Picture", TopCentre, new Vector2(0, -12), new Vector2(229, 229));
        var image = Image(picture, null, Color.white);
        image.preserveAspect = true;
        var name = Label(card, "Name", BottomCentre, new Vector2(0, 12), new Vector2(540, 64), "", 40f, Yellow);
        // Runs for each choice in the track picker, whichever screen is up. LapsText handles the
        // singular, so one lap reads "1 lap" and three read "3 laps".
        selection.OnSelectionChanged += m =>
        {
            image.sprite = m.icon;
            name.text = $"{m.name}  \u2022  {MapSelection.LapsText(m.laps)}";
        };
    }

    static MapSelection BuildTracks(RectTransform root, MainMenu menu, OfflineUIManager actions, RectTransform protos, IReadOnlyList<Map> maps, Sound? click)
    {
        var screen = Screen(root, menu, MenuScreen.Tracks, "CHOOSE A TRACK");
        var selection = root.gameObject.AddComponent<MapSelection>();
        // The new picture is written into the Map object itself, so others holding the same map
        // see it as well. When PictureOf returns null the map keeps the icon it had.
        foreach (var m in maps) m.icon = PictureOf(m) ?? m.icon;
        selection.maps = maps.ToArray();
        selection.clickSound = click;
        selection.selectedColor = Yellow;
        selection.normalColor = Idle;

        // The distance from one track to the next. The cell width of pitch - 30 plus the spacing
        // of 30 must add up to it, and tabWidth must equal it, or a page step would stop between
        // two tracks.
        const float pitch = 450f;
        const int visible = 3;
        var viewport = Place(screen, "Tracks", TopCentre, new Vector2(0, -160), new Vector2(pitch * visible, 540));
        // Clips the row to the viewport, which is 3 x 450 = 1350 wide, so tracks on either side of
        // the three in view stay hidden.
        viewport.gameObject.AddComponent<RectMask>();
        var scroller = viewport.gameObject.AddComponent<TabScroller>();
        // One page per step of one track; the last page shows the last tracks.
        var pages = Math.Max(1, maps.Count - visible + 1);
        // The width is the page count times the pitch, not the width of the tracks. Five tracks
        // give 5 - 3 + 1 = 3 pages and a width of 1350, though their cells take 2250. Three tracks
        // or fewer, even none, give one page.
        var container = Place(viewport, "Container", TopLeft, Vector2.Zero, new Vector2(pages * pitch, 540));
        var cells = container.gameObject.AddComponent<CellLayout>();
        cells.cellSize = new Vector2(pitch - 30, 540);
        cells.spacing = new Vector2(30, 0);
        cells.childAlignment = TextAnchor.MiddleLeft;
        // Half the spacing, so each 420-wide cell is centred in its 450 step: the first runs from
        // 15 to 435 and the second from 465 to 885.
        cells.padding = new RectOffset { left = 15 };
        scroller.container = container;
        scroller.tabWidth = pitch;
        scroller.scrollDuration = 0.6f;
        selection.itemsHolder = container;
        selection.scroller = scroller;
        // BringIntoView uses this count to find the nearest page, so it must match the viewport.
        // From page 0, track 4 clamps the page to between 2 and 4 and scrolls to 2, while track 1
        // is already in view and moves nothing.
        selection.visibleItems = visible;
        // At this factor an item of 392 x 470 grows to about 419 x 503, which still fits the 420 x
        // 540 cell. A larger one would push the chosen track into its neighbour's gap.
        selection.selectedSizeMultiplier = 1.07f;
        var left = RoundButton<Button>(screen, "Page Back", LeftMiddle, new Vector2(28, 80), 96f, Blue, null);
        Label((RectTransform)left.transform, "\u25C0", 44f, Color.white);
        var right = RoundButton<Button>(screen, "Page Forward", new Vector2(1, 0.5f), new Vector2(-28, 80), 96f, Blue, null);
        Label((RectTransform)right.transform, "\u25B6", 44f, Color.white);
        // No click listeners are added to these buttons here; paging is left to the scroller that
        // receives them.
        scroller.negativeButton = left;
        scroller.positiveButton = right;

        // One track button: the BG plate, the track's picture ("icon") under a tint ("overlay"), its name and laps.
        var item = Place(protos, "Track Item", TopLeft, Vector2.Zero, new Vector2(392, 470));
        Image(item, null, new Color(1f, 1f, 1f, 0.001f), true);
        var bg = Fill(item, "BG");
        Image(bg, HudSprites.Panel, Idle);
        var icon = Place(item, "icon", TopCentre, new Vector2(0, -16), new Vector2(330, 330));
        Image(icon, null, Color.white).preserveAspect = true;
        // Same place and size as the icon and created after it, so it lies on top. Its starting
        // tint lasts until SelectionChanged sets the clear or the dimmed colour.
        var overlay = Place(item, "overlay", TopCentre, new Vector2(0, -16), new Vector2(330, 330));
        Image(overlay, HudSprites.Panel, new Color(0f, 0f, 0f, 0.3f));
        var name = Place(item, "name", BottomCentre, new Vector2(0, 58), new Vector2(380, 64));
        Label(name, "", 42f, Color.white);
        var laps = Place(item, "laps", BottomCentre, new Vector2(0, 16), new Vector2(380, 44));
        Label(laps, "", 32f, SoftText);
        var button = item.gameObject.AddComponent<Button>();
        button.targetGraphic = bg.GetComponent<PlatformImage>();
        button.transition = SelectableTransition.None;
        item.gameObject.AddComponent<FocusRim>();
        selection.mapItemPf = item.gameObject;

        var summary = Place(screen, "Chosen", BottomCentre, new Vector2(0, 286), new Vector2(900, 86));
        var mini = Place(summary, "Icon", LeftMiddle, new Vector2(0, 0), new Vector2(86, 86));
        selection.selectedMapIcon = Image(mini, null, Color.white);
        selection.selectedMapIcon.preserveAspect = true;
        selection.selectedMapName = Label(summary, "Name", LeftMiddle, new Vector2(110, 0), new Vector2(560, 70), "", 54f, Yellow, TextAnchor.MiddleLeft);
        selection.selectedMapLaps = Label(summary, "Laps", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(220, 70), "", 44f, Color.white, TextAnchor.MiddleRight);

        var back = SmallButton(screen, "Back", BottomLeft, new Vector2(70, 160), new Vector2(340, 100), "BACK", Purple);
        back.onClick.AddListener(() => menu.Show(MenuScreen.Drivers));
        var race = SmallButton(screen, "Race", BottomRight, new Vector2(-70, 160), new Vector2(420, 100), "RACE!", Green);
        // No track is passed along: the picker has already stored its choice in
        // GameSettings.selectedMap.
        race.onClick.AddListener(actions.LoadSelectedMap);
        // The paging keys are shown when there is more than one page; otherwise the hints fall
        // back to back and confirm.
        if (pages > 1) KeyHints(screen, "Keys", BottomCentre, new Vector2(0, 184), 48f, "PG UP", "PG DN", "pad:LB", "pad:RB");
        else KeyHints(screen, "Keys", BottomCentre, new Vector2(0, 184), 48f, "ESC", "pad:B", "ENTER", "pad:A");
        menu.firstSelected[(int)MenuScreen.Tracks] = race;
        // Page keys move the track row only while the track screen is up, so pressing them on
        // another screen does not scroll it unseen.
        menu.ScreenChanged += s => scroller.keysMovePages = s == MenuScreen.Tracks;
        return selection;
    }

    /// <summary>A track's picture drawn from its own centre line, large enough for the picker.</summary>
    static Sprite? PictureOf(Map map)
    {
        if (trackPictures.TryGetValue(map.sceneBuildIndex, out var cached)) return cached;
        var info = TrackCatalog.FindByBuildIndex(map.sceneBuildIndex);
        // A map missing from the catalogue yields null, and the caller then keeps the map's own
        // icon.
        if (info == null) return null;
        try
        {
            var sprite = new Sprite(info.Preview, null, info.Id + " picture");
            // Stored only after the sprite has been made. The filter below catches two kinds of
            // exception; others pass through to the caller and stop the build.
            trackPictures[map.sceneBuildIndex] = sprite;
            return sprite;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // A track whose picture cannot be drawn keeps its small icon.
            return null;
        }
    }

    /// <summary>Height of one row of the settings card.</summary>
    const float SettingsRow = 98f;

    /// <summary>
    /// The rows are numbered 0 to 5 and that number alone sets their height on the card, so a label
    /// and its control must use the same one.
    /// </summary>
    static void BuildSettings(RectTransform root, MainMenu menu, Sound? click, Sound? hover)
    {
        var screen = Screen(root, menu, MenuScreen.Settings, "SETTINGS");
        var card = Panel(screen, "Card", TopCentre, new Vector2(0, -170), new Vector2(1160, 640), CardColor, CardRim);
        var settings = root.gameObject.AddComponent<SettingsMenu>();

        RowLabel(card, "Quality Label", 0, "GRAPHICS");
        // The tabs follow the engine's list of quality names, so their number, and with it their
        // width, changes with that list. The handler is passed as a method name, and nameof keeps
        // it in step when the method is renamed.
        var quality = Tabs(card, "Quality", 0, click, hover, QualitySettings.names.Select(n => n.ToUpperInvariant()).ToArray(), settings, nameof(SettingsMenu.SetQuality));
        settings.qualityGroup = quality;
        RowLabel(card, "Control Label", 1, "STEERING");
        var control = Tabs(card, "Control", 1, click, hover, new[] { "TILT", "JOYSTICK" }, settings, nameof(SettingsMenu.SetControlMode));
        settings.controlGroup = control;
        RowLabel(card, "Difficulty Label", 2, "DIFFICULTY");
        settings.difficultyGroup = Tabs(card, "Difficulty", 2, click, hover, new[] { "EASY", "NORMAL", "HARD" }, settings, nameof(SettingsMenu.SetDifficulty));

        RowLabel(card, "Music Label", 3, "MUSIC");
        settings.musicSlider = VolumeSlider(card, "Music", 3, out settings.musicValueText);
        RowLabel(card, "Effects Label", 4, "EFFECTS");
        settings.SFXSlider = VolumeSlider(card, "Effects", 4, out settings.SFXValueText);
        RowLabel(card, "Fullscreen Label", 5, "FULLSCREEN");
        settings.fullscreenToggle = Checkbox(card, "Fullscreen", 5, out settings.fullscreenText);
        Label(card, "Fullscreen Key", TopLeft, new Vector2(560, -40 - 5 * SettingsRow), new Vector2(300, 84), "F11", 32f, SoftText, TextAnchor.MiddleLeft);

        var back = SmallButton(screen, "Back", BottomLeft, new Vector2(70, 160), new Vector2(340, 100), "BACK", Purple);
        back.onClick.AddListener(() => menu.Show(MenuScreen.Main));
        var controls = SmallButton(screen, "Controls", BottomRight, new Vector2(-70, 160), new Vector2(420, 100), "CONTROLS", Blue);
        controls.onClick.AddListener(() => menu.Show(MenuScreen.Controls));
        // Focus starts on the first quality tab; this is null if there are no quality names and so
        // no tabs.
        menu.firstSelected[(int)MenuScreen.Settings] = quality.GetComponentInChildren<MyTabButton>(true);
    }

    /// <summary>
    /// Rows are 98 apart and start at -40, so row 5 lies at -530 and ends at -614 on a card 640
    /// high. A seventh row needs a taller card or a smaller step.
    /// </summary>
    static void RowLabel(RectTransform card, string name, int row, string text)
        => Label(card, name, TopLeft, new Vector2(60, -40 - row * SettingsRow), new Vector2(330, 84), text, 40f, SoftText, TextAnchor.MiddleLeft);

    static TabGroup Tabs(RectTransform card, string name, int row, Sound? click, Sound? hover, string[] captions, SettingsMenu target, string method)
    {
        var bar = Place(card, name + " Tabs", TopLeft, new Vector2(400, -40 - row * SettingsRow), new Vector2(700, 84));
        var group = bar.gameObject.AddComponent<TabGroup>();
        group.clickSound = click;
        group.hoverSound = hover;
        group.idleColor = Idle;
        group.hoverColor = new Color(0.26f, 0.38f, 0.7f, 1f);
        group.selectedColor = new Color(1f, 0.68f, 0.1f, 1f);
        // Shares 700 units among the tabs with gaps of 14: three tabs are (700 - 28) / 3 = 224
        // wide and start at 0, 238 and 476. With no captions the float division does not throw,
        // and the loop makes no tabs.
        var width = (700f - (captions.Length - 1) * 14f) / captions.Length;
        for (var k = 0; k < captions.Length; k++)
        {
            var tab = Place(bar, captions[k], TopLeft, new Vector2(k * (width + 14f), 0), new Vector2(width, 84));
            Image(tab, HudSprites.Panel, Idle, true);
            Label(tab, captions[k], 36f, Color.white);
            var t = tab.gameObject.AddComponent<MyTabButton>();
            // Each tab binds the same method on the settings component, so the handler has to
            // learn from the call which tab was chosen.
            t.onSelect.AddBinding(target, method);
            tab.gameObject.AddComponent<FocusRim>();
        }
        return group;
    }

    static Slider VolumeSlider(RectTransform card, string name, int row, out TextLabel value)
    {
        var y = -40 - row * SettingsRow;
        var area = Place(card, name + " Slider", TopLeft, new Vector2(400, y + 4), new Vector2(540, 92));
        // Covers the whole 540 x 92 area, which is larger than the 26-high track, so the slider
        // has a graphic beyond its thin bar.
        Image(area, null, new Color(1f, 1f, 1f, 0.001f), true);
        var track = Place(area, "Track", LeftMiddle, new Vector2(20, 0), new Vector2(500, 26));
        Image(track, HudSprites.Pill, new Color(0.02f, 0.03f, 0.1f, 0.9f));
        var fill = Rect(track, "Fill");
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(0.5f, 1f);
        fill.offsetMin = fill.offsetMax = Vector2.Zero;
        Image(fill, HudSprites.Pill, Cyan);
        var handle = Rect(track, "Handle");
        // Both anchors meet in one point, so sizeDelta is the handle's actual size, 58 x 58,
        // whatever the track's length.
        handle.anchorMin = handle.anchorMax = new Vector2(0.5f, 0.5f);
        handle.sizeDelta = new Vector2(58, 58);
        var knob = Image(handle, HudSprites.Disc, Color.white);
        var slider = area.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = -40f;
        slider.maxValue = 0f;
        // From -40 to 0 in whole steps gives 41 positions.
        slider.wholeNumbers = true;
        slider.targetGraphic = knob;
        slider.colors = MenuTint(Color.white);
        area.gameObject.AddComponent<FocusRim>();
        // Created empty and handed back through the out parameter, so the settings component can
        // write the value into it.
        value = Label(card, name + " Value", TopLeft, new Vector2(960, y), new Vector2(160, 84), "", 34f, Color.white, TextAnchor.MiddleLeft);
        return slider;
    }

    static Toggle Checkbox(RectTransform card, string name, int row, out TextLabel state)
    {
        var box = Place(card, name + " Toggle", TopLeft, new Vector2(400, -44 - row * SettingsRow), new Vector2(140, 76));
        var face = Image(box, HudSprites.Pill, Color.white, true);
        var check = Place(box, "Check", Centre, Vector2.Zero, new Vector2(132, 68));
        // The tick is a green pill that leaves only a 4-unit rim of the face visible. The state
        // label is created after it, so its text stays readable on top.
        var tick = Image(check, HudSprites.Pill, Green);
        state = Label(box, "State", TopLeft, Vector2.Zero, new Vector2(140, 76), "OFF", 34f, Color.white);
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = face;
        toggle.graphic = tick;
        toggle.colors = MenuTint(Idle);
        box.gameObject.AddComponent<FocusRim>();
        return toggle;
    }

    static void BuildControls(RectTransform root, MainMenu menu)
    {
        var screen = Screen(root, menu, MenuScreen.Controls, "CONTROLS");
        var card = Panel(screen, "Card", TopCentre, new Vector2(0, -170), new Vector2(1500, 640), CardColor, CardRim);
        // This table is plain text and is not read from the input code, so a changed key must be
        // changed here as well.
        string[][] rows =
        {
            new[] { "ACTION", "KEYBOARD", "GAMEPAD" },
            new[] { "Drive and steer", "W A S D or the arrow keys", "Left stick" },
            new[] { "Drift (hold)", "Space", "Right shoulder (RB)" },
            new[] { "Use item", "E or Ctrl", "X" },
            new[] { "Switch camera view", "C", "Y" },
            new[] { "Pause", "Escape", "Start" },
            new[] { "Menus: move, choose, back", "Arrow keys, Enter, Escape", "D-pad or stick, A, B" },
            new[] { "Menu pages", "Page Up / Page Down", "LB / RB" },
            new[] { "Fullscreen / screenshot", "F11 / F12", "" },
        };
        // The first two columns are 490 wide and the last 420, which leaves gaps of 10 and ends
        // the table at 1480 on a card 1500 wide.
        var columns = new[] { 60f, 560f, 1060f };
        for (var r = 0; r < rows.Length; r++)
        {
            // Row 0 holds the headings. Nine rows, 66 apart, end at -30 - 8 x 66 - 60 = -618 on
            // the 640-high card, so a tenth would not fit. The inner loop reads exactly three
            // texts, so an empty cell needs "" and not a shorter row.
            var header = r == 0;
            for (var c = 0; c < 3; c++)
                Label(card, $"Row {r} Col {c}", TopLeft, new Vector2(columns[c], -30 - r * 66), new Vector2(c == 2 ? 420 : 490, 60), rows[r][c], header ? 34f : 32f, header ? Yellow : c == 0 ? Color.white : SoftText, TextAnchor.MiddleLeft, header);
        }
        var back = SmallButton(screen, "Back", BottomLeft, new Vector2(70, 160), new Vector2(340, 100), "BACK", Purple);
        // Goes back to the settings, the screen that opens this page.
        back.onClick.AddListener(() => menu.Show(MenuScreen.Settings));
        menu.firstSelected[(int)MenuScreen.Controls] = back;
    }

    static void BuildOnline(RectTransform root, MainMenu menu)
    {
        var screen = Screen(root, menu, MenuScreen.Online, "ONLINE");
        var card = Panel(screen, "Card", TopCentre, new Vector2(0, -170), new Vector2(1160, 600), CardColor, CardRim);
        // This container must exist first, because BuildScreens below puts the room screens inside
        // it.
        menu.onlineContent = Place(card, "Online Screens", TopLeft, Vector2.Zero, new Vector2(1160, 600));
        // The server in a line under the rooms.
        var status = Place(screen, "Status", TopCentre, new Vector2(0, -780), new Vector2(1160, 90));
        menu.onlineStatus = Label(status, "Mode: online", 30f, Color.white, TextAnchor.UpperCenter, false);
        menu.onlineStatus.wordWrap = true;
        var (createJoin, lobby) = OnlineMenuBuilder.BuildScreens(menu.onlineContent, GameContent.Drivers);
        // Unlike the pickers, this component sits on the screen's own object, so it is active only
        // while the online screen is.
        var online = screen.gameObject.AddComponent<OnlineMenu>();
        online.createJoin = createJoin;
        online.lobby = lobby;
        menu.onlineScreensMissing = false;
        var back = SmallButton(screen, "Back", BottomLeft, new Vector2(70, 160), new Vector2(340, 100), "BACK", Purple);
        back.onClick.AddListener(() => menu.Show(MenuScreen.Main));
        menu.firstSelected[(int)MenuScreen.Online] = back;
    }

    // ---- overlays ----

    static void BuildMessagePanel()
    {
        // A separate root, so showing a message does not depend on which menu screen is active.
        var root = new SceneObject("Message Panel", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        var panel = root.AddComponent<MessagePanel>();
        var container = Fill(rt, "Container");
        Image(container, null, new Color(0.01f, 0.02f, 0.06f, 0.7f), true);
        var card = Panel(container, "Card", Centre, Vector2.Zero, new Vector2(1000, 460), new Color(0.08f, 0.1f, 0.24f, 0.98f), new Color(1f, 1f, 1f, 0.4f));
        panel.titleText = Label(card, "Title", TopCentre, new Vector2(0, -30), new Vector2(900, 90), "", 64f, Yellow);
        var message = Place(card, "Message", TopCentre, new Vector2(0, -130), new Vector2(880, 180));
        panel.messageText = Label(message, "", 40f, Color.white, TextAnchor.MiddleCenter, false);
        panel.messageText.wordWrap = true;
        var button = FramedButton(card, "Ok", BottomCentre, new Vector2(0, 36), new Vector2(320, 96), "ok", Green, 44f, out panel.okText);
        button.onClick.AddListener(panel.Disable);
        panel.okBtn = button;
        // Only the container is switched off; the root with the MessagePanel component stays
        // active and can switch the container back on.
        container.gameObject.SetActive(false);
        panel.container = container.gameObject;
    }

    static void BuildAds(IReadOnlyList<Character> drivers, IReadOnlyList<Map> maps)
    {
        // The card list is shared and outlives the menu, so it is filled only when empty. Without
        // this check each return to the menu would add the same cards again; with it, cards from
        // an earlier build keep their texts and pictures.
        if (HouseAds.cards.Count == 0)
        {
            foreach (var m in maps)
                HouseAds.cards.Add(new HouseAdCard("Race " + m.name + "!", $"{MapSelection.LapsText(m.laps)} of drifts and boosts. Pick it in the track list.", m.icon));
            foreach (var d in drivers)
                HouseAds.cards.Add(new HouseAdCard("Meet " + d.name.ToUpperInvariant(), $"Top speed {d.speed:0}, health {d.health}. Choose a paint and take the wheel.", d.icon));
            HouseAds.cards.Add(new HouseAdCard("Tip: drift longer", "Hold the drift through a corner: the sparks change colour as the boost grows."));
            HouseAds.cards.Add(new HouseAdCard("Tip: shields", "A shield takes one hit from a bomb or a rocket."));
        }

        var root = new SceneObject("Ads", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 90;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        var controller = root.AddComponent<AdController>();
        var view = root.AddComponent<AdView>();
        view.controller = controller;

        var banner = Panel(rt, "Banner", BottomCentre, new Vector2(0, 14), new Vector2(1100, 120), new Color(0.95f, 0.96f, 1f, 0.96f), new Color(0f, 0f, 0f, 0.25f));
        var pic = Place(banner, "Picture", LeftMiddle, new Vector2(14, 0), new Vector2(96, 96));
        view.bannerPicture = Image(pic, null, Color.white);
        view.bannerPicture.preserveAspect = true;
        view.bannerTitle = Label(banner, "Title", TopLeft, new Vector2(130, -12), new Vector2(880, 50), "", 38f, KeyText, TextAnchor.MiddleLeft, false);
        view.bannerText = Label(banner, "Text", TopLeft, new Vector2(130, -62), new Vector2(900, 44), "", 26f, new Color(0.25f, 0.28f, 0.4f, 1f), TextAnchor.MiddleLeft, false);
        var tag = Place(banner, "Tag", TopRight, new Vector2(-10, -10), new Vector2(54, 30));
        Image(tag, HudSprites.Pill, Yellow);
        Label(tag, "AD", 20f, KeyText, TextAnchor.MiddleCenter, false);
        // The view receives the banner's root, and the full-screen one below, so it can switch
        // each as a whole; nothing here sets whether they start visible.
        view.bannerRoot = banner.gameObject;

        var full = Fill(rt, "Full Screen Ad");
        Image(full, null, new Color(0.01f, 0.02f, 0.06f, 0.85f), true);
        var card = Panel(full, "Card", Centre, Vector2.Zero, new Vector2(1200, 720), new Color(0.95f, 0.96f, 1f, 0.98f), new Color(0f, 0f, 0f, 0.3f));
        var big = Place(card, "Picture", TopCentre, new Vector2(0, -40), new Vector2(340, 340));
        view.fullPicture = Image(big, null, Color.white);
        view.fullPicture.preserveAspect = true;
        view.fullTitle = Label(card, "Title", TopCentre, new Vector2(0, -400), new Vector2(1100, 90), "", 64f, KeyText, TextAnchor.MiddleCenter, false);
        var text = Place(card, "Text", TopCentre, new Vector2(0, -490), new Vector2(1000, 90));
        view.fullText = Label(text, "", 36f, new Color(0.25f, 0.28f, 0.4f, 1f), TextAnchor.MiddleCenter, false);
        view.fullText.wordWrap = true;
        var fullTag = Place(card, "Tag", TopRight, new Vector2(-20, -20), new Vector2(70, 38));
        Image(fullTag, HudSprites.Pill, Yellow);
        Label(fullTag, "AD", 26f, KeyText, TextAnchor.MiddleCenter, false);
        var button = FramedButton(card, "Close", BottomCentre, new Vector2(0, 36), new Vector2(420, 96), "CLOSE", Green, 44f, out view.closeLabel);
        view.closeButton = button;
        view.fullRoot = full.gameObject;
        // Placed on the ad's own object, so the back key closes the ad only while the ad is
        // showing.
        var back = full.gameObject.AddComponent<BackAction>();
        back.onBack.AddListener(view.Close);
    }

    // ---- widgets ----

    internal static Button BigButton(RectTransform parent, string name, Vector2 offset, string text, Color color)
        => SmallButton(parent, name, TopCentre, offset, new Vector2(560, 110), text, color, 56f);

    /// <summary>
    /// Call this after Build has stored the sounds: the button copies their current values once,
    /// and a later change of the static fields does not reach it.
    /// </summary>
    internal static Button SmallButton(RectTransform parent, string name, Vector2 corner, Vector2 offset, Vector2 size, string text, Color color, float fontSize = 44f)
    {
        var button = FramedButton(parent, name, corner, offset, size, text, color, fontSize);
        var rt = (RectTransform)button.transform;
        // Only its sounds: which screen a button opens is the menu's business.
        var sounds = rt.gameObject.AddComponent<NavigationButton>();
        sounds.navigate = false;
        sounds.clickSound = clickSound;
        sounds.hoverSound = hoverSound;
        return button;
    }

    /// <summary>A deep blue to violet sky with a warm band near the bottom.</summary>
    static Sprite Backdrop()
    {
        // The colour changes only with height, so 8 columns are enough for a picture stretched
        // over the whole screen.
        const int h = 256;
        var t = new Texture2D(8, h, "menu backdrop") { repeat = false };
        var top = new Color(0.05f, 0.1f, 0.3f, 1f);
        var middle = new Color(0.22f, 0.12f, 0.42f, 1f);
        var bottom = new Color(0.85f, 0.35f, 0.3f, 1f);
        for (var y = 0; y < h; y++)
        {
            // Dividing by 255 and not 256 makes the last row reach exactly 1, and so the full end
            // colour.
            var k = y / (h - 1f);
            // Two blends joined at 0.7, each rescaled to run from 0 to 1: k = 0.35 is halfway from
            // top to middle, and k = 0.85 halfway from middle to bottom. Both give the middle
            // colour at the join, so no edge shows.
            var c = k < 0.7f ? Color.Lerp(top, middle, k / 0.7f) : Color.Lerp(middle, bottom, (k - 0.7f) / 0.3f);
            for (var x = 0; x < t.width; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return new Sprite(t, null, "menu backdrop");
    }
}
