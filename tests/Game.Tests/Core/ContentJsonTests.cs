/*
 * Runs the same JSON through two readers, one using reflection and one using the generated
 * ContentJson descriptions, and requires equal results. AssertAlike calls Read once per reader and
 * compares the error text and the value. The cases state no expected outcome, so a case only shows
 * that both readers agree, not that the text is accepted. One further test checks that
 * DataAssetLoader really uses the generated descriptions.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Kartwheel.Game.Content;
using Kartwheel.Game.Core;
using Kartwheel.Game.Tests.Tracks;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Content;

namespace Kartwheel.Game.Tests.Core;

/// <summary>
/// The compile-time descriptions of the data files must read them exactly as the reflection
/// reader does: the same values from good files, the same message and place for bad ones.
/// </summary>
public sealed class ContentJsonTests
{
    /// <summary>
    /// Both option sets are copied from the loader's own and differ only in the resolver, so any
    /// difference in a result comes from the type descriptions.
    /// </summary>
    static readonly JsonSerializerOptions Reflection = new(DataAssetLoader.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
    static readonly JsonSerializerOptions Generated = new(DataAssetLoader.Options) { TypeInfoResolver = ContentJson.Default };

    /// <summary>
    /// Asks for the track's JSON tree on each call and returns it as text after one change, which
    /// keeps every case to a single departure from the base track.
    /// </summary>
    static string Edit(Action<JsonObject> edit)
    {
        var json = TestTrack.Json();
        edit(json);
        return json.ToJsonString();
    }

    /// <summary>
    /// The first text is the unedited track. The others vary one thing each: a wrong type, a
    /// misspelt or differently cased name, a huge number, a null, a missing field, a short array.
    /// The last five change the text as a whole: cut off by 30 characters, followed by a comment,
    /// or with an array or null as its root.
    /// </summary>
    public static TheoryData<string> TrackFiles() => new()
    {
        TestTrack.Text,
        Edit(j => j["laps"] = "three"),
        Edit(j => j["lapz"] = 3),
        Edit(j => j["laps"] = 1e40),
        Edit(j => j["theme"] = 5),
        Edit(j => j["CentreLine"] = 1),
        Edit(j => j["finishLine"] = null),
        Edit(j => j["scenery"] = new JsonObject { ["seed"] = "x" }),
        Edit(j => j["startGrid"] = new JsonObject { ["slots"] = "8" }),
        Edit(j => j["boostPads"] = new JsonArray(new JsonObject { ["distance"] = true })),
        Edit(j => j["surfaces"] = new JsonArray(new JsonObject { ["from"] = 1, ["to"] = 2, ["tag"] = "x", ["extra"] = 1 })),
        Edit(j => ((JsonObject)j["controlPoints"]![0]!).Remove("position")),
        Edit(j => ((JsonObject)j["controlPoints"]![0]!).Remove("width")),
        Edit(j => j["controlPoints"]![1]!["position"] = new JsonArray(1, 2)),
        Edit(j => j["controlPoints"]![1]!["position"] = new JsonObject { ["x"] = 1 }),
        Edit(j => j["waypointSpacing"] = "NaN"),
        TestTrack.Text[..^30],
        TestTrack.Text + " // the end",
        "[1, 2]",
        "null",
    };

    [Theory]
    [MemberData(nameof(TrackFiles))]
    public void Track_files_read_alike(string json) => AssertAlike<TrackFile>(json);

    /// <summary>
    /// One full driver, then a wrong type, a misspelt key, a bad colour string and a key in another
    /// case.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Bolt", "speed": 70, "acceleration": 6, "health": 3, "colors": ["#ff0000", "#00ff00"], "style": "sport" }""")]
    [InlineData("""{ "name": "Bolt", "speed": "fast" }""")]
    [InlineData("""{ "name": "Bolt", "colours": [] }""")]
    [InlineData("""{ "name": "Bolt", "colors": ["not a colour"] }""")]
    [InlineData("""{ "name": "Bolt", "Colors": [] }""")]
    public void Driver_files_read_alike(string json) => AssertAlike<Character>(json);

    [Theory]
    [InlineData("""{ "maxPlayer": 8, "ranks": [{ "name": "Rookie", "XPToNextRank": 100 }], "networkPrefabs": [{ "resourcesPath": "Karts/Online/bolt" }] }""")]
    [InlineData("""{ "ranks": [{ "name": 3 }] }""")]
    [InlineData("""{ "maps": [] }""")]
    [InlineData("""{ "maxPlayer": 8, }""")]
    public void Settings_files_read_alike(string json) => AssertAlike<GameSettings>(json);

    [Fact]
    public void The_loader_reads_the_data_files_with_the_generated_descriptions()
    {
        Assert.Empty(DataAssetLoader.Parse<TrackFile>(TestTrack.Text, "test.json").Errors);
        // The results are not looked at; parsing an empty object is enough to take each type
        // through the loader before its options are inspected.
        DataAssetLoader.Parse<Character>("{}", "bolt.json");
        DataAssetLoader.Parse<GameSettings>("{}", "GameSettings.json");
        foreach (var type in new[] { typeof(TrackFile), typeof(Character), typeof(GameSettings) })
            Assert.Same(ContentJson.Default, DataAssetLoader.Options.GetTypeInfo(type).OriginatingResolver);
    }

    static void AssertAlike<T>(string json)
    {
        // When both readers fail, both values are null, so the error comparison carries the test;
        // when both succeed, both errors are null and the values carry it.
        var (expected, expectedError) = Read<T>(json, Reflection);
        var (actual, actualError) = Read<T>(json, Generated);
        Assert.Equal(expectedError, actualError);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Turns one read into a comparable pair with exactly one side filled, except that the text
    /// null yields the string "null" as its value. The error joins the JSON path and the message,
    /// so a fault reported at another place counts as a difference. Exceptions other than
    /// JsonException pass through and fail the test.
    /// </summary>
    static (string? value, string? error) Read<T>(string json, JsonSerializerOptions options)
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, options);
            // Written back with the reflection reader, so that both are compared field by field.
            return (JsonSerializer.Serialize(value, Reflection), null);
        }
        catch (JsonException e) { return (null, $"{e.Path}: {e.Message}"); }
    }
}
