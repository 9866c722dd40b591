/*
 * Renders the scene's cameras through rlgl while keeping GPU copies of meshes, textures and render
 * targets in caches. Render applies the quality level, draws the cameras that have a target
 * texture, then the main camera. RenderCamera does the work for one view: Gather culls and sorts
 * the meshes, RenderShadows may draw the sun's depth map, DrawRange draws the meshes, and sprites
 * and particles go through the billboard batch. These steps share the item arrays, the current
 * program and the statistics, so cameras are drawn strictly one after another. The OpenGL context
 * must be current from construction to Dispose.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;
using Raylib_cs;
using RmMaterial = Kartwheel.Platform.Rendering.Material;
using RmMesh = Kartwheel.Platform.Rendering.Mesh;
using Color = Kartwheel.Platform.Mathematics.Color;

namespace Kartwheel.Desktop.Rendering;

/// <summary>
/// Draws the render model: every camera with a target texture first (the minimap), then the
/// main camera onto the window. Per camera: the sun's shadow map (High), opaque meshes front to
/// back, transparent and additive meshes back to front, world sprites, then debug lines.
/// Meshes and textures go to the GPU once and again only when their version changes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// One visible mesh for the camera being drawn, with its material and matrix already looked up
    /// so the draw loop need not do it again.
    /// </summary>
    struct DrawItem
    {
        public MeshRenderer renderer;
        public GpuMesh gpu;
        public RmMaterial material;
        public Matrix4x4 world;
    }

    const int ShadowMapSize = 2048;
    /// <summary>
    /// Half the side of the square the shadow map covers: 90 units over 2048 texels is about 0.044
    /// units a texel. A larger radius reaches further but gives coarser shadows.
    /// </summary>
    const float ShadowRadius = 45f;
    /// <summary>
    /// The number asked for; MsaaTarget may settle for fewer.
    /// </summary>
    const int MsaaSamples = 4;

    static readonly RmMaterial fallbackMaterial = new("Default", Color.white);

    readonly LitShader lit;
    readonly MeshUploader uploader;
    readonly GpuCache<RmMesh, GpuMesh> meshes;
    readonly TextureCache textures = new();
    readonly GpuCache<RenderTexture, GpuRenderTarget> targets;
    readonly BillboardBatch batch = new();
    readonly ParticleRenderer particles;

    ShadowMap? shadowMap;
    MsaaTarget? msaa;
    QualityLevel appliedLevel;
    bool levelApplied;
    /// <summary>
    /// Once creation fails it is not tried again, even after the quality level changes. Without
    /// this the multisampled target would be attempted, and its warning logged, on every frame.
    /// </summary>
    bool shadowsFailed, msaaFailed;
    /// <summary>
    /// The lit program in use. SetFrameUniforms and DrawRange write their uniforms through it, so
    /// it must match the program enabled in OpenGL.
    /// </summary>
    LitProgram prog = null!;
    bool passShadows;
    int frame;

    DrawItem[] items = new DrawItem[512];
    int itemCount;
    /// <summary>
    /// After sorting, order lists positions in items, so only small keys and integers move and the
    /// items stay in place. The three arrays have the same length.
    /// </summary>
    float[] keys = new float[512];
    int[] order = new int[512];
    /// <summary>
    /// Splits the items: those before it are opaque, those from it up to itemCount are blended.
    /// </summary>
    int opaqueCount;
    float[] spriteKeys = new float[64];
    int[] spriteOrder = new int[64];
    Camera[] offscreen = new Camera[4];

    RenderStats stats;
    long totalMeshUploads;

    public SceneRenderer()
    {
        // The extension functions come first because the queries further down use them.
        GlExtensions.Load();
        lit = new LitShader();
        // Vertex arrays are laid out with the plain program's attribute locations but drawn with
        // the other programs too, so they must all share the same locations.
        uploader = new MeshUploader(lit.plain.attrPosition, lit.plain.attrTexCoord, lit.plain.attrNormal, lit.plain.attrColor);
        meshes = new GpuCache<RmMesh, GpuMesh>(g => g.Free());
        targets = new GpuCache<RenderTexture, GpuRenderTarget>(t => t.Free());
        particles = new ParticleRenderer(textures);
        var renderer = GlExtensions.GetString(GlExtensions.GL_RENDERER);
        var version = GlExtensions.GetString(GlExtensions.GL_VERSION);
        Log.Info($"Renderer: OpenGL {version} on {(renderer.Length > 0 ? renderer : "an unknown device")}");
    }

    /// <summary>The last frame's figures.</summary>
    public RenderStats Stats => stats;

    /// <summary>Mesh uploads since the renderer started (new meshes and changed ones).</summary>
    public long TotalMeshUploads => totalMeshUploads;

    public int GpuMeshCount => meshes.Count;

    public TextureCache Textures => textures;

    /// <summary>What the drawing holds, in bytes, for the memory report.</summary>
    public RendererMemory Memory()
    {
        var (texGpu, texCpu) = textures.Bytes();
        var targetBytes = targets.Sum((_, t) => t.bytes);
        // Counted at 4 bytes a texel, 16 MiB for a 2048 map.
        if (shadowMap != null) targetBytes += (long)shadowMap.size * shadowMap.size * 4;
        // Counted at 8 bytes a sample for colour and depth together: 1920 by 1080 with 4 samples
        // is 66,355,200 bytes. The cast comes first so the product is computed in 64 bits.
        if (msaa != null) targetBytes += (long)msaa.width * msaa.height * msaa.samples * 8;
        return new RendererMemory
        {
            gpuMeshes = meshes.Sum((_, g) => g.Bytes),
            cpuMeshes = meshes.Sum((m, _) => m == null ? 0 : MeshBytes(m)),
            gpuTextures = texGpu,
            cpuTextures = texCpu,
            renderTargets = targetBytes,
        };
    }

    /// <summary>
    /// Bytes per element: 12 for a vector of three floats, 16 for a colour of four, 8 for a uv
    /// pair, 4 for an index.
    /// </summary>
    static long MeshBytes(RmMesh m) =>
        (long)m.vertices.Length * 12 + (long)m.normals.Length * 12 + (long)m.colors.Length * 16 + (long)m.uv.Length * 8 + (long)m.triangles.Length * 4;

    public bool ShadowsActive => shadowMap != null;
    public bool MsaaActive => msaa != null;

    /// <summary>The texture a camera draws into, for UI images that show it; false before its first frame.</summary>
    public bool TryGetRenderTexture(RenderTexture texture, out Raylib_cs.Texture2D gpuTexture)
    {
        if (targets.TryGet(texture, out var t) && t.renderedFrame >= 0)
        {
            gpuTexture = t.Shown;
            return true;
        }
        gpuTexture = default;
        return false;
    }

    /// <summary>Draws every camera; the window's part goes into the framebuffer that is bound (the window's).</summary>
    public void Render(int width, int height)
    {
        frame++;
        stats = default;
        ApplyQuality(width, height);
        if (frame % 120 == 0)
        {
            meshes.Sweep();
            textures.Sweep();
            targets.Sweep();
        }
        // Uploads is a running total, so the frame's share is the difference taken at the end.
        var texUploads = textures.Uploads;
        // Flushes what was batched before this call, so it is drawn with the state it was queued
        // under.
        Rlgl.DrawRenderBatchActive();

        // Cameras with a target texture, lowest depth first.
        var n = 0;
        var all = Camera.allCameras;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.targetTexture == null || !c.isActiveAndEnabled) continue;
            if (n == offscreen.Length) Array.Resize(ref offscreen, n * 2);
            var j = n++;
            // Insertion sort while collecting. The comparison is strict, so cameras of equal depth
            // keep their order in the list: depths 2, 0, 1 end up as 0, 1, 2.
            while (j > 0 && offscreen[j - 1].depth > c.depth) { offscreen[j] = offscreen[j - 1]; j--; }
            offscreen[j] = c;
        }
        for (var i = 0; i < n; i++)
        {
            RenderToTexture(offscreen[i]);
            // Drops the reference so the array does not keep a removed camera alive.
            offscreen[i] = null!;
        }

        var main = Camera.main;
        if (main == null)
        {
            // A camera that drew into a texture leaves its viewport behind; the window needs its own.
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
        }
        else if (msaa != null && msaa.width == width && msaa.height == height)
        {
            RenderCamera(main, width, height, msaa.framebuffer, true, CameraPass.Everything);
            msaa.ResolveToWindow();
            Rlgl.Viewport(0, 0, width, height);
        }
        else
        {
            RenderCamera(main, width, height, 0, true, CameraPass.Everything);
        }
        stats.textureUploads = textures.Uploads - texUploads;
    }

    /// <summary>
    /// Draws a camera into its texture. With keepMeshPicture the meshes are drawn into a separate
    /// backdrop only when its key changes; other frames copy that picture and add the sprites and
    /// particles on top.
    /// </summary>
    void RenderToTexture(Camera cam)
    {
        var rt = cam.targetTexture!;
        if (!targets.TryGet(rt, out var gpu))
        {
            gpu = new GpuRenderTarget(rt.width, rt.height);
            targets.Add(rt, gpu);
        }
        if (cam.keepMeshPicture && GlExtensions.HasBlit)
        {
            var key = PictureKey(cam, rt.width, rt.height);
            if (!gpu.HasBackdrop || key != gpu.backdropKey)
            {
                RenderCamera(cam, rt.width, rt.height, gpu.BackdropTarget, false, CameraPass.Meshes);
                // Stored only after the picture is drawn, so a drawing cut short by an exception
                // is done again next time.
                gpu.backdropKey = key;
            }
            // Empties the batch before the copy, so no queued drawing lands in the wrong target.
            Rlgl.DrawRenderBatchActive();
            gpu.CopyBackdrop();
            RenderCamera(cam, rt.width, rt.height, gpu.DrawTarget, false, CameraPass.OverPicture);
        }
        else
        {
            RenderCamera(cam, rt.width, rt.height, gpu.DrawTarget, false, CameraPass.Everything);
        }
        gpu.Rendered(frame);
    }

    /// <summary>
    /// Collects the camera, light and size values that decide the kept picture. Mesh positions and
    /// materials are not part of the key, so the picture shows them as they were when it was drawn.
    /// The field of view is stored negated, so a perspective camera at 60 never equals an
    /// orthographic one of size 60.
    /// </summary>
    static MeshPictureKey PictureKey(Camera cam, int width, int height)
    {
        var t = cam.transform;
        SunLight(Light.sun, out var dir, out var col);
        var bg = cam.backgroundColor;
        var amb = RenderSettings.ambientLight;
        return new MeshPictureKey(t.position, t.rotation,
            new Vector4(cam.orthographic ? cam.orthographicSize : -cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, 0f),
            cam.cullingMask, new Vector4(bg.r, bg.g, bg.b, bg.a), dir, col, new Vector3(amb.r, amb.g, amb.b), width, height);
    }

    /// <summary>
    /// Creates or releases the costly targets when the quality level changes, and on the first
    /// call, when levelApplied is still false.
    /// </summary>
    void ApplyQuality(int width, int height)
    {
        var level = QualitySettings.Level;
        if (!levelApplied || level != appliedLevel)
        {
            levelApplied = true;
            appliedLevel = level;
            if (level == QualityLevel.High)
            {
                if (shadowMap == null && !shadowsFailed) { shadowMap = ShadowMap.TryCreate(ShadowMapSize); shadowsFailed = shadowMap == null; }
            }
            else
            {
                shadowMap?.Dispose();
                shadowMap = null;
                msaa?.Dispose();
                msaa = null;
            }
            Log.Info($"Renderer: quality {QualitySettings.names[(int)level]} (shadows {(shadowMap != null ? "on" : "off")}, anti-aliasing {(level == QualityLevel.High && !msaaFailed ? "on" : "off")})");
        }
        // Stands outside the level check because the window can change size on any frame; the
        // target must match it exactly to be resolved.
        if (level == QualityLevel.High && !msaaFailed && (msaa == null || msaa.width != width || msaa.height != height))
        {
            msaa?.Dispose();
            msaa = MsaaTarget.TryCreate(width, height, MsaaSamples);
            msaaFailed = msaa == null;
        }
    }

    // ---- one camera ----

    /// <summary>What one drawing of a camera covers: all of it, only its meshes, or the rest over a copy of its kept mesh picture.</summary>
    enum CameraPass { Everything, Meshes, OverPicture }

    /// <summary>
    /// Draws one view in a fixed order: shadows, clear, opaque meshes, blended meshes, billboards,
    /// debug lines. A framebuffer of 0 means the window. isMain allows shadows and debug lines.
    /// rlgl's matrices are saved and put back, and the usual drawing state is restored at the end.
    /// </summary>
    void RenderCamera(Camera cam, int width, int height, uint framebuffer, bool isMain, CameraPass pass)
    {
        var t = cam.transform;
        var camPos = t.position;
        var camRot = t.rotation;
        // A minimised window can have height 0; treating it as 1 avoids a division by zero.
        var aspect = width / (float)Math.Max(1, height);
        // Keeps near above zero and far beyond near, since the projection divides by values built
        // from them.
        var near = MathF.Max(0.01f, cam.nearClipPlane);
        var far = MathF.Max(near + 0.01f, cam.farClipPlane);
        var view = ViewMath.View(camPos, camRot);
        var proj = cam.orthographic
            ? ViewMath.Orthographic(cam.orthographicSize * aspect, cam.orthographicSize, near, far)
            : ViewMath.Perspective(cam.fieldOfView, aspect, near, far);
        var viewProj = view * proj;
        var frustum = Frustum.FromViewProjection(viewProj);

        // The meshes are already in the copied picture, so the item list is left empty and the
        // mesh steps below draw nothing.
        if (pass == CameraPass.OverPicture) itemCount = opaqueCount = 0;
        else Gather(cam, camPos, frustum);

        // The sun's depth first, while no target is bound.
        var lightVP = Matrix4x4.Identity;
        var sun = Light.sun;
        var shadowsOn = isMain && shadowMap != null && sun != null && sun.shadows && sun.isActiveAndEnabled;
        if (shadowsOn) lightVP = RenderShadows(sun!, camPos, t.forward);
        // DrawRange picks its programs by this value, so it must agree with the programs given
        // uniforms below.
        passShadows = shadowsOn;

        Rlgl.DrawRenderBatchActive();
        if (framebuffer != 0) Rlgl.EnableFramebuffer(framebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        // Over a kept picture nothing is cleared, or the copy just made would be lost.
        if (pass != CameraPass.OverPicture)
        {
            var (br, bg, bb, _) = cam.backgroundColor.ToBytes();
            Rlgl.ClearColor(br, bg, bb, 255);
            Rlgl.ClearScreenBuffers();
        }

        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // The matrices here multiply row vectors (view * proj), while rlgl expects the transposed
        // layout. The saved ones go back unchanged, as they are already in rlgl's form.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        // Per-frame uniforms, into both programs the pass may use.
        prog = lit.For(shadowsOn, false);
        Rlgl.EnableShader(prog.shader.Id);
        SetFrameUniforms(cam, camPos, sun, shadowsOn, lightVP);
        prog = lit.For(shadowsOn, true);
        Rlgl.EnableShader(prog.shader.Id);
        SetFrameUniforms(cam, camPos, sun, shadowsOn, lightVP);

        // Opaque, front to back so hidden pixels fail the depth test early.
        Rlgl.DisableColorBlend();
        DrawRange(0, opaqueCount, true, viewProj);
        // Transparent and additive, back to front, without writing depth.
        if (itemCount > opaqueCount)
        {
            Rlgl.EnableColorBlend();
            // The depth test stays on, so opaque meshes still hide blended ones behind them.
            Rlgl.DisableDepthMask();
            DrawRange(opaqueCount, itemCount, false, viewProj);
        }
        // Unbinds the mesh state and sets the blend mode that the sprites and particles start
        // from.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        // Billboards through rlgl's batch.
        if (pass != CameraPass.Meshes)
        {
            batch.Begin();
            // Sprites go in before particles, so where both overlap the particles blend on top.
            DrawSprites(cam, t.right, t.up, camPos, frustum);
            particles.Draw(batch, cam, camPos, t.forward, t.right, t.up, frustum);
            stats.particles += particles.Drawn;
            batch.End();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            stats.billboards += batch.quads;
            stats.drawCalls += batch.textureSwitches;
        }

        if (isMain && DebugDraw.enabled && DebugDraw.Lines.Count > 0) DrawDebugLines();

        // Flushes while the camera's matrices and target are still set; afterwards the vertices
        // would be drawn with the wrong ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // DrawRange set this to 0; code that draws after the camera gets 1 back.
        Rlgl.SetCullFace(1);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        if (framebuffer != 0) Rlgl.DisableFramebuffer();
        // Clears references to renderers and materials so a destroyed object is not kept alive
        // until the slot is reused.
        for (var i = 0; i < itemCount; i++) items[i] = default;
    }

    /// <summary>
    /// Fills items with the meshes this camera sees, split into opaque and blended and sorted for
    /// drawing. Meshes that are new or changed are uploaded on the way.
    /// </summary>
    void Gather(Camera cam, Vector3 camPos, in Frustum frustum)
    {
        itemCount = 0;
        var renderers = MeshRenderer.enabledRenderers;
        var mask = cam.cullingMask;
        // Room for every renderer, so the part growing from the front and the part growing from
        // the back cannot meet.
        EnsureItems(renderers.Count);
        var transparent = renderers.Count;
        // Opaque items fill from the front of the arrays, transparent ones from the back.
        var front = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            if (mesh == null || (mask & (1 << r.gameObject.layer)) == 0) continue;
            // Fetched before the frustum test because the bounds come from the upload, so a mesh
            // out of view is uploaded too.
            var gpu = GetMesh(mesh);
            gpu.lastUsedFrame = frame;
            if (gpu.IsEmpty) continue;
            var world = r.transform.localToWorldMatrix;
            var wb = gpu.bounds.Transformed(world);
            if (!frustum.Intersects(wb.center, wb.extents)) { stats.culledMeshes++; continue; }
            var material = r.material ?? fallbackMaterial;
            // The squared distance sorts the same way and saves a square root.
            var d = Vector3.DistanceSquared(wb.center, camPos);
            int slot;
            if (material.blend == Platform.Rendering.BlendMode.Opaque) { slot = front++; keys[slot] = d; }
            else { slot = --transparent; keys[slot] = -d; }
            items[slot] = new DrawItem { renderer = r, gpu = gpu, material = material, world = world };
        }
        // Close the gap so transparent items follow the opaque ones.
        var tCount = renderers.Count - transparent;
        // With 10 renderers, 4 opaque and 3 blended, entries 7 to 9 move to 4 to 6. The target
        // never lies beyond the source, so going upwards overwrites nothing still to be read.
        for (var i = 0; i < tCount; i++)
        {
            items[front + i] = items[transparent + i];
            keys[front + i] = keys[transparent + i];
        }
        opaqueCount = front;
        itemCount = front + tCount;
        // Starts from the identity because the sort moves order along with keys. The two parts are
        // sorted separately, so they do not mix.
        for (var i = 0; i < itemCount; i++) order[i] = i;
        Array.Sort(keys, order, 0, opaqueCount);
        Array.Sort(keys, order, opaqueCount, tCount);
        stats.visibleMeshes = itemCount;
    }

    void EnsureItems(int n)
    {
        if (items.Length >= n) return;
        var size = Math.Max(n, items.Length * 2);
        Array.Resize(ref items, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref order, size);
    }

    /// <summary>
    /// Returns the GPU copy, creating it on first use and uploading when the versions differ.
    /// Upload copies the version across, so an unchanged mesh costs one lookup and one comparison.
    /// </summary>
    GpuMesh GetMesh(RmMesh mesh)
    {
        if (!meshes.TryGet(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
        }
        if (gpu.version != mesh.version)
        {
            uploader.Upload(mesh, gpu);
            stats.meshUploads++;
            totalMeshUploads++;
        }
        return gpu;
    }

    /// <summary>
    /// Gives the light's direction and its colour times intensity. Both the shader uniforms and
    /// PictureKey use it, so a change of sun also renews a kept mesh picture.
    /// </summary>
    static void SunLight(Light? sun, out Vector3 dir, out Vector3 col)
    {
        if (sun != null && sun.isActiveAndEnabled)
        {
            dir = MathX.NormalizeSafe(sun.transform.forward);
            var c = sun.color;
            col = new Vector3(c.r, c.g, c.b) * sun.intensity;
        }
        else
        {
            // No sun in the scene: light from above so shapes still read.
            dir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
            col = new Vector3(0.8f);
        }
    }

    /// <summary>
    /// Writes to the program in prog, which the caller must have enabled first.
    /// </summary>
    void SetFrameUniforms(Camera cam, Vector3 camPos, Light? sun, bool shadowsOn, Matrix4x4 lightVP)
    {
        SunLight(sun, out var dir, out var col);
        var amb = RenderSettings.ambientLight;
        LitShader.Set(prog.lightDir, dir);
        LitShader.Set(prog.lightColor, col);
        LitShader.Set(prog.ambient, new Vector3(amb.r, amb.g, amb.b));
        LitShader.Set(prog.viewPos, camPos);
        var fogOn = RenderSettings.fog && !cam.orthographic;
        var fc = RenderSettings.fogColor;
        // The fourth component is the fog switch: 1 for on, 0 for off. Orthographic cameras get no
        // fog.
        LitShader.Set(prog.fogColor, new Vector4(fc.r, fc.g, fc.b, fogOn ? 1f : 0f));
        LitShader.Set(prog.fogRange, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        LitShader.Set(prog.texture0, 0);
        if (shadowsOn)
        {
            LitShader.Set(prog.shadowMap, 1);
            LitShader.Set(prog.lightVP, lightVP);
            // First the switch for receiving shadows, then the size of one texel in texture
            // coordinates, 1/2048 for a 2048 map.
            LitShader.Set(prog.shadowParams, new Vector2(1f, 1f / shadowMap!.size));
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowMap.depthTexture);
        }
        // Back to slot 0, since DrawRange binds the material's texture to whichever slot is
        // active.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Draws the sorted items from one index up to, but not including, another. State is touched
    /// only where it differs from the previous item, so the local variables must mirror what OpenGL
    /// currently holds.
    /// </summary>
    void DrawRange(int from, int to, bool opaque, Matrix4x4 viewProj)
    {
        RmMaterial? last = null;
        // Matches the 1 that SetFrameUniforms wrote into shadowParams.
        var lastReceive = true;
        // Equal to no real blend mode, so the first blended material always sets its own.
        var blend = (Platform.Rendering.BlendMode)(-1);
        var cullOn = true;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        for (var k = from; k < to; k++)
        {
            ref var it = ref items[order[k]];
            var m = it.material;
            // Compares by reference. The items are sorted by distance, so this saves work only
            // when neighbours share a material.
            if (!ReferenceEquals(m, last))
            {
                var p = lit.For(passShadows, m.texture != null);
                var switched = !ReferenceEquals(p, prog);
                prog = p;
                if (!opaque && m.blend != blend)
                {
                    blend = m.blend;
                    SetBlend(blend);
                    // Changing the blend mode flushes rlgl's batch, which may unbind the program.
                    switched = true;
                }
                if (switched)
                {
                    Rlgl.EnableShader(prog.shader.Id);
                    // Each program keeps its own value.
                    if (prog.shadows) LitShader.Set(prog.shadowParams, new Vector2(lastReceive ? 1f : 0f, 1f / shadowMap!.size));
                }
                var c = m.color;
                LitShader.Set(prog.colDiffuse, new Vector4(c.r, c.g, c.b, c.a));
                var e = m.emission;
                LitShader.Set(prog.emission, new Vector3(e.r, e.g, e.b));
                var cut = opaque ? (m.texture != null ? 0.5f : -1f) : 0.004f;
                LitShader.Set(prog.surface, new Vector4(m.useVertexColors ? 1f : 0f, m.unlit ? 1f : 0f, m.doubleSided ? 1f : 0f, cut));
                if (prog.textured) Rlgl.EnableTexture(textures.Get(m.texture!).Id);
                // Equal values mean the state is wrong: a double-sided material with culling on,
                // or a single-sided one with culling off.
                if (m.doubleSided == cullOn)
                {
                    cullOn = !m.doubleSided;
                    if (cullOn) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                }
                last = m;
            }
            // Receiving shadows is set per renderer, not per material, so it is checked even when
            // the material stays the same.
            if (prog.shadows && it.renderer.receiveShadows != lastReceive)
            {
                lastReceive = it.renderer.receiveShadows;
                LitShader.Set(prog.shadowParams, new Vector2(lastReceive ? 1f : 0f, 1f / shadowMap!.size));
            }
            LitShader.Set(prog.mvp, it.world * viewProj);
            LitShader.Set(prog.matModel, it.world);
            LitShader.Set(prog.matNormal, ViewMath.NormalMatrix(it.world));
            DrawChunks(it.gpu);
        }
        // Undoes a last additive material, so later drawing starts with alpha blending.
        if (!opaque) SetBlend(Platform.Rendering.BlendMode.Transparent);
    }

    static void SetBlend(Platform.Rendering.BlendMode blend)
    {
        // rlgl applies the blend function at once when nothing is batched (the batch is empty here).
        Rlgl.SetBlendMode(blend == Platform.Rendering.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    void DrawChunks(GpuMesh gpu)
    {
        for (var c = 0; c < gpu.chunkCount; c++)
        {
            ref var ch = ref gpu.chunks[c];
            Rlgl.EnableVertexArray(ch.vao);
            // The null pointer means offset 0 in the index buffer bound to the vertex array.
            Rlgl.DrawVertexArrayElements(0, ch.indexCount, null);
            stats.drawCalls++;
        }
        // Added once per mesh, because the count covers all of its chunks.
        stats.triangles += gpu.triangleCount;
    }

    /// <summary>
    /// Draws the depth of shadow-casting meshes as seen from the sun and returns the matrix that
    /// maps world positions into that map. It ends with the window's framebuffer bound, so the
    /// camera's own target must be bound afterwards.
    /// </summary>
    Matrix4x4 RenderShadows(Light sun, Vector3 camPos, Vector3 camForward)
    {
        var map = shadowMap!;
        var rot = sun.transform.rotation;
        // Centres the map 27 units ahead of the camera (45 * 0.6), so more of it falls in view
        // than behind.
        var focus = camPos + camForward * (ShadowRadius * 0.6f);
        // Snap the centre to whole texels so shadows do not crawl as the camera moves.
        var lightView = ViewMath.View(Vector3.Zero, rot);
        var c = Vector3.Transform(focus, lightView);
        var texel = 2f * ShadowRadius / map.size;
        // Rounds down to a texel step of 90 / 2048, about 0.0439: 10 becomes 227 steps, about
        // 9.976. The centre then moves only by whole texels.
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        var depthRange = ShadowRadius * 6f;
        // The shift brings the focus to the middle in x and y and to z = 180 in a range from 0 to
        // 270, leaving depth on both sides for casters outside the focus area.
        var lightVP = lightView * Matrix4x4.CreateTranslation(-c.X, -c.Y, -(c.Z - ShadowRadius * 4f))
            * ViewMath.Orthographic(ShadowRadius, ShadowRadius, 0f, depthRange);
        // Culls by the light's volume and not the camera's, since a mesh out of view can still
        // cast a shadow into it.
        var frustum = Frustum.FromViewProjection(lightVP);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.framebuffer);
        Rlgl.Viewport(0, 0, map.size, map.size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both sides of a surface write depth, so open or single-sided meshes cast shadows from
        // either direction.
        Rlgl.DisableBackfaceCulling();
        if (GlExtensions.HasPolygonOffset)
        {
            GlExtensions.Enable(GlExtensions.GL_POLYGON_OFFSET_FILL);
            // Pushes the stored depth slightly away from the light, so lit surfaces do not shadow
            // themselves through rounding. It is switched off again after the loop, or it would
            // shift normal drawing too.
            GlExtensions.PolygonOffset(1.5f, 4f);
        }
        Rlgl.EnableShader(lit.depth.Id);
        var renderers = MeshRenderer.enabledRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.material ?? fallbackMaterial;
            // Renderer and material must both allow casting, and blended materials cast none.
            if (r.mesh == null || !r.castShadows || !m.castShadows || m.blend != Platform.Rendering.BlendMode.Opaque) continue;
            var gpu = GetMesh(r.mesh);
            if (gpu.IsEmpty) continue;
            var world = r.transform.localToWorldMatrix;
            var wb = gpu.bounds.Transformed(world);
            if (!frustum.Intersects(wb.center, wb.extents)) continue;
            LitShader.Set(lit.depthMvp, world * lightVP);
            for (var k = 0; k < gpu.chunkCount; k++)
            {
                ref var ch = ref gpu.chunks[k];
                Rlgl.EnableVertexArray(ch.vao);
                Rlgl.DrawVertexArrayElements(0, ch.indexCount, null);
                stats.drawCalls++;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (GlExtensions.HasPolygonOffset) GlExtensions.Disable(GlExtensions.GL_POLYGON_OFFSET_FILL);
        Rlgl.DisableFramebuffer();
        return lightVP;
    }

    void DrawSprites(Camera cam, Vector3 camRight, Vector3 camUp, Vector3 camPos, in Frustum frustum)
    {
        var sprites = SpriteRenderer.enabledRenderers;
        if (sprites.Count == 0) return;
        if (spriteKeys.Length < sprites.Count)
        {
            spriteKeys = new float[Math.Max(sprites.Count, spriteKeys.Length * 2)];
            spriteOrder = new int[spriteKeys.Length];
        }
        var n = 0;
        var mask = cam.cullingMask;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.sprite == null || (mask & (1 << s.gameObject.layer)) == 0) continue;
            var p = s.transform.position;
            var half = s.size * 0.5f * MathF.Abs(s.transform.lossyScale.X);
            if (!frustum.Intersects(p, new Vector3(half))) continue;
            // Sorting order first, then far to near.
            spriteKeys[n] = s.sortingOrder * 1e7f - Vector3.Distance(p, camPos);
            spriteOrder[n] = i;
            n++;
        }
        Array.Sort(spriteKeys, spriteOrder, 0, n);
        var currentBlend = Platform.Rendering.BlendMode.Transparent;
        for (var k = 0; k < n; k++)
        {
            var s = sprites[spriteOrder[k]];
            var sp = s.sprite!;
            var tex = textures.Get(sp.texture);
            // Sprites are always blended: an opaque setting is drawn as transparent.
            var blend = s.blend == Platform.Rendering.BlendMode.Additive ? Platform.Rendering.BlendMode.Additive : Platform.Rendering.BlendMode.Transparent;
            if (blend != currentBlend)
            {
                batch.SetBlend(blend == Platform.Rendering.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                currentBlend = blend;
            }
            // Turns the pixel rectangle into texture coordinates: x 64 and width 32 in a texture
            // 256 wide give 0.25 to 0.375.
            var uv = new Vector4(sp.rect.x / tex.Width, sp.rect.y / tex.Height, sp.rect.xMax / tex.Width, sp.rect.yMax / tex.Height);
            // The sprite's size is its height, and the width follows from the picture's shape. An
            // empty rectangle counts as square, which avoids dividing by zero.
            var aspect = sp.rect.height > 0 ? sp.rect.width / sp.rect.height : 1f;
            var scale = MathF.Abs(s.transform.lossyScale.X);
            var hh = s.size * 0.5f * scale;
            var hw = hh * aspect;
            var p = s.transform.position;
            if (s.billboard)
            {
                batch.Facing(tex.Id, p, camRight, camUp, hw, hh, 0f, uv, s.color);
            }
            else
            {
                // Lying flat: the picture's top towards the object's forward.
                var right = s.transform.right * hw;
                var fwd = s.transform.forward * hh;
                // Corners run top left, bottom left, bottom right, top right, with forward as up.
                batch.Quad(tex.Id, p - right + fwd, p - right - fwd, p + right - fwd, p + right + fwd, uv, s.color);
            }
        }
        // The particles drawn next assume the batch is in alpha mode.
        if (currentBlend != Platform.Rendering.BlendMode.Transparent) batch.SetBlend(Raylib_cs.BlendMode.Alpha);
    }

    void DrawDebugLines()
    {
        var lines = DebugDraw.Lines;
        // No texture, so the lines show their plain vertex colour and not the last sprite's
        // picture.
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Lines);
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var (r, g, b, a) = l.color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Vertex3f(l.from.X, l.from.Y, l.from.Z);
            Rlgl.Vertex3f(l.to.X, l.to.Y, l.to.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        stats.drawCalls++;
    }

    /// <summary>
    /// Deletes GPU objects, so it must run before the window and its context are closed.
    /// </summary>
    public void Dispose()
    {
        meshes.Clear();
        textures.Dispose();
        targets.Clear();
        shadowMap?.Dispose();
        msaa?.Dispose();
        lit.Dispose();
    }
}
