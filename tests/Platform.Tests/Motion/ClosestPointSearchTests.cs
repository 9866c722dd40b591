/*
 * Checks the whole-path closest-point search against brute force. A winding ring of waypoints,
 * looped or open, is sampled at 6000 places, and 400 random probes then require the search to come
 * within 0.05 of the nearest sample's distance. The generator has a fixed seed, so the same probes
 * come back on each run.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Platform.Tests.Motion;

/// <summary>The whole-path search passes over far segments; it must still find the nearest place.</summary>
public sealed class ClosestPointSearchTests : EngineTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_search_finds_the_nearest_place_of_a_winding_path_from_near_and_far(bool looped)
    {
        var path = new SceneObject("winding").AddComponent<SmoothPath>();
        path.transform.position = new Vector3(30f, 2f, -10f);
        var points = new Waypoint[60];
        for (var i = 0; i < points.Length; i++)
        {
            var a = MathF.Tau * i / points.Length;
            // Lobes that fold back near each other, so far segments come close to the probes.
            var r = 150f + 60f * MathF.Sin(5f * a);
            points[i] = new Waypoint(new Vector3(MathF.Cos(a) * r, 8f * MathF.Sin(3f * a), MathF.Sin(a) * r));
        }
        path.SetWaypoints(points);
        path.Looped = looped;

        var dense = new Vector3[6000];
        // Dividing by Length - 1 puts the last sample on MaxPos itself, so both ends of the open
        // path are covered.
        for (var k = 0; k < dense.Length; k++) dense[k] = path.EvaluatePosition(path.MaxPos * k / (dense.Length - 1));
        var rng = new Random(11);
        for (var n = 0; n < 400; n++)
        {
            // X and Z reach 250 to either side of the path's own position, while the ring's radius
            // runs from 90 to 210, so probes fall both inside and outside it.
            var probe = new Vector3(rng.NextSingle() * 500f - 220f, rng.NextSingle() * 40f - 20f, rng.NextSingle() * 500f - 260f);
            var found = Vector3.Distance(probe, path.EvaluatePosition(path.FindClosestPoint(probe, 0, -1, 10)));
            var nearest = float.MaxValue;
            foreach (var d in dense) nearest = MathF.Min(nearest, Vector3.Distance(probe, d));
            Assert.True(found <= nearest + 0.05f, $"probe {probe}: found {found}, nearest {nearest}");
        }
    }
}
