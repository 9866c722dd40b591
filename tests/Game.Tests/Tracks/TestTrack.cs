/*
 * Supplies track files for the tests as JSON text. `Json` builds the whole track afresh on each
 * call, `Text` serialises it, and `With` returns it with a single field changed or removed, for
 * tests that need one odd value. `Folder` writes such texts to disk for code that loads tracks
 * from a folder.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Kartwheel.Game.Tests.Tracks;

/// <summary>
/// A small flat oval for tests: two 200-unit straights along Z joined by half circles, driven
/// anticlockwise seen from above. The first control point is the start of the east straight.
/// </summary>
static class TestTrack
{
    public const float Width = 20f;

    public static JsonObject Json()
    {
        var points = new JsonArray();
        void P(float x, float z, float banking = 0f) => points.Add(new JsonObject
        {
            ["position"] = new JsonArray(x, 0f, z), ["width"] = Width, ["banking"] = banking,
        });
        P(40, -100); P(40, -33); P(40, 33); P(40, 100);
        // Points on a half circle of radius 40 round (0, 100): at 45 degrees both offsets are 40 *
        // 0.7071 = 28.28.
        P(28.28f, 128.28f); P(0, 140); P(-28.28f, 128.28f);
        P(-40, 100); P(-40, 33); P(-40, -33); P(-40, -100);
        P(-28.28f, -128.28f); P(0, -140); P(28.28f, -128.28f);
        return new JsonObject
        {
            ["name"] = "Test Oval",
            ["laps"] = 2,
            ["theme"] = "meadow",
            ["controlPoints"] = points,
            ["surfaces"] = new JsonArray(new JsonObject { ["from"] = 30, ["to"] = 90, ["tag"] = "Slippery" }),
            ["walls"] = new JsonArray(new JsonObject { ["from"] = 0, ["to"] = 60, ["side"] = "right", ["height"] = 1.5 }),
            ["drops"] = new JsonArray(new JsonObject { ["from"] = 20, ["to"] = 80, ["side"] = "left", ["depth"] = 10, ["width"] = 20 }),
            ["resetVolumes"] = new JsonArray(new JsonObject { ["from"] = 10, ["to"] = 90, ["side"] = "left", ["depth"] = 3 }),
            ["finishLine"] = new JsonObject { ["distance"] = 150 },
            ["startGrid"] = new JsonObject { ["distance"] = 120, ["slots"] = 8, ["rowSpacing"] = 10, ["width"] = 14 },
            ["boostPads"] = new JsonArray(new JsonObject { ["distance"] = 100, ["offset"] = 3 }),
            ["itemBoxRows"] = new JsonArray(new JsonObject { ["distance"] = 60, ["count"] = 3 }),
            ["scenery"] = new JsonObject { ["seed"] = 5, ["density"] = 0.3 },
        };
    }

    /// <summary>The oval with one field set to a JSON value (or removed when the value is null).</summary>
    public static string With(string path, string? json)
    {
        // A path is field names joined by dots, each with at most one index. For
        // `boostPads[0].offset` the first part steps into the array and then its element 0, and
        // the second sets `offset` there. The edit is made on a fresh tree, so other calls don't
        // see it.
        var root = Json();
        JsonNode node = root;
        var parts = path.Split('.');
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            // -1 marks a part without brackets.
            var index = -1;
            var bracket = part.IndexOf('[');
            if (bracket >= 0)
            {
                index = int.Parse(part[(bracket + 1)..^1], CultureInfo.InvariantCulture);
                part = part[..bracket];
            }
            var last = i == parts.Length - 1;
            if (last && index < 0)
            {
                // A null `json` removes the field, while the text "null" stores a JSON null. A
                // last field that doesn't exist yet is added; those on the way to it must exist.
                if (json == null) node.AsObject().Remove(part);
                else node[part] = JsonNode.Parse(json);
                break;
            }
            node = node[part]!;
            if (index >= 0)
            {
                if (last)
                {
                    // Removing an element moves the later ones down by one.
                    if (json == null) node.AsArray().RemoveAt(index);
                    else node[index] = JsonNode.Parse(json);
                    break;
                }
                node = node[index]!;
            }
        }
        return root.ToJsonString();
    }

    public static string Text => Json().ToJsonString();

    /// <summary>Writes track files into a fresh folder and returns it.</summary>
    public static string Folder(params (string file, string json)[] files)
    {
        // The folder is new on each call, and the caller has to delete it.
        var dir = Directory.CreateTempSubdirectory("kw-tracks").FullName;
        foreach (var (file, json) in files) File.WriteAllText(Path.Combine(dir, file), json);
        return dir;
    }
}
