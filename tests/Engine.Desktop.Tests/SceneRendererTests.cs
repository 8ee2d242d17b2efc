/*
 * Draws small scenes through SceneRenderer in a hidden window and compares single pixels with
 * colours worked out from the layout. A test opens a host with OpenHost, creates the renderer and
 * an offscreen target, builds its scene objects, hooks scene.Draw into the host with AddDrawer,
 * and runs the host before it captures the target. The using locals are released in reverse order,
 * so the drawer goes first and the host last. Probes count rows from the top through At and are
 * compared by AssertNear within a tolerance. The shared xUnit collection keeps these tests from
 * running in parallel with others in "Engine".
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>The scene renderer in a real window: a gallery of sprites around a camera canvas, a data-texture shader, block colours, a scrolling line and a render texture, probed.</summary>
[Collection("Engine")]
public sealed class SceneRendererTests : IDisposable
{
    /// <summary>
    /// The main camera shows 3 world units over 300 rows, so a unit is 100 pixels and the 400
    /// columns cover 4 units. Changing either size moves the probes.
    /// </summary>
    private const int Width = 400, Height = 300;
    /// <summary>
    /// Must stay equal to the BackgroundColor set in MainCamera, so that the background probes hold
    /// whichever of the two fills a pixel.
    /// </summary>
    private static readonly Rgba Background = new(24, 28, 40);
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "scene-renderer-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method, when its using locals have already released the host. The
    /// existence check covers a test that ended before OpenHost created the folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Builds the whole Gallery once and probes it in three passes: the main picture, the line
    /// after its texture offset changes, and the render texture of the second camera.
    /// </summary>
    [WindowFact]
    public void The_gallery_draws_in_order_with_data_textures_block_colours_a_scrolling_line_and_a_render_texture()
    {
        using var host = OpenHost();
        using var scene = new SceneRenderer();
        using var target = new UIRenderTarget(Width, Height);
        // The name must match the one Gallery passes to Shader.Declare: this call supplies the
        // GLSL, the declaration supplies the render state and properties. Index 3 gives texel (3 %
        // 2, 3 / 2) = (1, 1), the last of the 2x2 texture.
        scene.RegisterShader(new SceneShaderSource("Test/DataTexture", """
            uniform sampler2D _Data;
            uniform int _Index;
            out vec4 finalColor;
            void main() { finalColor = texelFetch(_Data, ivec2(_Index % 2, _Index / 2), 0); }
            """));
        var g = new Gallery();
        // The callback draws the scene into the offscreen target, which is what the captures read,
        // not the window.
        using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));
        host.Run(2);

        using (var shot = target.Capture())
        {
            shot.SavePng(Path.Combine(_folder, "world-gallery.png"));
            // Dispose deletes the temp folder, so only this copy outlives the test.
            if (Environment.GetEnvironmentVariable("UI_SCREENSHOTS") is { Length: > 0 } folder) shot.SavePng(Path.Combine(folder, "world-gallery.png"));
            // Coordinates count from the top left. Each probe sits well inside its shape, away
            // from blended edges: the red sprite covers columns 50 to 100 and the canvas image
            // columns 0 to 80, so column 60 tests their overlap and column 90 the red alone.
            var probes = new (int X, int Y, Rgba Expected, string What)[]
            {
                (60, 50, new Rgba(40, 200, 60), "the camera canvas over the red sprite behind it"),
                (90, 50, new Rgba(220, 30, 30), "the red sprite beside the canvas"),
                (60, 150, new Rgba(30, 60, 230), "the blue sprite in front of the canvas"),
                (200, 75, new Rgba(51, 153, 230), "the data texture's texel 3 read by texelFetch"),
                (300, 50, new Rgba(255, 255, 0), "the first block colour on the shared material"),
                (360, 50, new Rgba(0, 255, 255), "the second block colour on the shared material"),
                (175, 250, new Rgba(0, 0, 0), "the line's black stripe"),
                (225, 250, new Rgba(255, 255, 255), "the line's white stripe"),
                (380, 280, new Rgba(200, 100, 250), "the overlay canvas over the sprite of the highest order"),
                (200, 200, Background, "the background"),
            };
            foreach (var (x, y, expected, what) in probes) AssertNear(expected, At(shot, x, y), what);
        }
        // The two sprites showed different colours above, so this proves the colours came from the
        // property blocks and that drawing did not give either renderer a material of its own.
        Assert.Single(g.SharedMaterialUsers.Select(r => r.SharedMaterial).Distinct());

        // Scrolling the line's texture by half a repeat swaps its stripes in the next frame.
        var block = new MaterialPropertyBlock();
        // Starts from the values the line already has, so that setting the block back changes only
        // the offset.
        g.Line.GetPropertyBlock(block);
        // The first two components scale the texture coordinates and the last two shift them. A
        // shift of 0.5 moves the two-texel stripe by one texel, which turns black at column 175
        // into white.
        block.SetVector("_MainTex_ST", new Vector4(1f, 1f, 0.5f, 0f));
        g.Line.SetPropertyBlock(block);
        host.RunFrame();
        using (var shot = target.Capture())
        {
            AssertNear(new Rgba(255, 255, 255), At(shot, 175, 250), "the scrolled line at its first probe");
            AssertNear(new Rgba(0, 0, 0), At(shot, 225, 250), "the scrolled line at its second probe");
        }

        // The side camera shows 0.64 units over 64 pixels, again 100 pixels a unit. Its half-unit
        // sprite covers about pixels 7 to 57, so (32, 32) lies inside it and (2, 2) outside.
        using (var rt = scene.Capture(g.Target))
        {
            AssertNear(new Rgba(255, 128, 0), rt.GetPixel(32, 32), "the sprite the second camera drew into its texture");
            AssertNear(new Rgba(10, 20, 30), rt.GetPixel(2, 2), "the second camera's background");
        }
        Assert.True(scene.LastFrame.DrawCalls > 0);
    }

    /// <summary>
    /// Registers source that cannot compile, draws a sprite with it, and expects the error colour
    /// in its place and a single log entry.
    /// </summary>
    [WindowFact]
    public void A_missing_or_broken_scene_shader_draws_magenta_and_is_logged()
    {
        var sink = new CapturingLogSink();
        // Added before the host opens so that nothing logged from then on is missed, and removed
        // in the finally block so that a failed assertion does not leave it attached for later
        // tests.
        Log.AddSink(sink);
        try
        {
            using var host = OpenHost();
            using var scene = new SceneRenderer();
            using var target = new UIRenderTarget(Width, Height);
            scene.RegisterShader(new SceneShaderSource("Test/Broken", "this is not glsl"));
            var camera = Gallery.MainCamera();
            var texture = Gallery.Solid(Color32.White);
            var sprite = new SceneObject("broken").AddComponent<SpriteRenderer>();
            // 16 pixels at 16 pixels per unit make a sprite one unit wide, 100 pixels around the
            // screen centre, where the probe at (200, 150) lands.
            sprite.Sprite = Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
            // Declaring the name is what lets Shader.Find below return a shader, although the
            // source registered under that name is not GLSL.
            Shader.Declare("Test/Broken", ShaderRenderState.Transparent, ShaderProperty.Texture("_MainTex"));
            sprite.SharedMaterial = new Material(Shader.Find("Test/Broken")!);
            using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));
            host.Run(2);

            using var shot = target.Capture();
            AssertNear(new Rgba(255, 0, 255), At(shot, 200, 150), "the error colour");
            // Exactly one entry: the failure must be reported, but not again each time the sprite
            // is drawn. The quotes in the search text tie the entry to this shader's name.
            Assert.Equal(1, sink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("'Test/Broken'")));
            // Nothing reads the local after its creation, so this keeps the camera reachable until
            // the capture has been checked.
            GC.KeepAlive(camera);
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Draws three quads that share mesh and material but differ in position and block colour, then
    /// checks both the frame's counters and the pixels. The counters alone would not show whether
    /// each instance kept its own colour.
    /// </summary>
    [WindowFact]
    public void Meshes_sharing_an_instancing_material_draw_in_one_instanced_call_with_their_block_colours()
    {
        using var host = OpenHost();
        using var scene = new SceneRenderer();
        using var target = new UIRenderTarget(Width, Height);
        // Fails here with a clear cause on a device without instancing, instead of at the draw
        // call counts below.
        Assert.True(RenderDevice.SupportsInstancing);
        var camera = Gallery.MainCamera();
        var mesh = new Engine.Rendering.Mesh("quad");
        mesh.SetVertices([new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        mesh.RecalculateBounds();
        // White is the material's own colour, so a quad whose block colour was ignored would show
        // white and miss its probe.
        var material = new Material(Shader.Find(Shader.UnlitColorName)!) { EnableInstancing = true, Color = Color.White };
        var block = new MaterialPropertyBlock();
        var colours = new[] { new Color32(230, 40, 40, 255), new Color32(40, 230, 40, 255), new Color32(40, 40, 230, 255) };
        for (int i = 0; i < 3; i++)
        {
            var obj = new SceneObject("instance " + i);
            // Places the quads at x = -1, 0 and 1, which are columns 100, 200 and 300. Scaled to
            // half a unit they are 50 pixels wide, so the first ends at column 125 and the next
            // begins at 175.
            obj.Transform.Position = new Vector3(i - 1f, 0f, 0f);
            obj.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = obj.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            // The same block is refilled for each quad. The probes pass only if each renderer
            // keeps the values the block held when it was set.
            block.SetColor("_Color", colours[i]);
            r.SetPropertyBlock(block);
        }
        using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));
        host.Run(2);

        // Three quads in one draw call, counted as one instanced batch. Anything else drawn in
        // this scene would raise the first number.
        Assert.Equal(1, scene.LastFrame.DrawCalls);
        Assert.Equal(1, scene.LastFrame.InstancedBatches);
        using var shot = target.Capture();
        for (int i = 0; i < 3; i++)
            AssertNear(new Rgba(colours[i].R, colours[i].G, colours[i].B), At(shot, 100 + 100 * i, 150), "instance " + i);
        // Column 150 lies in the gap between the first two quads, so it catches instances drawn
        // too large or in the wrong place.
        AssertNear(Background, At(shot, 150, 150), "between the instances");
        GC.KeepAlive(camera);
    }

    /// <summary>
    /// Splits two sprites between two cameras by layer and checks that the later camera adds its
    /// sprite without wiping what the earlier one drew.
    /// </summary>
    [WindowFact]
    public void A_second_camera_clearing_depth_only_draws_over_the_first_cameras_picture()
    {
        using var host = OpenHost();
        using var scene = new SceneRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var main = Gallery.MainCamera();
        // Takes in every layer but 3, while the second camera takes in layer 3 alone, so each
        // sprite can reach the target through one camera only.
        main.CullingMask = ~(1 << 3);
        var overObj = new SceneObject("over camera");
        overObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var over = overObj.AddComponent<Camera>();
        over.Orthographic = true;
        over.OrthographicSize = 1.5f;
        // Puts this camera after the main one, whose Depth is left at its default.
        over.Depth = 1f;
        over.CullingMask = 1 << 3;
        over.ClearFlags = CameraClearFlags.Depth;
        // A marker that must not appear. If this camera cleared colour as well as depth, the first
        // sprite and the background probe would both turn green.
        over.BackgroundColor = new Color(0f, 1f, 0f);
        var sprite = Sprite.Create(Gallery.Solid(Color32.White), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 32f);
        var first = new SceneObject("first").AddComponent<SpriteRenderer>();
        first.Sprite = sprite;
        first.Color = new Color32(220, 30, 30, 255);
        first.Transform.Position = new Vector3(-1f, 0f, 0f);
        var second = new SceneObject("second").AddComponent<SpriteRenderer>();
        second.Sprite = sprite;
        second.Color = new Color32(30, 60, 230, 255);
        second.Transform.Position = new Vector3(1f, 0f, 0f);
        second.SceneObject.Layer = 3;
        using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));
        host.Run(2);

        using var shot = target.Capture();
        AssertNear(new Rgba(220, 30, 30), At(shot, 100, 150), "the first camera's sprite");
        AssertNear(new Rgba(30, 60, 230), At(shot, 300, 150), "the second camera's sprite");
        AssertNear(Background, At(shot, 200, 50), "the first camera's background");
        GC.KeepAlive(main);
    }

    /// <summary>
    /// Covers two built-in shaders in one picture: the bar shader, fed by per-vertex data in
    /// texture channel 1, and the tint shader, fed by a material colour.
    /// </summary>
    [WindowFact]
    public void A_meshs_texture_channel_1_reaches_the_hud_bar_shader_and_the_tint_shader_multiplies_by_its_tint_colour()
    {
        using var host = OpenHost();
        using var scene = new SceneRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var main = Gallery.MainCamera();
        var bar = new Material(Shader.Find(Shader.HudBarName)!, "bar");
        // Two red quads a unit square: the left one carries white at alpha 0.5 in channel 1, the right one nothing.
        MeshRenderer Quad(string name, float x, Vector4 channel1)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices([new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0)]);
            mesh.SetColors(Enumerable.Repeat(new Color32(200, 40, 40, 255), 4));
            mesh.SetUVs(0, [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX]);
            // The four vertices carry the same value, so interpolation leaves it constant over the
            // quad and any inner pixel can be probed.
            mesh.SetUVs(1, Enumerable.Repeat(channel1, 4));
            mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
            var obj = new SceneObject(name);
            // Centres the quad 100 pixels above the bottom edge, at row 200 from the top, with
            // columns 100 and 300 for x = -1 and 1.
            obj.Transform.Position = new Vector3(x, -0.5f, 0);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = obj.AddComponent<MeshRenderer>();
            r.SharedMaterial = bar;
            return r;
        }
        Quad("blinking", -1f, new Vector4(1, 1, 1, 0.5f));
        // Zero in channel 1 must leave the vertex colour as it is, which makes this quad the
        // control for the blinking one.
        Quad("still", 1f, Vector4.Zero);
        var tint = new Material(Shader.Find(Shader.ParticlesTintName)!, "tint");
        tint.SetColor("_TintColor", new Color(0.2f, 0.8f, 0.4f, 1f));
        var sprite = new SceneObject("tinted").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(Gallery.Solid(Color32.White), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 32f);
        sprite.SharedMaterial = tint;
        sprite.Transform.Position = new Vector3(0f, 0.75f, 0f);
        using var drawer = host.AddDrawer(_ => scene.Draw(target, Background));
        host.Run(2);

        using var shot = target.Capture();
        // The channel colour times its alpha is added: 40 + 255 * 0.5 = 167.5, about 168, while
        // red reaches 200 + 127.5 and stops at 255. A blend towards white would give about 228 and
        // 148 instead.
        AssertNear(new Rgba(255, 168, 168), At(shot, 100, 200), "the quad blinking white at half strength");
        AssertNear(new Rgba(200, 40, 40), At(shot, 300, 200), "the quad without a blink");
        // White times the tint leaves the tint itself: 0.2, 0.8 and 0.4 of 255 are 51, 204 and
        // 102.
        AssertNear(new Rgba(51, 204, 102), At(shot, 200, 75), "the sprite times its tint colour");
        GC.KeepAlive(main);
    }

    /// <summary>The scene; pixel (px, py) from the top left is world (px / 100 - 2, (300 - py) / 100 - 1.5).</summary>
    private sealed class Gallery
    {
        public Gallery()
        {
            var main = MainCamera();
            // Layer 3 belongs to the side camera, so its orange sprite is kept out of the main
            // picture.
            main.CullingMask = ~(1 << 3);
            var white = Solid(Color32.White);
            var whiteSprite = Sprite.Create(white, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 32f);

            // Red behind the camera canvas (order 0), blue in front of it (order 10); both 50 pixels square.
            At("red", -1.25f, 1f, whiteSprite, new Color32(220, 30, 30, 255), 0);
            // The canvas below has order 5, between the 0 of red and the 10 of blue, so drawing by
            // sorting order alone decides who covers whom.
            At("blue", -1.25f, 0f, whiteSprite, new Color32(30, 60, 230, 255), 10);
            var canvasObj = new SceneObject("hud", typeof(RectTransform));
            var canvas = canvasObj.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = main;
            canvas.PlaneDistance = 5f;
            canvas.SortingOrder = 5;
            var imageObj = new SceneObject("hud image", typeof(RectTransform));
            var rt = (RectTransform)imageObj.Transform;
            rt.SetParent(canvasObj.Transform, false);
            // With anchors and pivot at the bottom left, size and position read as pixels from
            // that corner: the image covers columns 0 to 80 and the rows from 100 up to 300.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(80, 200);
            rt.AnchoredPosition = new Vector2(0, 100);
            imageObj.AddComponent<Image>().Color = new Color32(40, 200, 60, 255);

            // A quad whose shader reads texel 3 of a 2x2 float texture.
            var data = new Texture2D(2, 2, TextureFormat.RGBAFloat, name: "data");
            var texels = new float[16];
            // Texels 0 to 2 become opaque red, so reading the wrong one gives a colour far from
            // the expected blue.
            for (int i = 0; i < 3; i++) { texels[i * 4] = 1f; texels[i * 4 + 3] = 1f; }
            texels[12] = 0.2f; texels[13] = 0.6f; texels[14] = 0.9f; texels[15] = 1f;
            // Four texels of four floats are 64 bytes, the full size of the 2x2 RGBAFloat texture.
            data.LoadRawTextureData(MemoryMarshal.AsBytes(texels.AsSpan()));
            data.Apply();
            var dataShader = Shader.Declare("Test/DataTexture", ShaderRenderState.Opaque, ShaderProperty.Texture("_Data"), ShaderProperty.Int("_Index"));
            var dataMaterial = new Material(dataShader);
            dataMaterial.SetTexture("_Data", data);
            dataMaterial.SetInt("_Index", 3);
            var mesh = new Engine.Rendering.Mesh("quad");
            mesh.SetVertices([new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)]);
            mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
            mesh.RecalculateBounds();
            // Comes last because vertices, triangles and bounds must be in place before the mesh
            // is marked as no longer readable.
            mesh.UploadMeshData(markNoLongerReadable: true);
            var quad = new SceneObject("data quad");
            quad.Transform.Position = new Vector3(0f, 0.75f, 0f);
            quad.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            quad.AddComponent<MeshFilter>().SharedMesh = mesh;
            quad.AddComponent<MeshRenderer>().SharedMaterial = dataMaterial;

            // Two sprites on one material, coloured by their blocks.
            var shared = new Material(Shader.Find(Shader.SpritesDefaultName)!, "shared");
            var block = new MaterialPropertyBlock();
            var first = At("yellow", 1f, 1f, whiteSprite, Color32.White, 0);
            var second = At("cyan", 1.6f, 1f, whiteSprite, Color32.White, 0);
            // Both sprites get the very same material, which the test checks again after drawing.
            first.SharedMaterial = second.SharedMaterial = shared;
            block.SetColor("_Color", new Color(1f, 1f, 0f));
            first.SetPropertyBlock(block);
            block.SetColor("_Color", new Color(0f, 1f, 1f));
            second.SetPropertyBlock(block);
            SharedMaterialUsers = [first, second];

            // A line tiled with a black-and-white stripe, one repeat per world unit.
            var stripe = new Texture2D(2, 1, "stripe") { FilterMode = TextureFilterMode.Point, WrapMode = TextureWrapMode.Repeat };
            // Left texel black, right texel white, so each repeat starts with half a unit of
            // black. The line is two units long, so its coordinates pass 1 and need the Repeat
            // wrap mode.
            stripe.SetPixels32([new Color32(0, 0, 0, 255), Color32.White]);
            stripe.Apply();
            Line = new SceneObject("line").AddComponent<LineRenderer>();
            Line.SharedMaterial = new Material(Shader.Find(Shader.SpritesDefaultName)!, "line") { MainTexture = stripe };
            Line.TextureMode = LineTextureMode.Tile;
            Line.StartWidth = Line.EndWidth = 0.2f;
            // Runs from column 150 to 350 at row 250. The first repeat is black up to column 200
            // and white up to 250, which gives the probes at 175 and 225.
            Line.SetPositions([new(-0.5f, -1f, 0f), new(1.5f, -1f, 0f)]);

            // An overlay canvas over a sprite of the highest order, drawn after every camera.
            At("under overlay", 1.8f, -1.3f, whiteSprite, new Color32(220, 30, 30, 255), 1000);
            // This canvas keeps its default render mode and sorting order, yet must cover the
            // sprite of order 1000.
            var overlayObj = new SceneObject("overlay", typeof(RectTransform));
            overlayObj.AddComponent<Canvas>();
            var overlayImage = new SceneObject("overlay image", typeof(RectTransform));
            var ort = (RectTransform)overlayImage.Transform;
            ort.SetParent(overlayObj.Transform, false);
            ort.AnchorMin = ort.AnchorMax = ort.Pivot = Vector2.Zero;
            ort.SizeDelta = new Vector2(40, 40);
            ort.AnchoredPosition = new Vector2(360, 0);
            overlayImage.AddComponent<Image>().Color = new Color32(200, 100, 250, 255);

            // A second camera far to the side draws layer 3 into a 64x64 texture.
            Target = new RenderTexture(64, 64, "side view");
            var sideObj = new SceneObject("side camera");
            sideObj.Transform.Position = new Vector3(100f, 0f, -10f);
            var side = sideObj.AddComponent<Camera>();
            side.Orthographic = true;
            // Half the visible height, so 64 rows show 0.64 units.
            side.OrthographicSize = 0.32f;
            side.Depth = 1f;
            side.CullingMask = 1 << 3;
            side.BackgroundColor = new Color32(10, 20, 30, 255);
            side.TargetTexture = Target;
            At("orange", 100f, 0f, whiteSprite, new Color32(255, 128, 0, 255), 0).SceneObject.Layer = 3;
        }

        public LineRenderer Line { get; }
        public RenderTexture Target { get; }
        /// <summary>
        /// The sprites that share one material, kept so that the test can compare their materials
        /// after drawing.
        /// </summary>
        public SpriteRenderer[] SharedMaterialUsers { get; }

        /// <summary>
        /// Fixes the scale the probes rely on: a half-height of 1.5 units gives 3 units over the
        /// 300 rows. It stands at z = -10, away from the scene's plane at z = 0.
        /// </summary>
        public static Camera MainCamera()
        {
            var obj = new SceneObject("main camera");
            obj.Transform.Position = new Vector3(0f, 0f, -10f);
            var camera = obj.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 1.5f;
            camera.BackgroundColor = new Color32(24, 28, 40, 255);
            return camera;
        }

        public static Texture2D Solid(Color32 c)
        {
            var t = new Texture2D(16, 16, "solid");
            var pixels = new Color32[256];
            Array.Fill(pixels, c);
            t.SetPixels32(pixels);
            t.Apply();
            return t;
        }

        /// <summary>
        /// Places a sprite by its centre, because the sprites here have their pivot at (0.5, 0.5).
        /// The order decides overlaps, as z is 0 for each of them.
        /// </summary>
        private static SpriteRenderer At(string name, float x, float y, Sprite sprite, Color32 colour, int order)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = new Vector3(x, y, 0f);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = colour;
            r.SortingOrder = order;
            return r;
        }
    }

    /// <summary>The pixel at (x, y) counted from the top left, as the gallery's layout is written.</summary>
    private static Rgba At(ScreenCapture shot, int x, int y) => shot.GetPixel(x, Height - 1 - y);

    /// <summary>
    /// Allows 8 steps per channel for rounding and blending, so 229 passes for an expected 230.
    /// Alpha is not compared.
    /// </summary>
    private static void AssertNear(Rgba expected, Rgba actual, string what)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8;
        Assert.True(near, $"{what}: expected {expected}, found {actual}");
    }

    /// <summary>
    /// Creates the folder first, since the paths given to the engine lie in it. Screen and window
    /// share one size, and the window stays hidden.
    /// </summary>
    private DesktopHost OpenHost()
    {
        Directory.CreateDirectory(_folder);
        return new(new EngineOptions
        {
            ResourcesFolder = Path.Combine(_folder, "resources"),
            PersistentDataPath = Path.Combine(_folder, "user"),
            DataPath = _folder,
            ScreenWidth = Width,
            ScreenHeight = Height,
        }, new DesktopWindowOptions
        {
            Title = "Scene renderer test",
            Width = Width,
            Height = Height,
            Hidden = true,
            VSync = false,
            TargetFps = 0,
            Resizable = false,
            ShowFrameCounter = false,
            ClearColor = Background,
        });
    }
}
