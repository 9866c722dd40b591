/*
 * Checks how start grids and rows of children are laid out under a holder, and how a path gets its
 * waypoints from child objects. The layout tests fill a `Holder`, add the component under test,
 * which places the children at once, and read the result through `Place`. That helper turns world
 * positions into distances from the left edge and along the holder's forward, so the expected
 * numbers don't depend on where the holder stands.
 */
using System.Numerics;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Tests.Tracks.Placement;

public sealed class LayoutTests : EngineTest
{
    /// <summary>A holder at (100, 0, 50) facing world right, so its right axis is world back (-Z).</summary>
    static SceneObject Holder(int children)
    {
        var holder = new SceneObject("Holder");
        holder.transform.SetPositionAndRotation(new Vector3(100, 0, 50), MathX.Euler(0, 90, 0));
        for (var i = 0; i < children; i++)
        {
            var c = new SceneObject("c");
            c.transform.SetParent(holder.transform, false);
            // Turned on purpose, so that the checks for an identity rotation show the layout has
            // reset it.
            c.transform.localRotation = MathX.Euler(10, 20, 30);
        }
        return holder;
    }

    /// <summary>Across from the left edge, and along the holder's forward, of a child.</summary>
    static (float across, float along) Place(SceneObject holder, int i, float width = 25f)
    {
        var t = holder.transform;
        // The left edge is half a width against the right axis: with a width of 25 it lies at
        // (100, 0, 62.5). `width` must match the component's own, or each distance across is off
        // by half the difference.
        var rel = t.GetChild(i).position - (t.position - t.right * width * 0.5f);
        return (Vector3.Dot(rel, t.right), Vector3.Dot(rel, t.forward));
    }

    [Fact]
    public void Start_grid_of_eight_with_the_defaults_makes_two_rows_of_four()
    {
        var holder = Holder(8);
        holder.AddComponent<TrackStartPositions>();
        // Four slots have three gaps between them, so the step is 25 / 3 and the last slot stands
        // on the right edge.
        var expected = new[] { 0f, 25f / 3f, 50f / 3f, 25f };
        for (var i = 0; i < 8; i++)
        {
            var (across, along) = Place(holder, i);
            Assert.Equal(expected[i % 4], across, 3);
            Assert.Equal(i < 4 ? 0f : 10f, along, 3);
            var child = holder.transform.GetChild(i);
            Assert.Equal($"StartPosition ({i + 1})", child.gameObject.name);
            Assert.Equal(Quaternion.Identity, child.localRotation);
        }
    }

    [Fact]
    public void Start_grid_of_six_keeps_the_column_step_of_two_rows_of_three()
    {
        var holder = Holder(6);
        holder.AddComponent<TrackStartPositions>();
        // The step comes from half the count, 25 / (3 - 1) = 12.5, but a row still takes four
        // slots. The fourth therefore stands at 37.5, past the right edge at 25, and the second
        // row holds two.
        var expected = new[] { (0f, 0f), (12.5f, 0f), (25f, 0f), (37.5f, 0f), (0f, 10f), (12.5f, 10f) };
        for (var i = 0; i < 6; i++)
        {
            var (across, along) = Place(holder, i);
            Assert.Equal(expected[i].Item1, across, 3);
            Assert.Equal(expected[i].Item2, along, 3);
        }
    }

    /// <summary>
    /// The column is the slot's remainder by four and the row stops at the second: slot 8 has
    /// remainder 0 and shares its place with slot 4, slot 9 with slot 5.
    /// </summary>
    [Theory]
    [InlineData(10, 8, 4)]
    [InlineData(10, 9, 5)]
    public void Start_grid_slots_past_two_rows_fall_on_the_second_row(int children, int slot, int sameAs)
    {
        var holder = Holder(children);
        holder.AddComponent<TrackStartPositions>();
        var t = holder.transform;
        Assert.True(Vector3.Distance(t.GetChild(slot).position, t.GetChild(sameAs).position) < 1e-3f);
    }

    /// <summary>
    /// With one slot there is no gap to share the width between, so it stays at 0; with two, the
    /// single gap is the full 25.
    /// </summary>
    [Fact]
    public void A_single_slot_stands_at_the_left_edge_and_two_take_both_edges()
    {
        var one = Holder(1);
        one.AddComponent<TrackStartPositions>();
        Assert.Equal(0f, Place(one, 0).across, 3);
        Assert.Equal(0f, Place(one, 0).along, 3);
        var two = Holder(2);
        two.AddComponent<TrackStartPositions>();
        Assert.Equal(0f, Place(two, 0).across, 3);
        Assert.Equal(25f, Place(two, 1).across, 3);
    }

    [Fact]
    public void Start_grid_lays_out_again_when_a_value_changes()
    {
        var holder = Holder(8);
        var grid = holder.AddComponent<TrackStartPositions>();
        // Setting either value lays the grid out again without a further call. Slot 4 opens the
        // second row and so shows the new row spacing; slot 3 ends the first row and shows the new
        // width.
        grid.TrackHeight = 6f;
        grid.TrackWidth = 12f;
        Assert.Equal(6f, Place(holder, 4, 12f).along, 3);
        Assert.Equal(12f, Place(holder, 3, 12f).across, 3);
    }

    [Fact]
    public void Children_placement_spreads_five_from_edge_to_edge_and_names_them()
    {
        var holder = Holder(5);
        holder.AddComponent<ChildrenPlacement>();
        for (var i = 0; i < 5; i++)
        {
            var (across, along) = Place(holder, i);
            // Five children have four gaps: 25 / 4 = 6.25.
            Assert.Equal(6.25f * i, across, 3);
            Assert.Equal(0f, along, 3);
            Assert.Equal($"Child ({i + 1})", holder.transform.GetChild(i).gameObject.name);
            Assert.Equal(Quaternion.Identity, holder.transform.GetChild(i).localRotation);
        }
    }

    [Fact]
    public void Children_placement_puts_a_single_child_in_the_middle_under_its_base_name()
    {
        var holder = Holder(1);
        var row = holder.AddComponent<ChildrenPlacement>();
        // Set after the component has already named the child, so the new name shows that a change
        // runs the layout again.
        row.BaseName = "Item Box";
        Assert.Equal(12.5f, Place(holder, 0).across, 3);
        Assert.Equal("Item Box (1)", holder.transform.GetChild(0).gameObject.name);
    }

    [Fact]
    public void Path_builder_makes_one_waypoint_per_child_raised_by_its_offset()
    {
        // The holder stays at the origin without rotation, so the local spots are world positions
        // too and can be compared with the waypoints directly.
        var holder = new SceneObject("Points");
        var spots = new[] { new Vector3(0, 0, 0), new Vector3(30, 0, 5), new Vector3(10, 0, -20) };
        foreach (var s in spots)
        {
            var c = new SceneObject("p");
            c.transform.SetParent(holder.transform, false);
            c.transform.localPosition = s;
        }
        var pathObject = new SceneObject("Path");
        var path = pathObject.AddComponent<SmoothPath>();
        var builder = pathObject.AddComponent<TrackPathBuilder>();
        builder.PointsHolder = holder.transform;
        builder.Generate();
        Assert.Equal(3, path.WaypointCount);
        for (var i = 0; i < 3; i++)
        {
            // The height of 6 is the builder's own default, as nothing here sets an offset.
            Assert.Equal(spots[i] + new Vector3(0, 6, 0), path.GetWaypoint(i).position);
            Assert.Equal(0f, path.GetWaypoint(i).roll);
        }
    }

    [Fact]
    public void Path_builder_builds_at_creation_only_when_asked()
    {
        var template = SceneObject.CreateTemplate("Path");
        var points = SceneObject.CreateTemplate("Points");
        points.transform.SetParent(template.transform, false);
        var p = SceneObject.CreateTemplate("p");
        p.transform.SetParent(points.transform, false);
        template.AddComponent<SmoothPath>();
        var builder = template.AddComponent<TrackPathBuilder>();
        builder.PointsHolder = points.transform;
        var idle = EngineObject.Instantiate(template);
        Assert.Equal(0, idle.GetComponent<SmoothPath>()!.WaypointCount);
        // Changed on the template between the two copies: the first was made without it and has no
        // waypoints, the second builds one from the single child `p` as it is created.
        builder.OnStart = true;
        var built = EngineObject.Instantiate(template);
        Assert.Equal(1, built.GetComponent<SmoothPath>()!.WaypointCount);
    }
}
