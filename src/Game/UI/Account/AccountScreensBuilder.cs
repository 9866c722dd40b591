using System.Numerics;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Widgets;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;
using static Kartwheel.Game.UI.Widgets.HudKit;

namespace Kartwheel.Game.UI.Account;

/// <summary>
/// Builds the account screens in the scene being made: the name badge that opens the account
/// card, the name window, the card and the quality hint, on a canvas of their own over the menu.
/// The card alone also goes into other panels (the end screen's).
/// </summary>
public static class AccountScreensBuilder
{
    /// <summary>Over the menu, under the loading curtain.</summary>
    public const int SortingOrder = 40;
    public const int NameCharacterLimit = 16;

    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1), Centre = new(0.5f, 0.5f);
    static readonly Vector2 LeftMiddle = new(0, 0.5f), BottomCentre = new(0.5f, 0);
    static readonly Color Backdrop = new(0.01f, 0.02f, 0.06f, 0.72f);
    static readonly Color CardColor = new(0.07f, 0.09f, 0.2f, 0.97f);
    static readonly Color CardRim = new(1f, 1f, 1f, 0.35f);

    /// <summary>
    /// Everything on one canvas; <paramref name="badge"/> adds the name badge in the top right
    /// corner (a menu with its own account button leaves it out and calls the display).
    /// </summary>
    /// <param name="configure">Wires the display into its menu before it wakes (and counts the launch).</param>
    public static AccountNameDisplay Build(bool badge = true, Action<AccountNameDisplay>? configure = null)
    {
        var root = new SceneObject("Account Screens", typeof(RectTransform));
        // Awake waits until every reference below is set.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        var display = root.AddComponent<AccountNameDisplay>();

        if (badge) Badge(rt, display);
        var card = StandaloneCard(rt, display);
        var window = NameWindow(rt);
        Hint(rt, display);
        display.accountSettingsWindow = card;
        display.accountNameWindow = window;
        configure?.Invoke(display);
        root.SetActive(true);
        return display;
    }

    // ---- the badge: the player's name, pressed for the account card ----

    static void Badge(RectTransform root, AccountNameDisplay display)
    {
        var rt = Place(root, "Account Badge", TopRight, new Vector2(-32, -32), new Vector2(440, 104));
        var face = FramedFace(rt, new Color(1f, 1f, 1f, 0.4f));
        var picture = Place(rt, "Portrait", LeftMiddle, new Vector2(12, 0), new Vector2(80, 80));
        Image(picture, HudSprites.Disc, new Color(0.95f, 0.96f, 1f, 1f));
        Image(picture, "Helmet", HudSprites.Helmet, new Color(0.2f, 0.26f, 0.45f, 1f), 10f).preserveAspect = true;
        Image(picture, "Rim", HudSprites.Ring, Yellow);
        Label(rt, "Caption", TopLeft, new Vector2(108, -10), new Vector2(320, 34), "ACCOUNT", 26f, SoftText, TextAnchor.MiddleLeft, false);
        display.nameText = Label(rt, "Name", TopLeft, new Vector2(108, -40), new Vector2(320, 54), "", 42f, Color.white, TextAnchor.MiddleLeft);
        var button = Tinted(rt, face, new Color(0.16f, 0.22f, 0.42f, 0.95f));
        button.onClick.AddBinding(display, nameof(AccountNameDisplay.DisplayAccountSettignsWindow));
    }

    // ---- the account card ----

    static AccountSettingsWindow StandaloneCard(RectTransform root, AccountNameDisplay display)
    {
        var holder = Fill(root, "Account Card");
        Image(holder, null, Backdrop, true);
        var card = Panel(holder, "Card", Centre, Vector2.Zero, new Vector2(960, 580), CardColor, CardRim);
        Label(card, "Title", TopCentre, new Vector2(0, -30), new Vector2(880, 100), "ACCOUNT", 84f, Yellow);
        var body = Place(card, "Body", TopCentre, new Vector2(0, -140), new Vector2(880, 300));
        // The holder itself carries the card: enabling it refreshes it.
        holder.gameObject.SetActive(false);
        var window = Card(body, holder.gameObject);
        var rename = MenuButton(card, "Rename", new Vector2(-230, 40), new Vector2(400, 100), "CHANGE NAME", Blue);
        rename.onClick.AddBinding(display, nameof(AccountNameDisplay.DisplayAccountNameWindow));
        var close = MenuButton(card, "Close", new Vector2(230, 40), new Vector2(400, 100), "CLOSE", Purple);
        close.onClick.AddBinding(window, nameof(AccountSettingsWindow.Close));
        window.firstSelected = close;
        holder.gameObject.AddComponent<BackAction>().onBack.AddBinding(window, nameof(AccountSettingsWindow.Close));
        return window;
    }

    /// <summary>
    /// The card's lines and bar inside <paramref name="body"/> (about 880 x 300), with the
    /// component on <paramref name="owner"/>, which is also the card's holder.
    /// </summary>
    public static AccountSettingsWindow Card(RectTransform body, SceneObject owner)
    {
        var window = owner.AddComponent<AccountSettingsWindow>();
        window.holder = owner;
        var w = body.sizeDelta.X;
        window.nameText = Label(body, "Name", TopLeft, new Vector2(0, 0), new Vector2(w, 60), "Name : ", 48f, Color.white, TextAnchor.MiddleLeft);
        window.rankNameText = Label(body, "Rank", TopLeft, new Vector2(0, -66), new Vector2(w, 60), "Rank : ", 48f, Yellow, TextAnchor.MiddleLeft);

        var track = Place(body, "XP Bar", TopLeft, new Vector2(0, -150), new Vector2(w, 44));
        Image(track, HudSprites.Pill, new Color(0f, 0f, 0.05f, 0.65f));
        var value = Fill(track, "Fill Area", 5f);
        var fill = Image(value, null, Cyan);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.enabled = false;
        var view = value.gameObject.AddComponent<HealthBarView>();
        view.bar = fill;
        view.full = view.half = view.empty = Cyan;
        view.shape = Image(Rect(value, "Capsule"), HudSprites.Pill, Cyan);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = value;
        slider.interactable = false;
        slider.transition = SelectableTransition.None;
        slider.navigation = NavigationMode.None;
        window.xpSlider = slider;

        window.xpText = Label(body, "XP", TopLeft, new Vector2(0, -206), new Vector2(w * 0.5f, 50), "XP : 0", 38f, Color.white, TextAnchor.MiddleLeft);
        var next = Place(body, "Next Rank", TopRight, new Vector2(0, -206), new Vector2(w * 0.5f, 50));
        window.nextRankCaption = Label(next, "Caption", LeftMiddle, Vector2.Zero, new Vector2(w * 0.5f - 150, 50), "NEXT RANK AT", 28f, SoftText, TextAnchor.MiddleRight, false);
        window.nexTRankXPText = Label(next, "Value", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(140, 50), "0", 38f, Color.white, TextAnchor.MiddleRight);
        return window;
    }

    // ---- the name window ----

    static AccountNameWindow NameWindow(RectTransform root)
    {
        var rt = Fill(root, "Account Name Window");
        var window = rt.gameObject.AddComponent<AccountNameWindow>();
        var holder = Fill(rt, "Window");
        Image(holder, null, Backdrop, true);
        window.holder = holder.gameObject;
        // Wider and taller than the account card, which it may open over.
        var card = Panel(holder, "Card", Centre, Vector2.Zero, new Vector2(1000, 620), CardColor, CardRim);
        Label(card, "Title", TopCentre, new Vector2(0, -40), new Vector2(920, 100), "WHAT'S YOUR NAME?", 76f, Yellow);
        Label(card, "Rule", TopCentre, new Vector2(0, -146), new Vector2(920, 50), "At least 4 characters. Other racers see it online.", 34f, SoftText, TextAnchor.MiddleCenter, false);

        var fieldRect = Place(card, "Name Field", TopCentre, new Vector2(0, -236), new Vector2(800, 140));
        var background = Image(Fill(fieldRect, "Face", -HudSprites.PanelMargin), HudSprites.PanelFor(Color.white, Yellow), Color.white, true);
        var field = fieldRect.gameObject.AddComponent<InputField>();
        field.targetGraphic = background;
        field.colors = new ColorBlock
        {
            normalColor = new Color(0.9f, 0.92f, 0.98f, 1f),
            highlightedColor = Color.white,
            pressedColor = new Color(0.8f, 0.82f, 0.9f, 1f),
            selectedColor = Color.white,
            disabledColor = new Color(0.5f, 0.5f, 0.55f, 1f),
            colorMultiplier = 1f,
            fadeDuration = 0.08f,
        };
        field.characterLimit = NameCharacterLimit;
        field.caretColor = KeyText;
        field.caretWidth = 3f;
        var textRect = Fill(fieldRect, "Text");
        textRect.offsetMin = new Vector2(28f, 8f);
        textRect.offsetMax = new Vector2(-28f, -8f);
        var text = textRect.gameObject.AddComponent<TextLabel>();
        text.fontSize = 46f;
        text.color = KeyText;
        text.alignment = TextAnchor.MiddleLeft;
        // A name fits on one line; the refusal message breaks onto a second.
        text.wordWrap = true;
        text.raycastTarget = false;
        field.textComponent = text;
        var placeholderRect = Fill(fieldRect, "Placeholder");
        placeholderRect.offsetMin = new Vector2(28f, 8f);
        placeholderRect.offsetMax = new Vector2(-28f, -8f);
        var placeholder = placeholderRect.gameObject.AddComponent<TextLabel>();
        placeholder.text = "Type your name";
        placeholder.fontSize = 46f;
        placeholder.color = new Color(0.4f, 0.44f, 0.56f, 1f);
        placeholder.alignment = TextAnchor.MiddleLeft;
        placeholder.raycastTarget = false;
        field.placeholder = placeholder;
        field.onSubmit.AddListener(_ => window.SubmitName());
        window.accountNameInputField = field;

        var ok = MenuButton(card, "Confirm", new Vector2(-210, 50), new Vector2(380, 100), "OK", Green);
        ok.onClick.AddBinding(window, nameof(AccountNameWindow.SubmitName));
        var back = MenuButton(card, "Back", new Vector2(210, 50), new Vector2(380, 100), "BACK", Purple);
        back.onClick.AddBinding(window, nameof(AccountNameWindow.Back));
        window.backBtn = back;
        holder.gameObject.AddComponent<BackAction>().onBack.AddBinding(window, nameof(AccountNameWindow.Back));
        holder.gameObject.SetActive(false);
        return window;
    }

    // ---- the quality hint, until the menu has its message box ----

    static void Hint(RectTransform root, AccountNameDisplay display)
    {
        var holder = Fill(root, "Quality Hint");
        Image(holder, null, new Color(0.01f, 0.02f, 0.06f, 0.5f), true);
        // A strip along the top, clear of the name window it may come with.
        var card = Panel(holder, "Card", TopCentre, new Vector2(0, -30), new Vector2(1240, 150), CardColor, Yellow);
        display.hintText = Label(card, "Message", LeftMiddle, new Vector2(50, 0), new Vector2(880, 90), "", 42f, Color.white, TextAnchor.MiddleLeft);
        var ok = MenuButton(card, "Ok", new Vector2(480, 27), new Vector2(220, 96), "ok", Green);
        ok.onClick.AddBinding(display, nameof(AccountNameDisplay.CloseQualityHint));
        holder.gameObject.AddComponent<BackAction>().onBack.AddBinding(display, nameof(AccountNameDisplay.CloseQualityHint));
        display.hintButton = ok;
        display.hintPanel = holder.gameObject;
        holder.gameObject.SetActive(false);
    }

    /// <summary>A wide coloured button with a label, its bottom centre at <paramref name="offset"/> from the card's.</summary>
    internal static Button MenuButton(RectTransform card, string name, Vector2 offset, Vector2 size, string text, Color color)
        => FramedButton(card, name, BottomCentre, offset, size, text, color);
}
