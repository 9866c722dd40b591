/*
 * Builds the start screen in code and hands its working parts to a StartMenu component. Register
 * ties the build to two scene indices; Build then copies the tracks and drivers into the menu,
 * lays out two cards of options and adds the race button and summary. Each option adds its button
 * and its rim to the menu's lists, and StartMenu finds them by index, so items, buttons and rims
 * must keep the same order. Clicks, selection and the start of the race are handled in StartMenu.
 */
using System.Globalization;
using System.Numerics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Tracks;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.Scenes;
using Kartwheel.Platform.UI;
using static Kartwheel.Game.UI.HudKit;

namespace Kartwheel.Game.UI;

/// <summary>
/// The plain start scene the game opens with: the track list, the drivers and a race button.
/// It is registered as both menu scenes (build indices 0 and 1), which the pause screen's
/// "back to the menu" returns to.
/// </summary>
public static class StartScene
{
    public const string TitleName = "Title";
    public const string MenuName = "Start";

    static readonly Vector2 TopCentre = new(0.5f, 1), TopLeft = new(0, 1), LeftMiddle = new(0, 0.5f);
    /// <summary>
    /// Drawn on first use and then shared by every later build of the screen, so returning to the
    /// menu doesn't paint the texture again.
    /// </summary>
    static readonly Lazy<Sprite> backdrop = new(Backdrop);

    /// <summary>Registers the start scene at build indices 0 and 1; load the game's data first.</summary>
    public static void Register()
    {
        // Both indices run the same Build, which reads the track and driver lists when the
        // callback runs, not when it is registered.
        SceneManager.Register(0, TitleName, _ => Build());
        SceneManager.Register(PauseMenu.MenuSceneIndex, MenuName, _ => Build());
    }

    /// <summary>Builds the screen in the scene being made, from the loaded tracks and drivers.</summary>
    public static StartMenu Build() => Build(TrackCatalog.Tracks, GameContent.Drivers);

    /// <summary>
    /// Takes the lists as arguments, so a screen can be built from other data than the loaded
    /// catalogue. Empty lists are allowed: the cards stay without options and the summary says what
    /// is missing.
    /// </summary>
    public static StartMenu Build(IReadOnlyList<TrackInfo> tracks, IReadOnlyList<Character> drivers)
    {
        SoundContent.AddSceneMusic(SoundNames.MenuMusic);
        var root = new SceneObject("Start Screen", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasFit>().canvas = canvas;
        var rt = (RectTransform)root.transform;
        var menu = root.AddComponent<StartMenu>();
        // The menu's own lists are filled before BuildTracks and BuildDrivers, which read them
        // from the menu; called earlier, they would make no options.
        menu.tracks.AddRange(tracks);
        menu.drivers.AddRange(drivers);

        Image(rt, "Backdrop", backdrop.Value, Color.white);
        Label(rt, "Title", TopCentre, new Vector2(0, -20), new Vector2(1200, 156), GameInfo.Title.ToUpperInvariant(), 140f, Yellow);
        Label(rt, "Subtitle", TopCentre, new Vector2(0, -176), new Vector2(1200, 50), "Pick a track and a driver, then race!", 36f, SoftText);

        BuildTracks(rt, menu);
        BuildDrivers(rt, menu);

        var race = Place(rt, "Race Button", TopCentre, new Vector2(0, -846), new Vector2(480, 116));
        // The face is white because the button's colour block supplies the green; a coloured face
        // would mix with that tint.
        var face = Image(Fill(race, "Face", -HudSprites.PanelMargin), HudSprites.PanelFor(Color.white, new Color(0.75f, 0.75f, 0.8f, 1f)), Color.white, true);
        Label(race, "RACE!", 64f, Color.white);
        var button = race.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.colors = RaceHudBuilder.MenuTint(Green);
        menu.raceButton = button;
        // Fits between the cards and the race button: the cards end at 246 + 520 = 766, this line
        // spans 784 to 836 and the button starts at 846. Moving one means checking the others.
        menu.summary = Label(rt, "Summary", TopCentre, new Vector2(0, -784), new Vector2(1400, 52), "", 36f, Color.white);
        KeyHints(rt, "Keys", TopCentre, new Vector2(0, -980), 44f, "\u2190 \u2191 \u2193 \u2192", "ENTER", "pad:A");

        // This text stays, because StartMenu.ShowSummary returns early while either list is empty.
        // With both empty, the track message wins.
        if (tracks.Count == 0 || drivers.Count == 0)
            menu.summary.text = tracks.Count == 0 ? "No track could be loaded: see the log" : "No driver could be loaded: see the log";
        // StartMenu.Start must run after this point: it adds click listeners only to the buttons
        // already in its lists.
        return menu;
    }

    static void BuildTracks(RectTransform root, StartMenu menu)
    {
        var tracks = menu.tracks;
        // Rows share 420 units below the header but grow no taller than 124: three tracks get 124
        // each, four get 105, six get 70. The guard for an empty list avoids dividing by zero.
        var rowHeight = tracks.Count > 0 ? MathF.Min(124f, 420f / tracks.Count) : 124f;
        var card = Panel(root, "Tracks", TopCentre, new Vector2(-490, -246), new Vector2(640, 520));
        Label(card, "Header", TopLeft, new Vector2(40, -20), new Vector2(500, 64), "TRACK", 44f, SoftText, TextAnchor.MiddleLeft);
        for (var i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            var laps = string.Format(CultureInfo.InvariantCulture, "{0} {1}", t.Laps, t.Laps == 1 ? "lap" : "laps");
            // The option is 14 units shorter than its row, which leaves the gap between
            // neighbours.
            Option(card, "Track " + t.Id, new Vector2(0, -96 - i * rowHeight), new Vector2(580, rowHeight - 14), SafeIcon(t), t.Name, laps, menu.trackButtons, menu.trackMarks);
        }
    }

    static void BuildDrivers(RectTransform root, StartMenu menu)
    {
        var drivers = menu.drivers;
        // Two drivers to a row, rounded up: five drivers need (5 + 1) / 2 = 3 rows. Up to four
        // rows keep the full 106 units; ten drivers make five rows of 84.8.
        var rows = Math.Max(1, (drivers.Count + 1) / 2);
        var cellHeight = MathF.Min(106f, 424f / rows);
        var card = Panel(root, "Drivers", TopCentre, new Vector2(350, -246), new Vector2(920, 520));
        Label(card, "Header", TopLeft, new Vector2(40, -20), new Vector2(500, 64), "DRIVER", 44f, SoftText, TextAnchor.MiddleLeft);
        for (var i = 0; i < drivers.Count; i++)
        {
            var d = drivers[i];
            // Fills left to right, then down: driver 3 lands in column 1, row 1. Column centres
            // are at -222 and 222, so cells 432 wide leave 12 units between them.
            var column = i % 2;
            var row = i / 2;
            var stats = string.Format(CultureInfo.InvariantCulture, "speed {0:0}  \u2022  health {1}", d.speed, d.health);
            Option(card, "Driver " + d.name, new Vector2(-222 + column * 444, -96 - row * cellHeight), new Vector2(432, cellHeight - 12), d.icon, d.name.ToUpperInvariant(), stats, menu.driverButtons, menu.driverMarks);
        }
    }

    static Sprite? SafeIcon(TrackInfo t)
    {
        // Reading the icon can throw, and one bad picture must not stop the whole screen from
        // being built. Only these two exception types are absorbed; others still reach the caller.
        try { return t.Icon; }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // A picture that cannot be drawn leaves the row without one.
            return null;
        }
    }

    /// <summary>One choice: picture, name and a detail line, with a rim shown while it is chosen.</summary>
    static void Option(RectTransform card, string name, Vector2 offset, Vector2 size, Sprite? icon, string title, string detail, List<Button> buttons, List<SceneObject> marks)
    {
        var rt = Place(card, name, TopCentre, offset, size);
        var face = Image(rt, HudSprites.Panel, Color.white, true);
        // A square 20 units less than the option's height, so it shrinks along with the rows.
        var picture = Place(rt, "Picture", LeftMiddle, new Vector2(12, 0), new Vector2(size.Y - 20, size.Y - 20));
        Image(picture, HudSprites.Panel, new Color(1f, 1f, 1f, 0.9f));
        if (icon != null) Image(picture, "Icon", icon, Color.white, 6f).preserveAspect = true;
        var textLeft = size.Y + 4;
        // Text follows the option's height up to 44 units, reached at a height of 110. A height of
        // 56 gives a name of 22.4 and a detail line of about 13.9.
        var big = MathF.Min(44f, size.Y * 0.4f);
        Label(rt, "Name", TopLeft, new Vector2(textLeft, -size.Y * 0.1f), new Vector2(size.X - textLeft - 10, size.Y * 0.5f), title, big, Color.white, TextAnchor.MiddleLeft);
        Label(rt, "Detail", TopLeft, new Vector2(textLeft, -size.Y * 0.56f), new Vector2(size.X - textLeft - 10, size.Y * 0.34f), detail, big * 0.62f, SoftText, TextAnchor.MiddleLeft, false);
        var mark = Fill(rt, "Chosen", -5f);
        Image(mark, HudSprites.PanelEdge, Yellow);
        // Starts hidden; StartMenu.Mark turns on the rim at the selected index and turns off the
        // rest.
        mark.gameObject.SetActive(false);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.colors = new ColorBlock
        {
            normalColor = new Color(0.16f, 0.22f, 0.42f, 0.95f),
            highlightedColor = new Color(0.22f, 0.3f, 0.56f, 1f),
            pressedColor = new Color(0.1f, 0.14f, 0.3f, 1f),
            selectedColor = new Color(0.3f, 0.42f, 0.78f, 1f),
            disabledColor = new Color(0.3f, 0.3f, 0.34f, 0.7f),
            colorMultiplier = 1f,
            fadeDuration = 0.08f,
        };
        // Both lists grow together, once per option, which keeps button i and rim i on the same
        // track or driver.
        buttons.Add(button);
        marks.Add(mark.gameObject);
    }

    /// <summary>A deep blue to violet sky with a warm band near the bottom.</summary>
    static Sprite Backdrop()
    {
        const int h = 256;
        // Eight pixels are wide enough, since the colour changes only from row to row.
        var t = new Texture2D(8, h, "start backdrop") { repeat = false };
        var top = new Color(0.05f, 0.1f, 0.3f, 1f);
        var middle = new Color(0.22f, 0.12f, 0.42f, 1f);
        var bottom = new Color(0.85f, 0.35f, 0.3f, 1f);
        for (var y = 0; y < h; y++)
        {
            // Runs from exactly 0 in the first row to 1 in the last; the float divisor prevents
            // integer division.
            var k = y / (h - 1f);
            // Blue turns to violet over the first 70 percent, then to the warm colour over the
            // rest. Both halves give the middle colour at 0.7, so no seam shows; the change falls
            // between rows 178 and 179.
            var c = k < 0.7f ? Color.Lerp(top, middle, k / 0.7f) : Color.Lerp(middle, bottom, (k - 0.7f) / 0.3f);
            for (var x = 0; x < t.width; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return new Sprite(t, null, "start backdrop");
    }
}
