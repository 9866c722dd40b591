/*
 * Parses track JSON from memory and checks the errors that come back, so no folder or catalogue is
 * involved. Most cases start from the sound TestTrack oval and spoil one thing in it, which ties
 * the expected message to that change. Errors come back as a list in the parse result rather than
 * as exceptions, and each begins with the label handed to Parse, here test.json.
 */
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Content;

namespace Kartwheel.Game.Tests.Tracks.Data;

public sealed class TrackFileTests
{
    static IReadOnlyList<string> Check(string json) => DataAssetLoader.Parse<TrackFile>(json, "test.json").Errors;

    [Fact]
    public void The_test_oval_passes_and_gets_its_centre_line()
    {
        var r = DataAssetLoader.Parse<TrackFile>(TestTrack.Text, "test.json");
        Assert.Empty(r.Errors);
        // Parsing itself makes the centre line; no further call is needed. The expected length
        // works out as 2 × 200 + 2π × 40 ≈ 651, inside the range below.
        Assert.NotNull(r.Asset!.CentreLine);
        // Two straights of 200 and two half circles of radius 40, give or take the curve's easing.
        Assert.InRange(r.Asset.CentreLine!.Length, 640f, 670f);
    }

    /// <summary>
    /// Values are raw JSON, so strings carry their own quotes. The field blamed is not always the
    /// one changed: raising controlPoints[1] makes the road after controlPoints[0] too steep, and a
    /// short reset volume is reported against the drop it should cover. With that volume ending at
    /// 50 the message names 52, the first place found uncovered; with no volume it names 20.
    /// Surface names are case-sensitive, so "slippery" fails where "Slippery" is listed as valid.
    /// </summary>
    [Theory]
    [InlineData("controlPoints[3].width", "0", "test.json: controlPoints[3].width: must be greater than 0")]
    [InlineData("controlPoints[3].width", "75", "test.json: controlPoints[3].width: must be at most 60")]
    [InlineData("controlPoints[5].banking", "40", "test.json: controlPoints[5].banking: must be between -30 and 30")]
    [InlineData("controlPoints[2].position", "[40, 0, 100]", "test.json: controlPoints[2].position: must be at least 2 units from controlPoints[3]")]
    [InlineData("controlPoints[1].position", "[40, 40, -33]", "test.json: controlPoints[0].position: the road after this point is too steep")]
    [InlineData("controlPoints[6].position", "[20, 0, 0]", "test.json: controlPoints: the road comes within")]
    [InlineData("laps", "0", "test.json: laps: must be between 1 and 99")]
    [InlineData("theme", "\"moon\"", "test.json: theme: must be one of meadow, canyon, ice, beach, volcano, city")]
    [InlineData("waypointSpacing", "3", "test.json: waypointSpacing: must be between 10 and 25")]
    [InlineData("finishLine", null, "test.json: finishLine: is required")]
    [InlineData("finishLine.distance", "900", "test.json: finishLine.distance: must be at least 0 and less than")]
    [InlineData("startGrid.slots", "6", "test.json: startGrid.slots: must be at least 8")]
    [InlineData("startGrid.distance", "200", "test.json: startGrid.distance: the front row must stand 4 to 100 units behind the finish line")]
    [InlineData("startGrid.width", "30", "test.json: startGrid.width: slot 1 stands off the road")]
    [InlineData("surfaces[0].tag", "\"\"", "test.json: surfaces[0].tag: must not be empty")]
    [InlineData("surfaces[0].to", "10", "test.json: surfaces[0].to: must be greater than from")]
    [InlineData("surfaces[0].tag", "\"slippery\"", "test.json: surfaces[0].tag: \"slippery\" is not a surface; must be one of Road, Slippery")]
    [InlineData("surfaces[0].tag", "\"Mud\"", "test.json: surfaces[0].tag: \"Mud\" is not a surface")]
    [InlineData("controlPoints[3].width", null, "test.json: controlPoints[3].width: is required")]
    [InlineData("controlPoints[2].position", null, "test.json: controlPoints[2].position: is required")]
    [InlineData("walls[0].side", "\"up\"", "test.json: walls[0].side: must be left, right or both")]
    [InlineData("walls[0].height", "0", "test.json: walls[0].height: must be between 0 and 10")]
    [InlineData("boostPads[0].offset", "9", "test.json: boostPads[0].offset: puts the pad past the road edge")]
    [InlineData("itemBoxRows[0].count", "0", "test.json: itemBoxRows[0].count: must be between 1 and 8")]
    [InlineData("itemBoxRows[0].width", "25", "test.json: itemBoxRows[0].width: wider than the road there")]
    [InlineData("resetVolumes[0]", null, "test.json: drops[0]: no reset volume catches karts that fall here (left side at 20)")]
    [InlineData("resetVolumes[0].to", "50", "test.json: drops[0]: no reset volume catches karts that fall here (left side at 52)")]
    [InlineData("colour", "\"red\"", "test.json: colour:")]
    [InlineData("laps", "\"three\"", "test.json: laps:")]
    public void A_bad_field_is_reported_with_the_file_and_the_field(string field, string? value, string expected)
    {
        var errors = Check(TestTrack.With(field, value));
        // Matching only the start lets a row leave out measured numbers at the end of a message,
        // and Contains tolerates further errors caused by the same change.
        Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_circuit_of_three_points_is_refused()
    {
        var json = TestTrack.Json();
        // Points come off the end until three remain, one below the minimum of four.
        var points = json["controlPoints"]!.AsArray();
        while (points.Count > 3) points.RemoveAt(points.Count - 1);
        Assert.Contains("test.json: controlPoints: a closed circuit needs at least 4 points", Check(json.ToJsonString()));
    }

    [Fact]
    public void Text_that_is_not_json_names_the_file()
    {
        // The text breaks off after a comma. A single error is expected, so the required fields it
        // also lacks are not reported on top of the syntax error.
        var errors = Check("{ \"laps\": 3, ");
        Assert.Single(errors);
        Assert.StartsWith("test.json: ", errors[0]);
    }
}
