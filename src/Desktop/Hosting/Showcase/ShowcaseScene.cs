/*
 * Puts together the built-in demo scene from generated meshes, materials and components. Build
 * sets the global render settings, adds the lit objects, then the two cameras, and finally the HUD
 * and particles, returning the handles the host needs. Meshes come from ShapeBuilder with their
 * colours in the vertices, so most materials are plain white. Layers decide what each camera sees:
 * the minimap shows only the road and its own icons, and the main view everything except those
 * icons. The minimap's texture must exist before the HUD, which displays it.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Desktop.Hosting.Showcase;

/// <summary>
/// The scene the window shows while no game scene is registered: a lit test room of low-poly
/// shapes on a grass field around a small ring road, with sky, fog, a world marker and a
/// top-down minimap camera.
/// </summary>
public static class ShowcaseScene
{
    public const string Title = "Kartwheel";
    /// <summary>Layer of the markers only the minimap shows.</summary>
    public const int MinimapLayer = 8;
    /// <summary>Layer of the road, which both the view and the minimap show.</summary>
    public const int TrackLayer = 9;

    /// <summary>What the host needs to know about the built scene.</summary>
    public sealed class Handles
    {
        /// <summary>
        /// The fields are required, so a Handles object cannot be made with one left out.
        /// </summary>
        public required Camera camera;
        public required Camera minimap;
        public required RenderTexture minimapTexture;
        public required Orbit orbit;
        public required ShowcaseHud hud;
    }

    /// <summary>
    /// Clear colour of the main camera, a stronger blue than the fog colour.
    /// </summary>
    static readonly Color sky = new(0.53f, 0.76f, 0.96f);

    /// <summary>
    /// Adds to the current scene and overwrites the shared RenderSettings, so each call creates a
    /// further full set of objects.
    /// </summary>
    public static Handles Build()
    {
        RenderSettings.ambientLight = new Color(0.56f, 0.6f, 0.7f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.72f, 0.84f, 0.96f);
        RenderSettings.fogStartDistance = 35f;
        RenderSettings.fogEndDistance = 160f;

        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathX.Euler(new Vector3(50f, 60f, 0f));
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.95f;

        // Flat ground shades nothing, so it need not draw into the shadow map.
        Add("Ground", BuildGround(), Opaque("Grass")).GetComponent<MeshRenderer>()!.castShadows = false;
        var road = Add("Road", BuildRoad(), Opaque("Road"));
        // Without this layer the road would be missing from the minimap, whose mask admits only
        // two layers.
        road.layer = TrackLayer;
        road.GetComponent<MeshRenderer>()!.castShadows = false;
        Add("Props", BuildProps(), Opaque("Props"));

        var spinner = Add("Spinner", Cube(new Color(1f, 0.55f, 0.1f)), Opaque("Spinner"));
        spinner.transform.position = new Vector3(0, 2.2f, 0);
        spinner.transform.localScale = new Vector3(1.6f);
        var spin = spinner.AddComponent<Spin>();
        spin.axis = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));
        spin.speed = 40f;
        spin.bob = 0.35f;

        var glass = new Material("Glass", new Color(0.55f, 0.9f, 1f, 0.38f)) { blend = BlendMode.Transparent, castShadows = false };
        // The cube is white so that the tint and the transparency come from the material alone.
        var pane = Add("Glass", Cube(Color.white), glass);
        pane.transform.position = new Vector3(-4.5f, 1.4f, 4.5f);
        pane.transform.localScale = new Vector3(2.2f, 2.8f, 0.3f);
        pane.transform.rotation = MathX.Euler(new Vector3(0, 30f, 0));

        var glowMat = new Material("Glow", new Color(1f, 0.7f, 0.3f, 0.45f)) { blend = BlendMode.Additive, unlit = true, castShadows = false };
        var glow = Add("Glow", Ball(new Color(1f, 0.8f, 0.4f)), glowMat);
        // The unit ball is scaled to a radius of 0.6, so its underside starts at y = 2.6, where
        // AddSparks places the spark fountain. Move the two together.
        glow.transform.position = new Vector3(5f, 3.2f, -4f);
        glow.transform.localScale = new Vector3(0.6f);
        glow.AddComponent<Spin>().bob = 0.5f;

        var marker = new SceneObject("Marker");
        marker.transform.position = new Vector3(0, 4.4f, 0);
        var sr = marker.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(MarkerTexture(), null, "Marker");
        sr.size = 1.1f;
        sr.color = new Color(1f, 1f, 1f, 0.95f);

        var minimapIcon = new SceneObject("MinimapIcon") { layer = MinimapLayer };
        // As a child of the spinner, the icon follows it on the map.
        minimapIcon.transform.SetParent(spinner.transform, false);
        var icon = minimapIcon.AddComponent<SpriteRenderer>();
        // Shares the marker's sprite, so the texture is generated only once.
        icon.sprite = sr.sprite;
        icon.size = 3f;
        icon.billboard = false;
        icon.color = new Color(0.1f, 1f, 0.2f);

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.backgroundColor = sky;
        // Far enough for the whole field: its corners are about 212 units from the middle, and the
        // camera circles 16 units out.
        cam.farClipPlane = 400f;
        // Every bit except bit 8, which hides the minimap icons from the main view.
        cam.cullingMask = ~(1 << MinimapLayer);
        var orbit = camObj.AddComponent<Orbit>();
        orbit.centre = new Vector3(0, 1.2f, 0);
        // Puts the camera on its circle at once instead of waiting for the first LateUpdate. The
        // centre must be set first. At 35 degrees it lands near (9.2, 7.2, -13.1).
        orbit.Place();

        var mapObj = new SceneObject("Minimap Camera");
        mapObj.transform.position = new Vector3(0, 60f, 0);
        // Pitched 90 degrees to look straight down from 60 units up.
        mapObj.transform.rotation = MathX.Euler(new Vector3(90f, 0, 0));
        var map = mapObj.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 18f;
        // From y = 60, these planes take in heights from 59 down to -40.
        map.nearClipPlane = 1f;
        map.farClipPlane = 100f;
        // The grass is not on either of the map's layers, so this green stands in for it.
        map.backgroundColor = new Color(0.3f, 0.55f, 0.26f);
        // A map, not a second view: the road and the markers.
        map.cullingMask = (1 << TrackLayer) | (1 << MinimapLayer);
        map.targetTexture = new RenderTexture(256, 256, "Minimap");

        // The HUD gets the same texture object that the map camera draws into.
        var hud = ShowcaseHud.Build(map.targetTexture, Title);
        AddSparks();
        return new Handles { camera = cam, minimap = map, minimapTexture = map.targetTexture, orbit = orbit, hud = hud };
    }

    /// <summary>
    /// White, so the mesh's vertex colours decide how the object looks.
    /// </summary>
    static Material Opaque(string name) => new(name, Color.white);

    /// <summary>Two fountains of particles: warm additive sparks and soft smoke.</summary>
    static void AddSparks()
    {
        var sparks = new SceneObject("Sparks");
        sparks.transform.position = new Vector3(5f, 2.6f, -4f);
        // Cones emit along the object's forward; point it up.
        sparks.transform.rotation = MathX.Euler(new Vector3(-90f, 0, 0));
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.main.startLifetime = 1.4f;
        ps.main.startSpeed = 3.5f;
        ps.main.startSize = 0.22f;
        // Positive gravity pulls the sparks back down after they shoot up.
        ps.main.gravityModifier = 0.6f;
        ps.main.startColor = new Color(1f, 0.75f, 0.3f);
        // At 60 a second and 1.4 seconds of life, about 84 sparks are alive at once.
        ps.emission.rateOverTime = 60f;
        ps.material = new Material("Sparks", Color.white) { blend = BlendMode.Additive };

        var smoke = new SceneObject("Smoke");
        // The top of the first tyre stack in BuildProps, which stands at x = -1.2, z = 14.2 and is
        // 0.5 high.
        smoke.transform.position = new Vector3(-1.2f, 0.5f, 14.2f);
        smoke.transform.rotation = MathX.Euler(new Vector3(-90f, 0, 0));
        var sm = smoke.AddComponent<ParticleSystem>();
        sm.main.startLifetime = 3f;
        sm.main.startSpeed = 1.2f;
        sm.main.startSize = 1.1f;
        // Slightly negative, so the smoke keeps lifting instead of falling.
        sm.main.gravityModifier = -0.05f;
        sm.main.startColor = new Color(0.85f, 0.87f, 0.9f, 0.5f);
        sm.emission.rateOverTime = 12f;
        sm.material = new Material("Smoke", Color.white) { blend = BlendMode.Transparent };
    }

    /// <summary>
    /// The returned object has a MeshRenderer, which is what callers rely on when they fetch it
    /// with a null-forgiving "!".
    /// </summary>
    static SceneObject Add(string name, Mesh mesh, Material material)
    {
        var go = new SceneObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return go;
    }

    /// <summary>
    /// One unit along each edge and centred on the origin, so localScale is the size in world
    /// units.
    /// </summary>
    static Mesh Cube(Color c)
    {
        var b = new ShapeBuilder();
        b.Box(Vector3.Zero, Vector3.One, c);
        return b.ToMesh("Cube");
    }

    static Mesh Ball(Color c)
    {
        var b = new ShapeBuilder();
        b.Ball(Vector3.Zero, 1f, c, 1);
        return b.ToMesh("Ball");
    }

    static Mesh BuildGround()
    {
        var b = new ShapeBuilder();
        var light = new Color(0.42f, 0.72f, 0.3f);
        var dark = new Color(0.36f, 0.64f, 0.26f);
        // 60 cells across 300 units make 5-unit squares, coloured like a chessboard by the parity
        // of i + j.
        b.Ground(300f, 60, (i, j) =>
        {
            var c = ((i + j) & 1) == 0 ? light : dark;
            // A little per-cell variation so the field does not look printed.
            var n = (((i * 73856093) ^ (j * 19349663)) & 255) / 255f;
            // n runs from 0 to 1, so the factor lies between 0.94 and 1.04. Cell (0, 0) gives 0.94
            // and cell (1, 0) gives 93 / 255, about 0.976. It depends only on i and j, so the
            // field is the same on each run.
            return ShapeBuilder.Shade(c, 0.94f + 0.1f * n);
        });
        return b.ToMesh("Ground");
    }

    static Mesh BuildRoad()
    {
        var b = new ShapeBuilder();
        // An even count lets the alternating kerb colours meet correctly where the ring closes.
        // Each segment covers 7.5 degrees.
        const int segments = 48;
        // The road lies just above the ground at 0.02, the start line at 0.03 and the kerbs at
        // 0.05. Surfaces at equal heights would flicker through each other.
        const float inner = 9f, outer = 12.5f, y = 0.02f;
        var asphalt = new Color(0.32f, 0.33f, 0.36f);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            Vector3 P(float a, float r, float h) => new(MathF.Sin(a) * r, h, MathF.Cos(a) * r);
            // Kerbs in red and white on both edges, the road between.
            var kerb = (i & 1) == 0 ? new Color(0.9f, 0.15f, 0.12f) : new Color(0.96f, 0.96f, 0.96f);
            // Corners go from the inner to the outer edge and then on to the next angle, which
            // makes the faces point up. The kerbs widen the ring to radii from 8.4 to 13.1.
            b.Quad(P(a0, inner - 0.6f, y + 0.03f), P(a0, inner, y + 0.03f), P(a1, inner, y + 0.03f), P(a1, inner - 0.6f, y + 0.03f), kerb);
            b.Quad(P(a0, inner, y), P(a0, outer, y), P(a1, outer, y), P(a1, inner, y), asphalt);
            b.Quad(P(a0, outer, y + 0.03f), P(a0, outer + 0.6f, y + 0.03f), P(a1, outer + 0.6f, y + 0.03f), P(a1, outer, y + 0.03f), kerb);
        }
        // The start line.
        b.Quad(new Vector3(-0.4f, y + 0.01f, inner), new Vector3(-0.4f, y + 0.01f, outer), new Vector3(0.4f, y + 0.01f, outer), new Vector3(0.4f, y + 0.01f, inner), Color.white);
        return b.ToMesh("Road");
    }

    /// <summary>
    /// All the props go into one mesh, so they share one object and one material.
    /// </summary>
    static Mesh BuildProps()
    {
        var b = new ShapeBuilder();
        b.Box(new Vector3(3.5f, 0.9f, 2.5f), new Vector3(1.8f, 1.8f, 1.8f), new Color(0.9f, 0.2f, 0.2f));
        // Four sides turned by 45 degrees give a pyramid squared up with the axes.
        b.Cone(new Vector3(-3.5f, 0, -2.5f), 1.6f, 2.6f, 4, new Color(0.25f, 0.45f, 0.95f), 45f);
        b.Ball(new Vector3(-2.8f, 1.1f, 3.2f), 1.1f, new Color(1f, 0.85f, 0.15f));
        b.Cylinder(new Vector3(3.2f, 0, -3f), 0.9f, 1.4f, 7, new Color(0.7f, 0.35f, 0.85f));
        // 0.6 high and centred at 1.7, so it rests on the cylinder's top at 1.4.
        b.Box(new Vector3(3.2f, 1.7f, -3f), new Vector3(0.8f, 0.6f, 0.8f), new Color(0.95f, 0.95f, 0.95f));
        // Trees around the ring road.
        var rnd = new Random(7);
        // The fixed seed gives the same trees on each run. Every tree draws five numbers in a set
        // order, so adding or moving a draw changes all the trees after it.
        for (var i = 0; i < 26; i++)
        {
            // The spacing is about 0.24 radians and the shift stays below 0.2, so trees never swap
            // places round the ring.
            var a = i * MathF.Tau / 26 + (float)rnd.NextDouble() * 0.2f;
            // Between 17 and 26 units out. The widest crown reaches in to about 15.2, still clear
            // of the outer kerb at 13.1.
            var r = 17f + (float)rnd.NextDouble() * 9f;
            var p = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            var s = 0.8f + (float)rnd.NextDouble() * 0.6f;
            b.Cylinder(p, 0.25f * s, 1.2f * s, 5, new Color(0.45f, 0.3f, 0.18f));
            var green = new Color(0.16f + 0.1f * (float)rnd.NextDouble(), 0.5f + 0.15f * (float)rnd.NextDouble(), 0.2f);
            // Starts below the trunk's top at 1.2 * s, so no gap shows between them.
            b.Cone(p + new Vector3(0, 1.0f * s, 0), 1.3f * s, 2.2f * s, 6, green, i * 13f);
            // A factor above 1 lightens the upper crown. The extra 30 degrees is half of a
            // six-sided cone's 60-degree step, so its corners sit over the lower cone's flat
            // sides.
            b.Cone(p + new Vector3(0, 2.1f * s, 0), 0.95f * s, 1.8f * s, 6, ShapeBuilder.Shade(green, 1.1f), i * 13f + 30f);
        }
        // Tyre stacks at the start.
        for (var i = 0; i < 3; i++)
            b.Cylinder(new Vector3(-1.2f + i * 1.2f, i % 2 * 0.5f, 14.2f), 0.5f, 0.5f, 8, new Color(0.12f, 0.12f, 0.14f));
        return b.ToMesh("Props");
    }

    static Texture2D MarkerTexture()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "Marker") { repeat = false };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Takes the pixel's centre and maps the width to -1..1, so x = 0 gives about -0.98
                // and x = 63 about 0.98, symmetrical about the middle.
                var dx = (x + 0.5f) / n * 2f - 1f;
                var dy = (y + 0.5f) / n * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // A white disc with a soft edge and a darker ring.
                var alpha = Math.Clamp((1f - d) * n * 0.5f, 0f, 1f);
                // The outer 28 percent of the radius is the darker ring; only alpha shapes the
                // edge.
                var ring = d > 0.72f ? 0.55f : 1f;
                t.SetPixel(x, y, new Color(ring, ring, ring, alpha));
            }
        // Called once, after the last SetPixel, to apply the finished picture.
        t.Apply();
        return t;
    }
}
