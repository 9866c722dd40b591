/*
 * Assembles the online panel in code and hands back the OnlineMenu that runs it. One Build makes a
 * canvas and passes it to the other, which lays out the title, the back button and the screens;
 * BuildScreens can also fill an area of another size. The helpers create objects, add the
 * component that drives them, fill its fields and bind buttons to its methods by name. The panel
 * and the room screen are made inactive before their components are added, and the two screens are
 * linked only once both exist.
 */
using System.Numerics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Core;
using Kartwheel.Game.Online;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using static Kartwheel.Game.UI.Widgets.HudKit;

namespace Kartwheel.Game.UI.Menu;

/// <summary>
/// Builds the online panel of the menu: the create/join screen with the room list, the room
/// screen with the player list, the driver and track choice, the ready, leave and start buttons,
/// and the status box. The panel starts closed; <see cref="OnlineMenu.Open"/> opens it (and connects).
/// </summary>
public static class OnlineMenuBuilder
{
    /// <summary>
    /// Corners are fractions of the parent with y upwards, so offsets from a top corner use a
    /// negative y to go down, and offsets from a right edge a negative x to go inwards.
    /// </summary>
    static readonly Vector2 TopCentre = new(0.5f, 1), TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), Centre = new(0.5f, 0.5f);
    static readonly Color Backdrop = new(0.04f, 0.06f, 0.16f, 0.97f);
    static readonly Color RowColor = new(0.16f, 0.22f, 0.42f, 0.95f);

    /// <summary>Builds the panel on a canvas of its own over the menu; <paramref name="menuScreen"/> is hidden while it is open.</summary>
    public static OnlineMenu Build(SceneObject? menuScreen, IReadOnlyList<Character>? drivers = null)
    {
        var canvasObject = new SceneObject("Online Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 30;
        canvasObject.AddComponent<CanvasFit>().canvas = canvas;
        // Built before the status box, so the box is a later sibling on the same canvas and draws
        // above the panel.
        var menu = Build(canvasObject.transform, menuScreen, drivers);
        // Over the menu too, not only the panel: the reason a race ended shows wherever the player is.
        BuildStatus((RectTransform)canvasObject.transform);
        return menu;
    }

    /// <summary>Builds the panel under <paramref name="canvas"/>; <paramref name="menuScreen"/> is hidden while it is open.</summary>
    public static OnlineMenu Build(Transform canvas, SceneObject? menuScreen, IReadOnlyList<Character>? drivers = null)
    {
        var root = Fill(canvas, "Online Panel");
        // Must come before OnlineMenu is added: its OnEnable sets online mode and hides the menu
        // screen, which may happen only when the panel is opened, with the fields below filled in.
        root.gameObject.SetActive(false);
        Image(root, HudSprites.Panel, Backdrop, true);
        var menu = root.gameObject.AddComponent<OnlineMenu>();
        menu.menuScreen = menuScreen;
        Label(root, "Title", TopCentre, new Vector2(0, -24), new Vector2(1200, 120), "ONLINE", 96f, Yellow);
        // Exactly ScreensSize, so BuildScreens uses this area directly, without scaling.
        var content = Place(root, "Online Screens", TopCentre, new Vector2(0, -130), ScreensSize);
        var (createJoin, lobby) = BuildScreens(content, drivers ?? GameContent.Drivers);
        menu.createJoin = createJoin;
        menu.lobby = lobby;

        var back = MenuButton(root, "Back Button", BottomLeft, new Vector2(40, 40), new Vector2(300, 96), "BACK", Red);
        // The handler is bound by name; nameof makes the compiler catch a renamed method here and
        // in the other bindings.
        back.onClick.AddBinding(menu, nameof(OnlineMenu.Close));
        return menu;
    }

    /// <summary>The size the two screens are laid out in; a smaller area shows them scaled down.</summary>
    public static readonly Vector2 ScreensSize = new(1840, 800);

    /// <summary>
    /// The create/join and room screens (and the network manager, which connects when they first
    /// show) in <paramref name="area"/>: at their own size, or scaled to fit a smaller area.
    /// </summary>
    public static (CreateJoinManager createJoin, LobbyManager lobby) BuildScreens(RectTransform area, IReadOnlyList<Character> drivers)
    {
        var size = area.sizeDelta;
        // With separate anchors the area stretches with its parent and sizeDelta is only a
        // difference from the parent's size, not a size to compare, so such an area counts as
        // fitting.
        var fits = area.anchorMin != area.anchorMax || (size.X >= ScreensSize.X && size.Y >= ScreensSize.Y);
        var root = fits ? area : Place(area, "Scaled Screens", TopCentre, Vector2.Zero, ScreensSize);
        if (!fits)
        {
            // The smaller ratio keeps both sides inside the area without distortion. An area of
            // 920 by 600 gives 0.5 and 0.75, so k is 0.5.
            var k = MathF.Min(size.X / ScreensSize.X, size.Y / ScreensSize.Y);
            root.localScale = new Vector3(k, k, 1f);
            // Centres the scaled screens vertically, as they hang from the top: in a 600 high area
            // at k 0.5 they take 400, so they move down by half of the remaining 200, to -100.
            root.anchoredPosition = new Vector2(0, -(size.Y - ScreensSize.Y * k) * 0.5f);
        }
        var network = new SceneObject("Network Manager");
        // As a child of the screens, the manager is inactive for as long as the panel around them
        // is closed.
        network.transform.SetParent(root, false);
        network.AddComponent<NetworkManager>();
        var createJoin = BuildCreateJoin(root);
        var lobby = BuildLobby(root, drivers);
        // Each screen needs the other to hand over to, so the links wait until both are built.
        createJoin.lobby = lobby;
        lobby.createJoin = createJoin;
        return (createJoin, lobby);
    }

    static CreateJoinManager BuildCreateJoin(RectTransform root)
    {
        var screen = Fill(root, "Create Join");
        var manager = screen.gameObject.AddComponent<CreateJoinManager>();

        // Measured from the centre line, this card spans -880 to -120 and the room list -20 to
        // 880, both within the 1840 wide layout.
        var card = Panel(screen, "Room", TopCentre, new Vector2(-500, -60), new Vector2(760, 560));
        Label(card, "Header", TopLeft, new Vector2(40, -20), new Vector2(600, 64), "ROOM NAME", 44f, SoftText, TextAnchor.MiddleLeft);
        var box = Place(card, "Room Name", TopCentre, new Vector2(0, -110), new Vector2(660, 100));
        var face = Image(box, HudSprites.Panel, Color.white, true);
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = face;
        // The field takes its limit from the room protocol, so nobody can type a name longer than
        // the protocol allows.
        field.characterLimit = Rooms.RoomProtocol.MaxRoomNameLength;
        field.textComponent = Label(Fill(box, "Text", 18f), "", 48f, Color.white, TextAnchor.MiddleLeft, false);
        var hint = Label(Fill(box, "Placeholder", 18f), "type a room name", 40f, new Color(1f, 1f, 1f, 0.45f), TextAnchor.MiddleLeft, false);
        field.placeholder = hint;
        field.colors = MenuTint(RowColor);
        manager.roomNameInput = field;
        MenuButton(card, "Create Button", TopCentre, new Vector2(0, -250), new Vector2(660, 110), "CREATE", Green).onClick.AddBinding(manager, nameof(CreateJoinManager.CreateRoom));
        MenuButton(card, "Join Button", TopCentre, new Vector2(0, -390), new Vector2(660, 110), "JOIN", Blue).onClick.AddBinding(manager, nameof(CreateJoinManager.JoinRoom));

        var rooms = Panel(screen, "Rooms", TopCentre, new Vector2(430, -60), new Vector2(900, 680));
        Label(rooms, "Header", TopLeft, new Vector2(40, -20), new Vector2(600, 64), "ROOMS", 44f, SoftText, TextAnchor.MiddleLeft);
        var container = List(rooms);
        var list = rooms.gameObject.AddComponent<RoomList>();
        list.container = container;
        list.itemPf = RoomRow(container);
        return manager;
    }

    /// <summary>
    /// Makes the template row for the list. In its 820 width the name takes 24 to 464, the player
    /// count 470 to 610 and the button 628 to 808, so a wider piece needs the others moved.
    /// </summary>
    static RoomItem RoomRow(RectTransform container)
    {
        var row = Place(container, "Room Row", TopLeft, Vector2.Zero, new Vector2(820, 96));
        Image(row, HudSprites.Panel, RowColor);
        var item = row.gameObject.AddComponent<RoomItem>();
        item.nameText = Label(row, "Name", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(440, 80), "", 42f, Color.white, TextAnchor.MiddleLeft);
        item.playersText = Label(row, "Players", new Vector2(0, 0.5f), new Vector2(470, 0), new Vector2(140, 80), "", 40f, SoftText);
        var join = MenuButton(row, "Join", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(180, 76), "JOIN", Blue);
        join.onClick.AddBinding(item, nameof(RoomItem.JoinRoom));
        item.joinBtn = join;
        // The template lives in the list's own container, so it has to be inactive or it would
        // show as an empty row.
        row.gameObject.SetActive(false);
        return item;
    }

    static LobbyManager BuildLobby(RectTransform root, IReadOnlyList<Character> drivers)
    {
        var screen = Fill(root, "Lobby");
        // Inactive before the managers are added, so that nothing on this screen is enabled until
        // it is shown, when its labels, lists and buttons are in place.
        screen.gameObject.SetActive(false);
        var lobby = screen.gameObject.AddComponent<LobbyManager>();
        lobby.roomNameText = Label(screen, "Room Name", TopCentre, new Vector2(0, -10), new Vector2(1400, 64), "RoomName: ", 48f, Color.white);

        var players = Panel(screen, "Players", TopCentre, new Vector2(-460, -100), new Vector2(900, 680));
        Label(players, "Header", TopLeft, new Vector2(40, -20), new Vector2(600, 64), "PLAYERS", 44f, SoftText, TextAnchor.MiddleLeft);
        var container = List(players);
        var list = screen.gameObject.AddComponent<PlayerList>();
        list.container = container;
        list.itemPf = PlayerRow(container);
        lobby.playerList = list;

        var side = Panel(screen, "Choices", TopCentre, new Vector2(470, -100), new Vector2(820, 680));
        var choices = screen.gameObject.AddComponent<OnlineChoices>();
        choices.drivers.AddRange(drivers);
        // GameSettings.I is read only if the settings resource loads; otherwise the track list
        // stays empty and the screen is still built.
        if (ResourceStoreHasSettings()) choices.maps.AddRange(GameSettings.I.maps);
        choices.driverText = Stepper(side, "Driver", 0, "DRIVER", choices, nameof(OnlineChoices.PreviousDriver), nameof(OnlineChoices.NextDriver));
        // The track stepper gets a parent of its own, so OnlineChoices holds one object that
        // covers its caption, arrows and value together.
        var trackRow = Place(side, "Track Row", TopCentre, new Vector2(0, -170), new Vector2(760, 170));
        choices.trackText = Stepper(trackRow, "Track", 0, "TRACK", choices, nameof(OnlineChoices.PreviousTrack), nameof(OnlineChoices.NextTrack));
        choices.trackRow = trackRow.gameObject;

        // The column is packed tightly: the steppers end at -340, then ready spans -362 to -457,
        // leave -472 to -557 and start -572 to -667 in a card 680 high. A taller button means
        // moving those below it.
        var ready = MenuButton(side, "Ready Button", TopCentre, new Vector2(0, -362), new Vector2(700, 95), "<color=green>Ready", RowColor);
        ready.onClick.AddBinding(lobby, nameof(LobbyManager.ToggleReady));
        lobby.readyBtn = ready;
        MenuButton(side, "Leave Button", TopCentre, new Vector2(0, -472), new Vector2(700, 85), "LEAVE", Red).onClick.AddBinding(lobby, nameof(LobbyManager.LeaveRoom));
        var start = MenuButton(side, "Start Button", TopCentre, new Vector2(0, -572), new Vector2(700, 95), "START", Green);
        start.onClick.AddBinding(lobby, nameof(LobbyManager.StartGame));
        lobby.startGameBtn = start;
        return lobby;
    }

    static bool ResourceStoreHasSettings() => Platform.Content.ResourceStore.Load<GameSettings>("GameSettings") != null;

    /// <summary>
    /// Template row, inactive like the room one. The order number takes 16 to 96, the name 110 to
    /// 570 and the ready text 570 to 800, so the last two meet exactly.
    /// </summary>
    static PlayerItem PlayerRow(RectTransform container)
    {
        var row = Place(container, "Player Row", TopLeft, Vector2.Zero, new Vector2(820, 88));
        var item = row.gameObject.AddComponent<PlayerItem>();
        item.bgImage = Image(row, HudSprites.Panel, RowColor);
        item.playerColor = new Color(0.15f, 0.3f, 0.95f, 1f);
        item.ordreText = Label(row, "Ordre", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(80, 76), "", 42f, Yellow);
        item.nameText = Label(row, "Name", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(460, 76), "", 42f, Color.white, TextAnchor.MiddleLeft);
        item.readyText = Label(row, "Ready", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(230, 76), "", 40f, Color.white, TextAnchor.MiddleRight);
        row.gameObject.SetActive(false);
        return item;
    }

    /// <summary>A "&lt; VALUE &gt;" row: a caption above, arrows either side; returns the value label.</summary>
    static TextLabel Stepper(RectTransform parent, string name, float top, string caption, Component target, string previous, string next)
    {
        // The row is 150 high: 50 for the caption, 90 for the arrows and value, 10 between. Across
        // its 760, the arrows take 10 to 120 and 640 to 750, leaving the 500 wide value 130 to
        // 630.
        var rt = Place(parent, name, TopCentre, new Vector2(0, top - 20), new Vector2(760, 150));
        Label(rt, "Caption", TopCentre, Vector2.Zero, new Vector2(700, 50), caption, 34f, SoftText);
        MenuButton(rt, "Previous", new Vector2(0, 0), new Vector2(10, 0), new Vector2(110, 90), "<", Blue).onClick.AddBinding(target, previous);
        MenuButton(rt, "Next", new Vector2(1, 0), new Vector2(-10, 0), new Vector2(110, 90), ">", Blue).onClick.AddBinding(target, next);
        return Label(rt, "Value", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(500, 90), "", 46f, Color.white);
    }

    /// <summary>The rows' column: laid out top to bottom under the card's header.</summary>
    static RectTransform List(RectTransform card)
    {
        var container = Fill(card, "List", 0f);
        // The insets leave 100 at the top for the header. In a card of 900 by 680 the column is
        // 820 by 550: the width of the rows, and room for five room rows, which take 528 with
        // their gaps of 12.
        container.offsetMax = new Vector2(-40, -100);
        container.offsetMin = new Vector2(40, 30);
        var layout = container.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12f;
        layout.childAlignment = TextAnchor.UpperCenter;
        return container;
    }

    /// <summary>The status box, a modal over everything under <paramref name="root"/>.</summary>
    public static OnlineStatusPanel BuildStatus(RectTransform root)
    {
        var holder = Fill(root, "Status");
        // The component sits on the holder rather than on the message below it, so the message can
        // be hidden while the component stays active.
        var panel = holder.gameObject.AddComponent<OnlineStatusPanel>();
        var container = Fill(holder, "Message");
        Image(container, HudSprites.Panel, new Color(0f, 0f, 0.05f, 0.6f), true);
        var card = Panel(container, "Card", Centre, Vector2.Zero, new Vector2(1000, 440));
        panel.titleText = Label(card, "Title", TopCentre, new Vector2(0, -30), new Vector2(900, 80), "", 58f, Yellow);
        var message = Label(card, "Message", TopCentre, new Vector2(0, -130), new Vector2(900, 140), "", 40f, Color.white);
        message.wordWrap = true;
        panel.messageText = message;
        var ok = MenuButton(card, "Ok Button", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(320, 100), "ok", Green);
        panel.okBtn = ok;
        panel.container = container.gameObject;
        return panel;
    }

    /// <summary>
    /// Shared by all the panel's buttons. The caption is 48% of the button's height, capped at 52:
    /// a height of 76 gives about 36.5, while 110 would give 52.8 and is held to 52.
    /// </summary>
    static Button MenuButton(Transform parent, string name, Vector2 corner, Vector2 offset, Vector2 size, string text, Color color)
    {
        var rt = Place(parent, name, corner, offset, size);
        var face = FramedFace(rt);
        // Plain text: the ready button and the status box write their captions into it.
        Label(Fill(rt, "Caption"), text, MathF.Min(52f, size.Y * 0.48f), Color.white, TextAnchor.MiddleCenter, false);
        return Tinted(rt, face, color);
    }
}
