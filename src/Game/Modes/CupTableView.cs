/*
 * Builds, fills and closes the results panel that interrupts a cup after a race. Build lays out
 * the panel once and leaves it hidden. Show reads the cup's shared standings and track list from
 * CupMode, writes them into the labels, and keeps the race that called it. Continue hides the
 * panel and hands control back to that race, so Show has to come first for the button to lead
 * anywhere.
 */
using System.Globalization;
using System.Numerics;
using Kartwheel.Game.Race;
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

namespace Kartwheel.Game.Modes;

/// <summary>The table between the races of a cup: place, driver, points of the race, total; and the standings at the end.</summary>
public class CupTableView : Component
{
    public const int Rows = 8;

    /// <summary>
    /// The panel under the root, not the root itself: hiding it leaves the object that carries this
    /// component active.
    /// </summary>
    public SceneObject? holder;
    public TextLabel? title, subtitle, buttonText;
    public Button? continueButton;
    /// <summary>
    /// Row first, 0 for the leader, then column in the order of the headings: place, driver,
    /// points, total.
    /// </summary>
    public readonly TextLabel?[,] cells = new TextLabel?[Rows, 4];
    CupRace? race;

    /// <summary>The table's canvas in the scene being built, hidden until the race is over.</summary>
    public static CupTableView Build()
    {
        var root = new SceneObject("Cup Table", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 40;
        root.AddComponent<CanvasFit>().canvas = canvas;
        var view = root.AddComponent<CupTableView>();
        var rt = (RectTransform)root.transform;
        var panel = Panel(rt, "Table", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 860), new Color(0.06f, 0.08f, 0.17f, 0.97f));
        view.holder = panel.gameObject;
        view.title = Label(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1040, 80), "", 56f, Yellow);
        view.subtitle = Label(panel, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(1040, 50), "", 34f, SoftText);
        // Left edges of the 260-wide columns: their centres at 150, 440, 720 and 950.
        float[] columns = { 20, 310, 590, 820 };
        string[] heads = { "PLACE", "DRIVER", "POINTS", "TOTAL" };
        for (var c = 0; c < 4; c++)
            Label(panel, heads[c], new Vector2(0f, 1f), new Vector2(columns[c], -160), new Vector2(260, 44), heads[c], 30f, SoftText);
        // Rows step down by 62 and are 56 high, which leaves a gap of 6; the first sits at -222
        // and the eighth at -656.
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < 4; c++)
                view.cells[r, c] = Label(panel, $"Row {r + 1} {heads[c]}", new Vector2(0f, 1f), new Vector2(columns[c], -222 - r * 62), new Vector2(260, 56), "", 40f, TextColor);
        var button = FramedButton(panel, "Continue", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(520, 100), "NEXT RACE", Green, 50f, out view.buttonText);
        button.onClick.AddBinding(view, nameof(Continue));
        view.continueButton = button;
        panel.gameObject.SetActive(false);
        return view;
    }

    /// <summary>Fills the table from the cup's standings and shows it.</summary>
    public void Show(CupRace from)
    {
        // Kept before the early return, so Continue can still reach the race when there is nothing
        // to show.
        race = from;
        var standings = CupMode.Standings;
        if (standings == null || holder == null) return;
        var done = standings.RacesRun;
        var total = CupMode.Tracks.Count;
        var over = done >= total;
        // The race just run has index done - 1: after race 1 of 3 that is track 0. The clamp needs
        // at least one track.
        var track = CupMode.Tracks[Math.Clamp(done - 1, 0, total - 1)].Name;
        if (title != null) title.text = over ? "CUP STANDINGS" : $"RACE {done} OF {total}: {track.ToUpperInvariant()}";
        var table = standings.Table();
        if (subtitle != null)
        {
            var best = CupMode.BestCupPlace;
            // Indexes start at 0, so done is itself the index of the next track: after 1 race,
            // track 1, the second one.
            subtitle.text = over
                ? $"You are {RaceStandings.PlaceLabel(standings.PlaceOf(CupMode.PlayerDriver))}. Best cup: {(best > 0 ? RaceStandings.PlaceLabel(best) : "-")}"
                : $"Next: {CupMode.Tracks[Math.Min(done, total - 1)].Name}";
        }
        // Rows past the last driver are blanked, so no text from an earlier showing stays; drivers
        // below eighth place are not listed.
        for (var r = 0; r < Rows; r++)
        {
            var e = r < table.Count ? table[r] : null;
            var colour = e != null && e.isPlayer ? Yellow : TextColor;
            Set(r, 0, e != null ? RaceStandings.PlaceLabel(r + 1) : "", colour);
            Set(r, 1, e?.driver ?? "", colour);
            // A driver who missed the race or came in ninth or later shows "+0".
            Set(r, 2, e != null ? "+" + e.lastPoints.ToString(CultureInfo.InvariantCulture) : "", colour);
            Set(r, 3, e != null ? e.total.ToString(CultureInfo.InvariantCulture) : "", colour);
        }
        if (buttonText != null) buttonText.text = over ? "MENU" : "NEXT RACE";
        holder.SetActive(true);
        // Navigation is on only from here until Continue, and the button is selected once its
        // panel is active.
        EventSystem.sendNavigationEvents = true;
        if (continueButton != null) continueButton.Select();
    }

    void Set(int r, int c, string text, Color colour)
    {
        var cell = cells[r, c];
        if (cell == null) return;
        cell.text = text;
        cell.color = colour;
    }

    public void Continue()
    {
        if (holder != null) holder.SetActive(false);
        EventSystem.sendNavigationEvents = false;
        race?.Continue();
    }
}
