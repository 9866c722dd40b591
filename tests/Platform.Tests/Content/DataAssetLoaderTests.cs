/*
 * Parses small JSON texts into a private DataAsset type and checks the asset or the error messages
 * that come back. Driver gives the loader a number, a default, a colour array and a vector to
 * fill, and its Validate adds rules of its own. A result holds either an asset or errors, with the
 * file name put in front of each message checked here.
 */
using System.Numerics;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Tests.Content;

public sealed class DataAssetLoaderTests
{
    sealed class Driver : DataAsset
    {
        public float maxSpeed;
        /// <summary>
        /// No test text sets this, so the 100 seen after loading shows that a missing field keeps
        /// its initial value.
        /// </summary>
        public int health = 100;
        public Color[] colors = Array.Empty<Color>();
        public Vector3 offset;

        /// <summary>
        /// Messages start with the field, and with the index for an array element; the loader adds
        /// the file name in front.
        /// </summary>
        public override void Validate(List<string> errors)
        {
            if (maxSpeed <= 0) errors.Add("maxSpeed: must be greater than 0");
            for (var i = 0; i < colors.Length; i++)
                if (colors[i].a <= 0) errors.Add($"colors[{i}]: must not be invisible");
        }
    }

    /// <summary>
    /// Colours come as hex text or as an array of three numbers. Neither gives an alpha here, yet
    /// Validate refuses alpha 0, so loading must fill in a visible one. The trailing comment in the
    /// JSON must be accepted too.
    /// </summary>
    [Fact]
    public void A_good_file_loads_with_vectors_and_colours()
    {
        var r = DataAssetLoader.Parse<Driver>("""
            { "name": "Bolt", "maxSpeed": 40, "colors": ["#FF8000", [0, 0.5, 1]], "offset": [0, 1.5, -2] // comment
            }
            """, "bolt.json");
        Assert.True(r.Ok, string.Join("; ", r.Errors));
        Assert.Equal("Bolt", r.Asset!.name);
        Assert.Equal(100, r.Asset.health);
        Assert.Equal(new Vector3(0, 1.5f, -2), r.Asset.offset);
        Assert.Equal(1f, r.Asset.colors[0].r, 3);
        Assert.Equal(0.5f, r.Asset.colors[1].g, 3);
    }

    /// <summary>
    /// Only the start of a message is compared, because the rest may be the parser's wording. The
    /// rows cover wrong types, an unknown field, broken rules, a vector that is too short and
    /// unclosed JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "maxSpeed": "fast" }""", "bolt.json: maxSpeed: ")]
    [InlineData("""{ "maxSped": 3 }""", "bolt.json: ")]
    [InlineData("""{ "maxSpeed": 0 }""", "bolt.json: maxSpeed: must be greater than 0")]
    [InlineData("""{ "maxSpeed": 3, "colors": ["#00000000"] }""", "bolt.json: colors[0]: must not be invisible")]
    [InlineData("""{ "maxSpeed": 3, "colors": ["red"] }""", "bolt.json: colors[0]: ")]
    [InlineData("""{ "maxSpeed": 3, "offset": [1, 2] }""", "bolt.json: offset: ")]
    [InlineData("""{ "maxSpeed": 3 """, "bolt.json: ")]
    public void A_bad_file_is_refused_with_a_message_naming_file_and_field(string json, string expectedStart)
    {
        var r = DataAssetLoader.Parse<Driver>(json, "bolt.json");
        Assert.False(r.Ok);
        // Holds for rule failures as well: a file that parses but breaks Validate yields no asset.
        Assert.Null(r.Asset);
        Assert.StartsWith(expectedStart, r.Errors[0]);
    }

    [Fact]
    public void Unknown_fields_are_named_in_the_message()
    {
        var r = DataAssetLoader.Parse<Driver>("""{ "maxSped": 3 }""", "bolt.json");
        Assert.Contains("maxSped", r.Errors[0]);
    }
}
