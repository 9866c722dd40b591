using System.Collections;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Game.UI.Loading;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Modes;

/// <summary>
/// One race of a cup: the order at the line (karts still racing when the player finishes are
/// placed by the standings), the points table a moment later, and the way to the next race or,
/// after the last, to the menu.
/// </summary>
public class CupRace : Component
{
    /// <summary>Seconds from the player's finish to the table: the finish and its award come first.</summary>
    public float tableDelay = 2.5f;
    /// <summary>Under the autopilot the table between two races moves on by itself after this long.</summary>
    public float autoAdvanceSeconds = 6f;
    public static bool autoAdvance;

    public CupTableView? table;
    public bool recorded;

    protected override void Start()
    {
        var line = EndTrigger.I;
        if (line == null) return;
        line.OnPlayerRaceFinish += PlayerFinished;
    }

    void PlayerFinished() => StartSequence(Finish());

    IEnumerator Finish()
    {
        yield return Wait.Seconds(tableDelay);
        Record();
        // The results and the award were shown; from here the cup's table leads on.
        var end = FindFirstObjectByType<EndScreen>(true);
        if (end != null && end.holder != null) end.holder.SetActive(false);
        if (table != null) table.Show(this);
        // The cup's standings stay up: the end of the cup is there to be looked at.
        if (CupMode.LastRace || !autoAdvance && !Autopilot.Enabled) yield break;
        yield return Wait.RealSeconds(autoAdvanceSeconds);
        Continue();
    }

    /// <summary>The race's order: the karts home in the order they came, then the rest by place.</summary>
    public List<string> Order()
    {
        var order = new List<string>();
        var line = EndTrigger.I;
        IReadOnlyList<Kart> home = line != null ? line.Finishers : Array.Empty<Kart>();
        foreach (var k in home)
            if (k != null) order.Add(Name(k));
        var rest = new List<Kart>();
        foreach (var k in GameManager.Karts)
            if (k != null && !home.Contains(k)) rest.Add(k);
        rest.Sort((a, b) => a.rank.CompareTo(b.rank));
        foreach (var k in rest)
        {
            var n = Name(k);
            if (!order.Contains(n)) order.Add(n);
        }
        return order;
    }

    public void Record()
    {
        if (recorded) return;
        recorded = true;
        CupMode.RecordRace(Order());
    }

    /// <summary>On to the next race, or after the last one back to the menu.</summary>
    public void Continue()
    {
        var next = CupMode.Advance();
        var index = next?.BuildIndex ?? PauseMenu.MenuSceneIndex;
        if (next == null) CupMode.End();
        if (!SceneManager.IsRegistered(index)) return;
        LoadingManager.LoadScene(index);
    }

    static string Name(Kart k) => k.character != null ? k.character.name : k.gameObject.name;
}
