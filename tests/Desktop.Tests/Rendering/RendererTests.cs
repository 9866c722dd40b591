/*
 * Draws small scenes through Raylib and checks them in two ways: by the colour of pixels read
 * back, and by the counters the host keeps about its drawing. A test calls RenderScene.Camera
 * first, since that also resets the static fog and ambient light, then adds quads and runs Capture
 * or Host.Frame. Host.Stats tells of the last frame, while TotalMeshUploads keeps growing, so
 * tests compare it with a value taken before. An image read back lives in Raylib's own memory, and
 * the test that took it must unload it.
 */
using System.Numerics;
using Kartwheel.Desktop.Tests.Support;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Raylib_cs;
using static Kartwheel.Desktop.TestSupport.PixelAssert;
using Color = Kartwheel.Platform.Mathematics.Color;
using Texture2D = Kartwheel.Platform.Rendering.Texture2D;
using Material = Kartwheel.Platform.Rendering.Material;
using Mesh = Kartwheel.Platform.Rendering.Mesh;

namespace Kartwheel.Desktop.Tests.Rendering;

public sealed class RendererTests : WindowTest
{
    /// <summary>
    /// Each name picks a branch of the switch in the test below. "fog" has no label of its own and
    /// lands in the default branch, so a new name without a case would be run as fog.
    /// </summary>
    public static TheoryData<string> Cases => new() { "unlit", "lit", "transparent", "additive", "back face", "fog" };

    /// <summary>One quad in front of the camera: its centre shows the expected colour, the corners the sky.</summary>
    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void One_mesh_draws_the_expected_colour(string kind)
    {
        RenderScene.Camera();
        var material = new Material("m", Color.white);
        var vertex = Color.white;
        (int, int, int) expected;
        switch (kind)
        {
            // Channel by channel (1, 1, 0) * (0, 1, 1) = (0, 1, 0): only green is in both, so
            // leaving out either factor shows.
            case "unlit":
                // Vertex colour times material colour.
                vertex = new Color(1f, 1f, 0f);
                material.color = new Color(0f, 1f, 1f);
                material.unlit = true;
                expected = (0, 255, 0);
                break;
            // Ambient light is black and the quad's normal points straight at the light, so a
            // white surface shows the light's own colour: 0.5 of 255 rounds to 128.
            case "lit":
            {
                var sun = new SceneObject("Sun");
                sun.transform.rotation = Quaternion.Identity; // shining along +Z, onto the quad's face
                var light = sun.AddComponent<Light>();
                light.color = new Color(1f, 0.5f, 0f);
                light.intensity = 1f;
                expected = (255, 128, 0);
                break;
            }
            // Half white over the blue sky: red and green are 0.5 * 1 + 0.5 * 0, about 128, and
            // blue stays 255.
            case "transparent":
                material.unlit = true;
                material.color = new Color(1f, 1f, 1f, 0.5f);
                material.blend = Platform.Rendering.BlendMode.Transparent;
                expected = (128, 128, 255);
                break;
            // Red is added to the blue sky and takes nothing from it, which gives magenta.
            case "additive":
                material.unlit = true;
                material.color = Color.red;
                material.blend = Platform.Rendering.BlendMode.Additive;
                expected = (255, 0, 255);
                break;
            // The quad's triangles are wound the other way, so it must not be drawn at all and the
            // sky shows in the centre.
            case "back face":
                material.unlit = true;
                expected = (0, 0, 255);
                break;
            // The quad is 5 units from the camera and the fog is full at 1, so nothing of its
            // white is left.
            default:
                material.unlit = true;
                RenderSettings.fogColor = new Color(1f, 0f, 0f);
                RenderSettings.fogStartDistance = 0f;
                RenderSettings.fogEndDistance = 1f;
                expected = (255, 0, 0);
                break;
        }
        RenderScene.Add(RenderScene.Quad(2f, vertex, facingAway: kind == "back face"), material, Vector3.Zero);
        if (kind == "fog") RenderSettings.fog = true;

        var image = Capture();
        Near(expected, Pixel(image, Width / 2, Height / 2), "centre");
        // The sky must keep its colour in each case, with fog on too.
        Near((0, 0, 255), Pixel(image, 3, 3), "corner");
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Four different texels show a flip in either direction as well as a swap of the axes. The
    /// quad has v = 1 at its top edge, so row 0 of the texture has to come out at v = 1.
    /// </summary>
    [WindowFact]
    public void Texture_and_uv_orientation_put_the_image_the_right_way_up()
    {
        RenderScene.Camera();
        var tex = new Texture2D(2, 2) { filterPoint = true, repeat = false };
        // Row 0 is the top of the image.
        tex.SetPixel(0, 0, Color.red); tex.SetPixel(1, 0, Color.green);
        tex.SetPixel(0, 1, Color.white); tex.SetPixel(1, 1, Color.black);
        tex.Apply();
        RenderScene.Add(RenderScene.Quad(3f, Color.white), new Material("t", Color.white) { texture = tex, unlit = true }, Vector3.Zero);

        var image = Capture();
        // The four samples lie 20 pixels from the centre, one in each quarter of the quad; point
        // filtering keeps the texels from blending there.
        int cx = Width / 2, cy = Height / 2, d = 20;
        Near((255, 0, 0), Pixel(image, cx - d, cy - d), "top left");
        Near((0, 255, 0), Pixel(image, cx + d, cy - d), "top right");
        Near((255, 255, 255), Pixel(image, cx - d, cy + d), "bottom left");
        Near((0, 0, 0), Pixel(image, cx + d, cy + d), "bottom right");
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Uploads go by mesh, not by renderer: twenty renderers share five meshes, so the first frame
    /// uploads five and the next ten frames none.
    /// </summary>
    [WindowFact]
    public void Meshes_are_uploaded_once_and_again_only_when_changed()
    {
        RenderScene.Camera();
        var meshes = new Mesh[5];
        for (var i = 0; i < meshes.Length; i++) meshes[i] = RenderScene.Quad(0.2f + i * 0.05f, Color.white);
        var material = new Material("m", Color.white);
        for (var i = 0; i < 20; i++) RenderScene.Add(meshes[i % meshes.Length], material, new Vector3(-1.5f + (i % 5) * 0.7f, -1f + (i / 5) * 0.6f, 0));

        var before = Host.renderer.TotalMeshUploads;
        Host.Frame();
        Assert.Equal(5, Host.renderer.TotalMeshUploads - before);
        for (var i = 0; i < 10; i++) Host.Frame();
        Assert.Equal(5, Host.renderer.TotalMeshUploads - before);
        Assert.Equal(0, Host.Stats.meshUploads);

        // Writing into the vertex array goes unannounced, so MarkChanged has to follow it. Two
        // frames are run to show that the change costs one upload, from 5 to 6, and not one in
        // each frame.
        meshes[2].vertices[0] += new Vector3(0.01f, 0, 0);
        meshes[2].MarkChanged();
        Host.Frame();
        Host.Frame();
        Assert.Equal(6, Host.renderer.TotalMeshUploads - before);
    }

    /// <summary>
    /// 150 * 150 quads of four vertices make 90000, more than the 65536 a 16-bit index can reach,
    /// so the mesh has to be split in two draw calls.
    /// </summary>
    [WindowFact]
    public void A_mesh_beyond_16_bit_indices_is_drawn_whole_in_chunks()
    {
        RenderScene.Camera();
        // The mesh is 6 units high, and the view at distance 5 is 2 * 5 * tan(30°), about 5.77, so
        // it covers the picture from top to bottom.
        const int n = 150;
        const float cell = 6f / n;
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        Color[] palette = { Color.red, Color.green, Color.white, Color.yellow, Color.cyan, Color.magenta, new Color(1f, 0.5f, 0f) };
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                // Seven colours so that no two quads meeting at a corner share a vertex.
                var c = palette[(2 * i + 3 * j) % 7];
                var x = -3f + i * cell;
                var y = -3f + j * cell;
                var b = verts.Count;
                verts.AddRange(new[] { new Vector3(x, y, 0), new Vector3(x, y + cell, 0), new Vector3(x + cell, y + cell, 0), new Vector3(x + cell, y, 0) });
                colors.AddRange(new[] { c, c, c, c });
                tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
        var mesh = new Mesh("Big") { vertices = verts.ToArray(), colors = colors.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        RenderScene.Add(mesh, new Material("m", Color.white) { unlit = true }, Vector3.Zero);

        var image = Capture();
        // Both counts matter: two draws show the split, and 150 * 150 * 2 = 45000 triangles show
        // that none was lost or drawn twice at the seam.
        Assert.Equal(2, Host.Stats.drawCalls);
        Assert.Equal(n * n * 2, Host.Stats.triangles);
        // Rows go bottom to top, so the top of the picture comes from the second chunk.
        foreach (var (x, y) in new[] { (Width / 2, 5), (Width / 2, Height / 2), (Width / 2, Height - 5), (60, 20), (Width - 60, Height - 20) })
        {
            // No palette colour is blue with little red and green, so a pixel like that can only
            // be the sky showing through a hole.
            var p = Pixel(image, x, y);
            Assert.False(p.b > 200 && p.r < 50 && p.g < 50, $"background showing at {x},{y}");
        }
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// One quad is in view and three are out of it, each for a different reason, so the counts show
    /// which planes of the view do their work.
    /// </summary>
    [WindowFact]
    public void Meshes_outside_the_view_are_culled()
    {
        RenderScene.Camera();
        var mesh = RenderScene.Quad(1f, Color.white);
        var material = new Material("m", Color.white);
        RenderScene.Add(mesh, material, Vector3.Zero);
        RenderScene.Add(mesh, material, new Vector3(0, 0, -20));  // behind the camera
        RenderScene.Add(mesh, material, new Vector3(50, 0, 0));   // far to the side
        RenderScene.Add(mesh, material, new Vector3(0, 0, 5000)); // beyond the far plane

        Host.Frame();
        Assert.Equal(1, Host.Stats.visibleMeshes);
        Assert.Equal(3, Host.Stats.culledMeshes);
    }

    /// <summary>
    /// The colours asked for are the same at each level; what differs is that shadows and
    /// multisampling are active on High and off on the other two.
    /// </summary>
    [WindowTheory]
    [InlineData(QualityLevel.Low)]
    [InlineData(QualityLevel.Medium)]
    [InlineData(QualityLevel.High)]
    public void Every_quality_level_draws_the_scene(QualityLevel level)
    {
        QualitySettings.SetQualityLevel((int)level);
        RenderScene.Camera();
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Quaternion.Identity;
        sun.AddComponent<Light>().color = Color.white;
        // A plate behind a smaller one: on High the small one shades the plate where it covers it.
        RenderScene.Add(RenderScene.Quad(4f, Color.white), new Material("plate", Color.white), new Vector3(0, 0, 2));
        RenderScene.Add(RenderScene.Quad(0.5f, Color.white), new Material("small", Color.green), new Vector3(1f, 0, 0));

        var image = Capture();
        Assert.Equal(level == QualityLevel.High, Host.renderer.ShadowsActive);
        Assert.Equal(level == QualityLevel.High, Host.renderer.MsaaActive);
        // Left of the centre, away from the small quad on the right and from its shadow, which
        // falls straight back along +Z.
        Near((255, 255, 255), Pixel(image, Width / 2 - 40, Height / 2), "lit plate");
        // Where x = 1 at distance 5 lands: half the height / tan(30°) is the pixels per unit at
        // distance 1, divided by 5. With a height of 300 that is 150 / 0.577 / 5, about 51 pixels
        // right of the centre.
        Near((0, 255, 0), Pixel(image, Width / 2 + (int)(Height / 2 / MathF.Tan(MathF.PI / 6) * 1f / 5f), Height / 2), "small quad");
        Raylib.UnloadImage(image);
    }

    [WindowFact]
    public void Debug_lines_show_while_the_overlay_is_on_and_are_cleared_after_each_frame()
    {
        RenderScene.Camera();
        DebugDraw.enabled = true;
        for (var y = -0.05f; y <= 0.05f; y += 0.01f) DebugDraw.DrawLine(new Vector3(-2, y, 0), new Vector3(2, y, 0), Color.red);
        var image = Capture();
        Near((255, 0, 0), Pixel(image, Width / 2, Height / 2), "on the lines");
        Near((0, 0, 255), Pixel(image, Width / 2, 10), "above them");
        Raylib.UnloadImage(image);
        // Lines last for one frame; whoever wants them to stay must draw them again each time.
        Assert.Empty(DebugDraw.Lines);
    }

    /// <summary>
    /// The map shows 2 * 2 = 4 units on 64 pixels, 16 to the unit, so the quad covers pixels 24 to
    /// 40: the centre is yellow and the corner is background.
    /// </summary>
    [WindowFact]
    public void A_camera_with_a_target_texture_draws_into_it()
    {
        RenderScene.Camera();
        var top = new SceneObject("Minimap");
        top.transform.position = new Vector3(0, 0, -10);
        var map = top.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 2f;
        map.backgroundColor = Color.black;
        var target = new RenderTexture(64, 64, "Minimap");
        map.targetTexture = target;
        RenderScene.Add(RenderScene.Quad(1f, Color.white), new Material("m", Color.yellow) { unlit = true }, Vector3.Zero);

        // The texture comes into being when the camera first draws, so asking for it before a
        // frame must fail.
        Assert.False(Host.renderer.TryGetRenderTexture(target, out _));
        Host.Frame();
        Assert.True(Host.renderer.TryGetRenderTexture(target, out var tex));
        var image = Raylib.LoadImageFromTexture(tex);
        var centre = Raylib.GetImageColor(image, 32, 32);
        var corner = Raylib.GetImageColor(image, 2, 2);
        Raylib.UnloadImage(image);
        Near((255, 235, 4), (centre.R, centre.G, centre.B), "centre");
        Near((0, 0, 0), (corner.R, corner.G, corner.B), "corner");
    }

    /// <summary>
    /// With keepMeshPicture the meshes are drawn once and kept, and sprites go over a copy of that
    /// picture. The proof is a land quad that moves without the map noticing until the map's own
    /// camera moves.
    /// </summary>
    [WindowFact]
    public void A_camera_that_keeps_its_mesh_picture_draws_meshes_once_and_sprites_every_frame()
    {
        RenderScene.Camera();
        // Far to the side of the main camera, so that every triangle counted is the map's.
        var top = new SceneObject("Minimap");
        top.transform.position = new Vector3(100, 0, -10);
        var map = top.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 2f;
        map.backgroundColor = Color.black;
        map.keepMeshPicture = true;
        var target = new RenderTexture(64, 64, "Minimap");
        map.targetTexture = target;
        var land = RenderScene.Add(RenderScene.Quad(1f, Color.white), new Material("m", Color.yellow) { unlit = true }, new Vector3(100, 0, 0));
        var white = new Texture2D(4, 4, "white");
        white.Fill(Color.white);
        var marker = new SceneObject("Marker");
        var sprite = marker.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite(white);
        sprite.color = Color.red;
        sprite.size = 0.5f;

        (int, int, int) At(int x, int y)
        {
            // Reads the picture back anew on each call. The samples all lie on the middle row, so
            // it does not matter which end of the texture is up.
            Assert.True(Host.renderer.TryGetRenderTexture(target, out var tex));
            var image = Raylib.LoadImageFromTexture(tex);
            var c = Raylib.GetImageColor(image, x, y);
            Raylib.UnloadImage(image);
            return (c.R, c.G, c.B);
        }

        // At 16 pixels to the unit, 1.25 right of the camera is 32 + 20 = pixel 52; the later
        // place, 1.25 to the left, is pixel 12.
        marker.transform.position = new Vector3(101.25f, 0, -1f);
        Host.Frame();
        // The two triangles are the land quad. The sprite is not counted here, so the next frame,
        // with the sprite alone, gives 0.
        Assert.Equal(2, Host.Stats.triangles);
        Host.Frame();
        Assert.Equal(0, Host.Stats.triangles);
        // A texture is shown one frame after it was drawn; the sprite moves over the kept land.
        marker.transform.position = new Vector3(98.75f, 0, -1f);
        land.transform.position = new Vector3(101, 0, 0);
        Host.Frame();
        Host.Frame();
        Assert.Equal(0, Host.Stats.triangles);
        Near((255, 235, 4), At(32, 32), "kept land");
        Near((255, 0, 0), At(12, 32), "marker where it is now");
        // The moved land would cover pixels 40 to 56, so black here shows both that the old marker
        // was wiped and that the meshes were not drawn again.
        Near((0, 0, 0), At(52, 32), "where the marker was");

        // A new view draws the meshes again, where they are now.
        top.transform.position = new Vector3(100.5f, 0, -10);
        Host.Frame();
        Assert.Equal(2, Host.Stats.triangles);
        Host.Frame();
        // Pixel 28 is now x = 100.25. The land starts at 100.5, pixel 32, so black here means the
        // kept picture, yellow at this pixel, has been replaced.
        Near((0, 0, 0), At(28, 32), "left of the moved land");
    }
}
