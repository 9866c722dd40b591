using System.Diagnostics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Items;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Desktop.Bench;

/// <summary>
/// Eight computer karts racing on and on (no finish) round a shipped track, once with the item
/// boxes giving items and once with boxes that give nothing: after a minute's warm-up, the cost
/// of a frame, the bytes it allocates, and how much item play there was while measuring.
/// </summary>
public static class ItemBench
{
    const float Step = 0.02f;
    const int Frames = 6_000;

    public static void Run(TextWriter output)
    {
        var with = Race(output, true);
        var without = Race(output, false);
        if (with > 0 && without > 0) BenchRunner.Row(output, "race frame with items against without", with / without, "x the cost");
    }

    static double Race(TextWriter output, bool withItems)
    {
        Engine.Reset();
        var host = new HeadlessHost(Step);
        if (!GameContent.LoadData())
        {
            output.WriteLine("  item race: the game's data could not be loaded");
            return 0;
        }
        SoundContent.Register();
        // The window makes the sound set while it opens; unmade, the first hit of a kind would
        // synthesise its clip inside the measured frames.
        SoundLibrary.MakeAll();
        KartContent.Register(GameContent.Drivers);
        var track = TrackCatalog.Find("meadow") ?? TrackCatalog.Tracks[0];
        // Laps enough that nobody finishes while measured.
        GameSettings.selectedMap = new Map { name = track.Name, laps = 99 };
        SceneManager.LoadScene(track.BuildIndex);
        if (!withItems)
            foreach (var box in EngineObject.FindObjectsByType<Collectable>(true)) box.Items = Array.Empty<Item>();
        var manager = new SceneObject("Race Manager").AddComponent<GameManager>();
        manager.countDownTime = 0;
        var grid = EngineObject.FindFirstObjectByType<TrackStartPositions>()!;
        var karts = new List<Kart>();
        for (var i = 0; i < 8; i++)
        {
            var driver = GameContent.Drivers[i % GameContent.Drivers.Count];
            var slot = grid.transform.GetChild(i);
            karts.Add(EngineObject.Instantiate(driver.prefabOffline!, slot.position, slot.rotation).GetComponent<Kart>()!);
        }
        // A minute of racing: every item has flown, every pool has grown to what the race needs.
        host.RunSeconds(60f);

        int used = 0, hits = 0, flying = 0;
        // Gathered once: a search of the scene allocates, and the pools are grown by now.
        var items = EngineObject.FindObjectsByType<Item>(true);
        foreach (var k in karts) { used -= k.itemsUsed; hits -= k.hitsTaken; }
        var gcBefore = GC.CollectionCount(0);
        var wall = Stopwatch.StartNew();
        // Read after the stopwatch is made, so the bytes are the frames' own.
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < Frames; f++)
        {
            host.Frame();
            if ((f & 63) == 0)
                foreach (var item in items) if (item.Live && item.gameObject.activeInHierarchy) flying++;
        }
        wall.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
        var collections = GC.CollectionCount(0) - gcBefore;
        foreach (var k in karts) { used += k.itemsUsed; hits += k.hitsTaken; }
        var moving = 0;
        foreach (var k in karts) if (k.CanMove) moving++;

        var frameUs = wall.Elapsed.TotalMilliseconds * 1000 / Frames;
        var label = withItems ? "items" : "no items";
        BenchRunner.Row(output, $"race frame, 8 karts on {track.Name}, {label}", frameUs, "us/frame (0.02 s step)");
        BenchRunner.Row(output, $"  bytes allocated per frame after a minute, {label}", (double)bytes / Frames, $"B/frame (budget 0; {collections} gen-0 GCs)");
        if (withItems) BenchRunner.Row(output, "  items used in those two minutes", used, $"items, {hits} hits, {flying * 64.0 / Frames:0.0} in flight on average, {moving}/8 karts moving at the end");
        Engine.Reset();
        return frameUs;
    }
}
