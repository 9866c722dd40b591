/*
 * Holds the colours, light, land shape and scenery list that give a track its look, in six
 * ready-made sets. Get picks a set by name and its builder fills a new object, so changing one
 * result does not alter another. A field that a builder leaves out keeps the value declared on it,
 * so editing such a value changes each theme that relies on it. Palette colours are mostly written
 * as hex text and go through C. The names have to agree with TrackFile.Themes, against which track
 * files are checked.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.Tracks.Building;

/// <summary>The look of a track's world: colours, light, sky and what grows beside the road.</summary>
sealed class TrackTheme
{
    /// <summary>
    /// Each builder sets this to the same word that Get matches on, so a theme can be looked up
    /// again by its own name.
    /// </summary>
    public string name = "";
    /// <summary>
    /// No value is declared here, so a builder that forgets one of these leaves the type's default
    /// and not the meadow's colour. The same holds for the colours below, down to sun.
    /// </summary>
    public Color asphalt, asphaltAlt, slipperyRoad, slipperyRoadAlt, line;
    public Color kerbA, kerbB, verge, vergeAlt;
    public Color groundLow, groundHigh, cliff, cliffAlt, peak, water;
    /// <summary>
    /// WallBuilder changes between these two after each pair of wall segments: segments 0 and 1
    /// take wallA, 2 and 3 wallB, 4 and 5 wallA again. It shades the chosen colour lighter on top
    /// and darker on the ends and the outer face.
    /// </summary>
    public Color wallA, wallB;
    public Color sky, fog, ambient, sun;
    public float sunIntensity = 1f;
    /// <summary>
    /// The first number is smallest in the two low-sun themes, 14 in the city and 16 on the beach,
    /// against 48 in the meadow.
    /// </summary>
    public Vector3 sunEuler = new(50f, -35f, 0f);
    /// <summary>
    /// The meadow relies on these values; the other five builders set their own pair, with the
    /// start below the end in each.
    /// </summary>
    public float fogStart = 120f, fogEnd = 480f;
    /// <summary>How the land rises away from the road, and how high.</summary>
    public float rise = 1f, hillHeight = 4f, hillScale = 80f, rimHeight = 30f, falloff = 24f;
    /// <summary>Step height of the terraces (canyon mesas); 0 for smooth land.</summary>
    public float terrace;
    /// <summary>
    /// Starts as an empty array, so code that loops over it needs no null check when a theme gives
    /// none.
    /// </summary>
    public Color[] banners = Array.Empty<Color>();
    /// <summary>
    /// A kind may be listed more than once, and the repeats act as weights for a uniform pick: Tree
    /// fills three of the meadow's seven entries, so such a pick gives a tree three times in seven.
    /// </summary>
    public SceneryKind[] scenery = Array.Empty<SceneryKind>();
    /// <summary>Scenery items per 10,000 square units at density 1.</summary>
    public float sceneryPerHectare = 6f;
    /// <summary>Colour of the theme's loose rocks.</summary>
    public Color rock = new(0.6f, 0.6f, 0.58f, 1f);
    /// <summary>Whether the bottoms of the gaps beside the road hold water (or lava).</summary>
    public bool dropWater = true;
    /// <summary>
    /// Height of a sea (or lava lake) over the whole land, above the road's lowest point; NaN for
    /// none. The land that lies below it is under it; nothing grows there.
    /// </summary>
    public float seaLevel = float.NaN;
    /// <summary>The sea and the water in the gaps glow (lava) instead of being clear.</summary>
    public bool waterGlows;
    /// <summary>Lamps on posts beside the road in place of the banners.</summary>
    public bool lamps;
    /// <summary>
    /// These matter where lamps is true. Beach and City turn it on, and both give their own post
    /// colour, light colour and height.
    /// </summary>
    public Color lampPost = new(0.2f, 0.2f, 0.24f, 1f), lampLight = new(1f, 0.85f, 0.5f, 1f);
    public float lampHeight = 5.5f;

    /// <summary>
    /// Matching is exact and case-sensitive, and any other text falls through to the meadow: "Ice"
    /// gives the meadow, "ice" the ice theme. TrackFile.Validate refuses names that are not in its
    /// Themes list. A new theme therefore needs both an entry there and an arm here; with the entry
    /// alone, the file passes its check and quietly looks like the meadow.
    /// </summary>
    public static TrackTheme Get(string name) => name switch
    {
        "canyon" => Canyon(),
        "ice" => Ice(),
        "beach" => Beach(),
        "volcano" => Volcano(),
        "city" => City(),
        _ => Meadow(),
    };

    /// <summary>
    /// Text that does not parse becomes white instead of throwing, so a mistyped palette entry
    /// shows up as a white surface and not as an error at load.
    /// </summary>
    static Color C(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.white;

    /// <summary>
    /// Also the fallback of Get, so it has to stay usable for any track. It leaves fog, rock,
    /// terrace, seaLevel and dropWater at their declared values: smooth land, no sea, and water in
    /// the gaps.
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
    /// The one builder that sets terrace, which turns the slopes into steps 7 high, and the one
    /// that turns dropWater off, so the gaps beside the road stay dry. Its rise of 12 is the
    /// largest of the six. The rock colour is given here as plain numbers, so it does not go
    /// through C.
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
        rock = new Color(0.7f, 0.42f, 0.27f, 1f), dropWater = false,
    };

    /// <summary>
    /// Its fog starts and ends nearest of the six themes, at 90 and 400. The rock colour, dropWater
    /// and seaLevel are left at their declared values, so the gaps hold water but no sea covers the
    /// land.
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

    /// <summary>Sand, palms and huts by a warm sea, the sun low over it.</summary>
    static TrackTheme Beach() => new()
    {
        name = "beach",
        asphalt = C("#5E5662"), asphaltAlt = C("#655C69"), slipperyRoad = C("#E8D2A4"), slipperyRoadAlt = C("#EFDAB0"), line = C("#FFF4E0"),
        kerbA = C("#FF6F59"), kerbB = C("#FFF2D8"), verge = C("#EED6A2"), vergeAlt = C("#E8CE98"),
        groundLow = C("#E9C88E"), groundHigh = C("#F4DCA8"), cliff = C("#C8985E"), cliffAlt = C("#B98A54"), peak = C("#7FB04A"), water = C("#1FA5B8"),
        wallA = C("#F6E7C8"), wallB = C("#2FB8C8"),
        sky = C("#FF9F70"), fog = C("#FFBE94"), ambient = C("#A8869A"), sun = C("#FFC48E"), sunIntensity = 1.2f,
        sunEuler = new Vector3(16f, 150f, 0f), fogStart = 130f, fogEnd = 560f,
        rise = -7f, hillHeight = 9f, hillScale = 75f, rimHeight = 6f, falloff = 22f,
        banners = new[] { C("#FF5E7E"), C("#FFC23C"), C("#2FB8C8"), C("#FFFFFF") },
        scenery = new[] { SceneryKind.Palm, SceneryKind.Palm, SceneryKind.Palm, SceneryKind.Palm, SceneryKind.Hut, SceneryKind.BeachGrass, SceneryKind.BeachGrass, SceneryKind.Rock },
        sceneryPerHectare = 11f,
        rock = C("#B39A80"), seaLevel = -1.2f,
        lamps = true, lampPost = C("#8A6238"), lampLight = C("#FFB347"), lampHeight = 3.2f,
    };

    /// <summary>Black rock and ash under a smoky red sky, lava glowing in every hollow.</summary>
    static TrackTheme Volcano() => new()
    {
        name = "volcano",
        asphalt = C("#3C383B"), asphaltAlt = C("#433E42"), slipperyRoad = C("#6A5C58"), slipperyRoadAlt = C("#736460"), line = C("#FFB25A"),
        kerbA = C("#FF7A1A"), kerbB = C("#1C1A1C"), verge = C("#55494A"), vergeAlt = C("#4D4243"),
        groundLow = C("#2C2729"), groundHigh = C("#463D3E"), cliff = C("#1E1A1C"), cliffAlt = C("#2A2325"), peak = C("#7A6C68"), water = C("#FF6A12"),
        wallA = C("#2A2527"), wallB = C("#FF7A1A"),
        sky = C("#6E3B36"), fog = C("#8A4E40"), ambient = C("#8A6A6A"), sun = C("#FFB080"), sunIntensity = 1.05f,
        sunEuler = new Vector3(34f, 20f, 0f), fogStart = 110f, fogEnd = 470f,
        rise = 1.5f, hillHeight = 9f, hillScale = 70f, rimHeight = 55f, falloff = 18f,
        banners = new[] { C("#FF7A1A"), C("#1C1A1C"), C("#FFD23C") },
        scenery = new[] { SceneryKind.Basalt, SceneryKind.Basalt, SceneryKind.Vent, SceneryKind.Vent, SceneryKind.DeadTree, SceneryKind.Rock, SceneryKind.Rock },
        sceneryPerHectare = 8f,
        rock = C("#332C2E"), seaLevel = -3.5f, waterGlows = true,
    };

    /// <summary>Streets between lit towers at dusk, lamps along the kerb and a river under the bridge.</summary>
    static TrackTheme City() => new()
    {
        name = "city",
        asphalt = C("#34353D"), asphaltAlt = C("#393A43"), slipperyRoad = C("#5A6678"), slipperyRoadAlt = C("#627082"), line = C("#F4E9C8"),
        kerbA = C("#F2C230"), kerbB = C("#26262C"), verge = C("#8C8A92"), vergeAlt = C("#85838B"),
        groundLow = C("#6E6D76"), groundHigh = C("#7C7A84"), cliff = C("#4E4D58"), cliffAlt = C("#57566A"), peak = C("#8A889A"), water = C("#1C3C64"),
        wallA = C("#C2C0CA"), wallB = C("#F2C230"),
        sky = C("#3E3A78"), fog = C("#5E4E86"), ambient = C("#7A76A0"), sun = C("#FFA878"), sunIntensity = 0.8f,
        sunEuler = new Vector3(14f, -70f, 0f), fogStart = 100f, fogEnd = 440f,
        rise = 0.3f, hillHeight = 1.2f, hillScale = 90f, rimHeight = 10f, falloff = 14f,
        banners = new[] { C("#FF4E8A"), C("#3CD6FF"), C("#F2C230") },
        scenery = new[] { SceneryKind.Tower, SceneryKind.Tower, SceneryKind.Block, SceneryKind.Block, SceneryKind.Block, SceneryKind.StreetTree },
        sceneryPerHectare = 7f,
        rock = C("#6A6872"),
        lamps = true, lampPost = C("#2A2B33"), lampLight = C("#FFE2A0"), lampHeight = 6f,
    };
}
