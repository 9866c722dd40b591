/*
 * Runs a full field of computer-driven karts on a shipped track for a minute and checks that each
 * keeps going round, does not drop far below the path and ends near it. The real content is loaded
 * and registered first, then the track's scene, and only then are the karts read from GameManager.
 * Once the race has started, the test steps the host frame by frame and gathers progress and
 * lowest height in arrays indexed like GameManager.Karts. The limits are checked after the loop.
 */
using System.Numerics;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Scenes;
using Xunit.Abstractions;

namespace Kartwheel.Game.Tests.Race;

/// <summary>The whole field on a shipped track: the real templates, drivers and track scene.</summary>
public sealed class RaceFieldTests : EngineTest
{
    readonly ITestOutputHelper output;

    public RaceFieldTests(ITestOutputHelper output) : base(1f / 60f) => this.output = output;

    [Theory]
    [InlineData("meadow")]
    public void Every_kart_drives_on_along_the_track_for_a_minute_and_none_falls_through_the_world(string trackId)
    {
        // The console switch is static and outlives the test, so the finally block turns it on
        // again even when an assertion throws.
        Log.ConsoleEnabled = false;
        try
        {
            Assert.True(GameContent.LoadData());
            KartContent.Register(GameContent.Drivers);
            var track = QuickRace.Prepare(trackId);
            SceneManager.LoadScene(track.BuildIndex);

            var karts = GameManager.Karts;
            Assert.Equal(GameContent.Drivers.Count, karts.Count);
            // Nobody at the keys: the player's kart gets a computer driver too.
            var player = GameManager.player!;
            // The keyboard input goes before the computer driver is added, so the kart is not left
            // with both.
            EngineObject.DestroyImmediate(player.GetComponent<KartInputPlayer>());
            player.gameObject.AddComponent<KartInputAI>();

            Assert.True(host.RunUntil(() => GameManager.raceStarted, 60 * 20));
            var path = GameManager.I!.trackPath!;
            var n = path.WaypointCount;
            var lowest = float.MaxValue;
            for (var i = 0; i < n; i++) lowest = MathF.Min(lowest, path.GetWaypoint(i).position.Y);

            var passed = new int[karts.Count];
            var last = new int[karts.Count];
            var minY = new float[karts.Count];
            Array.Fill(minY, float.MaxValue);
            for (var k = 0; k < karts.Count; k++) last[k] = karts[k].passedCheckpoints;
            for (var f = 0; f < 60 * 60; f++)
            {
                host.Frame();
                for (var k = 0; k < karts.Count; k++)
                {
                    var kart = karts[k];
                    if (kart.passedCheckpoints != last[k])
                    {
                        // The counter falls back when a new lap begins, so the step is taken
                        // modulo n: with 20 waypoints, going from 19 to 0 gives (0 - 19 + 20) % 20
                        // = 1, not -19.
                        passed[k] += (kart.passedCheckpoints - last[k] + n) % n;
                        last[k] = kart.passedCheckpoints;
                    }
                    minY[k] = MathF.Min(minY[k], kart.transform.position.Y);
                }
            }

            for (var k = 0; k < karts.Count; k++)
                output.WriteLine($"{karts[k].character!.name}: {passed[k]} waypoints of {n} a lap, lowest {minY[k]:0.0} (path lowest {lowest:0.0}), crashes {karts[k].crashes}");
            for (var k = 0; k < karts.Count; k++)
            {
                // The slowest driver needs a little over a minute for a lap: most of one is enough.
                Assert.True(passed[k] >= n * 3 / 4, $"{karts[k].character!.name} passed only {passed[k]} of the lap's {n} waypoints in a minute");
                // The limit is relative to the lowest waypoint: with that at 2, a kart must have
                // stayed above -10 in every frame.
                Assert.True(minY[k] > lowest - 12f, $"{karts[k].character!.name} fell to {minY[k]:0.0}");
                var p = karts[k].transform.position;
                var off = Vector3.Distance(p, path.EvaluatePosition(path.FindClosestPoint(p, 0, -1, 10)));
                Assert.True(off < 25f, $"{karts[k].character!.name} ended {off:0.0} units away from the track");
            }
        }
        finally { Log.ConsoleEnabled = true; }
    }
}
