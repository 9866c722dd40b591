/*
 * Holds the settings that give a track its look, with three ready-made sets chosen by name. Get
 * maps a name to a factory method, which fills a new object through an initializer and parses its
 * colours with C. Values a factory leaves out keep the field defaults, so changing a default also
 * changes the themes that rely on it. Each call builds a separate instance, so altering one theme
 * leaves later ones untouched.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.Tracks;

/// <summary>The look of a track's world: colours, light, sky and what grows beside the road.</summary>
sealed class TrackTheme
{
    /// <summary>
    /// Matches the key Get accepts. After a fallback it reads "meadow", not the name that was asked
    /// for.
    /// </summary>
    public string name = "";
    /// <summary>
    /// The colours have no initializers, so a new theme must set each one itself, as the three
    /// factories do.
    /// </summary>
    public Color asphalt, asphaltAlt, slipperyRoad, slipperyRoadAlt, line;
    public Color kerbA, kerbB, verge, vergeAlt;
    public Color groundLow, groundHigh, cliff, cliffAlt, peak, water;
    public Color wallA, wallB;
    public Color sky, fog, ambient, sun;
    public float sunIntensity = 1f;
    public Vector3 sunEuler = new(50f, -35f, 0f);
    /// <summary>
    /// Start stays below end in each theme. Meadow sets neither and uses these defaults.
    /// </summary>
    public float fogStart = 120f, fogEnd = 480f;
    /// <summary>How the land rises away from the road, and how high.</summary>
    public float rise = 1f, hillHeight = 4f, hillScale = 80f, rimHeight = 30f, falloff = 24f;
    /// <summary>Step height of the terraces (canyon mesas); 0 for smooth land.</summary>
    public float terrace;
    public Color[] banners = Array.Empty<Color>();
    /// <summary>
    /// Empty rather than null, so a loop over a theme without scenery simply does nothing.
    /// </summary>
    public SceneryKind[] scenery = Array.Empty<SceneryKind>();
    /// <summary>Scenery items per 10,000 square units at density 1.</summary>
    public float sceneryPerHectare = 6f;

    /// <summary>
    /// The match is exact and case-sensitive: "Ice", an unknown name or null all give the meadow.
    /// </summary>
    public static TrackTheme Get(string name) => name switch
    {
        "canyon" => Canyon(),
        "ice" => Ice(),
        _ => Meadow(),
    };

    /// <summary>
    /// Text that does not parse becomes white instead of throwing, so a mistyped colour shows up
    /// only on screen.
    /// </summary>
    static Color C(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.white;

    /// <summary>
    /// Repeated scenery entries raise a kind's share of the list: trees hold 3 of 7 places here,
    /// rocks 1. At 14 items per 10,000 square units, a patch of 50 by 40 works out at 2.8 items at
    /// density 1.
    /// </summary>
    static TrackTheme Meadow() => new()
    {
        name = "meadow",
        asphalt = C("#4A4D55"), asphaltAlt = C("#52555E"), slipperyRoad = C("#A8D8F0"), slipperyRoadAlt = C("#B8E2F6"), line = C("#F4F4EE"),
        kerbA = C("#E23B2E"), kerbB = C("#F6F6F0"), verge = C("#7DBB3C"), vergeAlt = C("#74B236"),
        groundLow = C("#6CC13F"), groundHigh = C("#9BD34E"), cliff = C("#8C6B4A"), cliffAlt = C("#7A5C3F"), peak = C("#B7E06A"), water = C("#3D9BE0"),
        wallA = C("#F6F6F0"), wallB = C("#E23B2E"),
        sky = C("#8FD0FF"), fog = C("#CDEBFF"), ambient = C("#8A9BB0"), sun = C("#FFF4DC"), sunIntensity = 1.1f,
        sunEuler = new Vector3(48f, -40f, 0f),
        rise = 0.5f, hillHeight = 6f, hillScale = 90f, rimHeight = 26f, falloff = 26f,
        banners = new[] { C("#FF5A3C"), C("#FFD23C"), C("#3CB4FF"), C("#A05AFF") },
        scenery = new[] { SceneryKind.Tree, SceneryKind.Tree, SceneryKind.Tree, SceneryKind.Bush, SceneryKind.Bush, SceneryKind.Flowers, SceneryKind.Rock },
        sceneryPerHectare = 14f,
    };

    /// <summary>
    /// The one theme with terraces, in steps of 7. Its rise of 12 is far above the meadow's 0.5 and
    /// the ice's 1.5, and its falloff of 14 is the smallest.
    /// </summary>
    static TrackTheme Canyon() => new()
    {
        name = "canyon",
        asphalt = C("#5A4E48"), asphaltAlt = C("#62554E"), slipperyRoad = C("#C9A27A"), slipperyRoadAlt = C("#D2AE88"), line = C("#FFE9B8"),
        kerbA = C("#E8A21E"), kerbB = C("#3A2A22"), verge = C("#D98C4A"), vergeAlt = C("#CF8242"),
        groundLow = C("#E09A55"), groundHigh = C("#F0B878"), cliff = C("#B8572E"), cliffAlt = C("#C96A3A"), peak = C("#F3C98F"), water = C("#5A3A2E"),
        wallA = C("#9C4A2A"), wallB = C("#B45A32"),
        sky = C("#F7C98A"), fog = C("#F4D2A6"), ambient = C("#A08474"), sun = C("#FFE2B0"), sunIntensity = 1.25f,
        sunEuler = new Vector3(38f, 60f, 0f), fogStart = 140f, fogEnd = 560f,
        rise = 12f, hillHeight = 14f, hillScale = 110f, rimHeight = 40f, falloff = 14f, terrace = 7f,
        banners = new[] { C("#FFB000"), C("#E0421C"), C("#3A2A22") },
        scenery = new[] { SceneryKind.Rock, SceneryKind.Rock, SceneryKind.Boulder, SceneryKind.Cactus, SceneryKind.Cactus, SceneryKind.Shrub },
        sceneryPerHectare = 10f,
    };

    /// <summary>
    /// Leaves terrace at its default of 0, so the land stays smooth. It has the nearest fog, 90 to
    /// 400, and the highest rim, 45. Pines fill half of the six scenery places.
    /// </summary>
    static TrackTheme Ice() => new()
    {
        name = "ice",
        asphalt = C("#5C6B7E"), asphaltAlt = C("#637386"), slipperyRoad = C("#BFEAFF"), slipperyRoadAlt = C("#CDEFFF"), line = C("#FFFFFF"),
        kerbA = C("#2E7BE2"), kerbB = C("#F4FAFF"), verge = C("#E8F2FA"), vergeAlt = C("#DDEAF5"),
        groundLow = C("#EEF5FB"), groundHigh = C("#FFFFFF"), cliff = C("#8FB4D6"), cliffAlt = C("#7FA5CA"), peak = C("#FFFFFF"), water = C("#1E4E8C"),
        wallA = C("#CDEBFF"), wallB = C("#A8D6F5"),
        sky = C("#B9DDF5"), fog = C("#E4F2FC"), ambient = C("#A7B8CC"), sun = C("#F0F6FF"), sunIntensity = 1f,
        sunEuler = new Vector3(30f, -120f, 0f), fogStart = 90f, fogEnd = 400f,
        rise = 1.5f, hillHeight = 5f, hillScale = 70f, rimHeight = 45f, falloff = 22f,
        banners = new[] { C("#2E7BE2"), C("#E23B6E"), C("#FFFFFF") },
        scenery = new[] { SceneryKind.Pine, SceneryKind.Pine, SceneryKind.Pine, SceneryKind.IceCrystal, SceneryKind.SnowRock, SceneryKind.Snowman },
        sceneryPerHectare = 12f,
    };
}
