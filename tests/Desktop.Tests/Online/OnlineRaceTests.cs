using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kartwheel.Desktop.Tests.Online;

/// <summary>
/// Online races of real processes on 127.0.0.1: "kartwheel server" on a free port and headless
/// "kartwheel bot" players. Two rooms race at once on the one server (it keeps the test short):
/// one to the end with a fifth bot turned away at the closed door, one that loses a player mid-race.
/// </summary>
public sealed class OnlineRaceTests : IDisposable
{
    static readonly TimeSpan Long = TimeSpan.FromMinutes(4);
    readonly TempFolder temp = new("kartwheel-online");
    readonly List<KartwheelProcess> processes = new();

    string dir => temp.Path;

    public void Dispose()
    {
        foreach (var p in processes) p.Dispose();
        temp.Dispose();
    }

    KartwheelProcess Start(string name, params string[] args)
    {
        var p = new KartwheelProcess(Path.Combine(dir, name), args);
        processes.Add(p);
        return p;
    }

    KartwheelProcess Bot(string server, string room, string driver, string name)
        => Start(name, "bot", "--server", server, "--room", room, "--driver", driver, "--name", name, "--track", "ice", "--laps", "1",
            "--limit", "240", "--json", "--log", Path.Combine(dir, name + ".log"));

    static JsonElement Result(KartwheelProcess bot)
    {
        var line = bot.Stdout.Trim();
        Assert.False(line.Length == 0, "no result printed; stderr: " + bot.Stderr);
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    static string Order(JsonElement result)
        => string.Join(",", result.GetProperty("finishers").EnumerateArray().Select(f => f.GetProperty("actor").GetInt32()));

    string Diagnostics(IEnumerable<KartwheelProcess> bots)
        => string.Join("\n---\n", bots.Select(b => b.Stdout + b.Stderr));

    [Fact]
    public void Four_bots_race_a_lap_to_one_finishing_order_a_fifth_is_refused_and_a_dropped_player_leaves_the_rest_racing()
    {
        var server = Start("server", "server", "--port", "0");
        Assert.True(server.WaitFor("listening on", TimeSpan.FromSeconds(60)), "the server did not start: " + server.Stdout + server.Stderr);
        var port = Regex.Match(server.Stdout, @"listening on 127\.0\.0\.1:(\d+)").Groups[1].Value;
        var address = "127.0.0.1:" + port;

        var drivers = new[] { "Nova", "Bolt", "Maple", "Zuzu" };
        // Lower case on purpose: room names are upper case whatever is typed.
        var full = drivers.Select((d, i) => Bot(address, "finish", d, "A" + i)).ToList();
        var dropped = drivers.Select((d, i) => Bot(address, "Drop", d, "B" + i)).ToList();

        // Once the first room is racing, its door is shut.
        Assert.True(full[0].WaitFor("Race started", Long), Diagnostics(full));
        var late = Bot(address, "FINISH", "Pepper", "A4");
        Assert.Equal(1, late.WaitForExit(Long));
        Assert.Contains("RoomJoiningFailed: room \"FINISH\" is closed", late.Stderr);

        // A player of the second room goes without a word, a few seconds into the race.
        Assert.True(dropped[3].WaitFor("Race started", Long), Diagnostics(dropped));
        Thread.Sleep(3000);
        dropped[3].Kill();

        foreach (var bot in full.Concat(dropped.Take(3)))
            Assert.True(bot.WaitForExit(Long) == 0, Diagnostics(new[] { bot }));

        var results = full.Select(Result).ToList();
        var order = Order(results[0]);
        Assert.Equal(4, results[0].GetProperty("finishers").GetArrayLength());
        foreach (var r in results)
        {
            Assert.True(r.GetProperty("finished").GetBoolean());
            Assert.True(r.GetProperty("everyoneFinished").GetBoolean());
            Assert.Equal("FINISH", r.GetProperty("room").GetString());
            Assert.Equal(order, Order(r));
            // Its own place is where it stands in the order.
            var mine = r.GetProperty("finishers").EnumerateArray().Single(f => f.GetProperty("actor").GetInt32() == r.GetProperty("actor").GetInt32());
            Assert.Equal(mine.GetProperty("place").GetInt32(), r.GetProperty("place").GetInt32());
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, results.Select(r => r.GetProperty("place").GetInt32()).OrderBy(p => p));
        Assert.Single(results, r => r.GetProperty("master").GetBoolean());
        // The computer drivers use items on the way, each made on every device through the room.
        Assert.True(results.Sum(r => r.GetProperty("itemsUsed").GetInt32()) > 0, "no kart used an item");

        var rest = dropped.Take(3).Select(Result).ToList();
        var droppedOrder = Order(rest[0]);
        foreach (var r in rest)
        {
            Assert.Equal(3, r.GetProperty("finishers").GetArrayLength());
            Assert.Equal(droppedOrder, Order(r));
            Assert.Single(r.GetProperty("leftBeforeFinish").EnumerateArray());
        }
    }
}
