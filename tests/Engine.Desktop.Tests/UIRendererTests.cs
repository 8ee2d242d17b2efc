/*
 * Drives the canvas renderer in a hidden desktop window: a test opens a host, builds the
 * TestCanvas scene, runs a few frames, then reads back pixels or the renderer's frame statistics.
 * Pixel tests draw into a UIRenderTarget from a drawer callback and capture it, while the batching
 * and mouse tests attach the renderer to the host. The host must be opened first, and captures and
 * LastFrame only mean something after frames have run. Pixel positions count y upwards from the
 * bottom edge. Ink, DarkPixels and AssertNear turn pixels into verdicts.
 */
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>The canvas renderer in a real window: the test canvas drawn off-screen and probed, uploads, batching and a mouse click.</summary>
[Collection("Engine")]
public sealed class UIRendererTests : IDisposable
{
    /// <summary>
    /// Serves as clear colour for both the window and the off-screen target, so a pixel that
    /// nothing was drawn on can be recognised.
    /// </summary>
    private static readonly Rgba Background = new(24, 28, 40);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives every test its own
    /// folder and Dispose removes only that one.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ui-renderer-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check is needed because Directory.Delete throws when the folder does not exist.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void Test_canvas_renders_slices_fill_text_and_button_the_right_way_up()
    {
        // Using declarations are disposed in reverse order: the drawer is detached first, then
        // target and renderer go, and the host closes last, while the graphics objects still have
        // a window to be released in.
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        using var target = new UIRenderTarget(TestCanvas.Width, TestCanvas.Height);
        var scene = new TestCanvas();
        // The renderer is not attached to the host here; it draws only because this callback runs
        // in a frame and hands renderer.Draw to the target, which clears to Background first.
        using var drawer = host.AddDrawer(_ => target.Render(Background, renderer.Draw));
        host.Run(2);

        using var shot = target.Capture();
        SaveScreenshot(shot);

        // Nine slices: the red corner is at the top left, the ring keeps its 8 pixels on a 300x200 panel.
        AssertNear(TestCanvas.Red, shot.GetPixel(23, 217));
        // With y counted upwards, (23, 23) is the bottom left corner and (23, 217) above it the
        // top left. An image drawn upside down would swap red and orange and fail both checks.
        AssertNear(TestCanvas.Orange, shot.GetPixel(23, 23));
        AssertNear(TestCanvas.Orange, shot.GetPixel(317, 217));
        AssertNear(TestCanvas.Orange, shot.GetPixel(317, 23));
        // The panel spans x 20 to 320 and y 20 to 220, so x 26 is 6 pixels in and still on the 8
        // pixel ring, while x 30 is 10 pixels in and past it. A ring stretched with the panel
        // would colour the second probe too.
        AssertNear(TestCanvas.Orange, shot.GetPixel(26, 120));
        AssertNear(TestCanvas.Navy, shot.GetPixel(30, 120));
        // The same ring test from the top edge at 220: y 216 is 4 pixels in, y 210 is 10 pixels
        // in.
        AssertNear(TestCanvas.Orange, shot.GetPixel(170, 216));
        AssertNear(TestCanvas.Navy, shot.GetPixel(170, 210));
        AssertNear(TestCanvas.Navy, shot.GetPixel(220, 150));
        // Radial fill at one half, clockwise from the bottom: the left half of the 64x64 image.
        AssertNear(TestCanvas.Green, shot.GetPixel(60 + 16, 140 + 32));
        // The right half is not filled, so the panel behind it shows through.
        AssertNear(TestCanvas.Navy, shot.GetPixel(60 + 48, 140 + 32));
        // Outside the panel: the clear colour.
        AssertNear(Background, shot.GetPixel(5, 5));
        AssertNear(Background, shot.GetPixel(400, 300));

        // Text: bright ink inside the label, some of it fully covered pixels (crisp, not smeared), none above it.
        var label = TestCanvas.LabelRect;
        // Bright counts glyph shapes, blurred or not; solid needs strokes that reach nearly full
        // white, which smeared text would lose.
        var (bright, solid) = Ink(shot, label);
        Assert.True(bright > 200, $"only {bright} bright pixels in the label");
        Assert.True(solid > 40, $"only {solid} fully white pixels: the text is blurred");
        // The first two ideographs (left 48 px) and the Latin word (right part) both have ink.
        Assert.True(Ink(shot, new Rect(label.X, label.Y, 48, label.Height)).Bright > 60, "no ink where the Chinese glyphs are");
        Assert.True(Ink(shot, new Rect(label.X + 130, label.Y, 80, label.Height)).Bright > 60, "no ink where the Latin glyphs are");
        // YMax is the label's upper edge, so this strip begins 4 pixels above the text and is 10
        // pixels high. Ink here would mean the text is shifted or flipped.
        Assert.Equal(0, Ink(shot, new Rect(label.X, label.YMax + 4, label.Width, 10)).Bright);

        // Button: its face colour at the side of the caption, dark caption ink in the middle.
        AssertNear(TestCanvas.ButtonFace, shot.GetPixel(350, 65));
        Assert.True(DarkPixels(shot, new Rect(360, 50, 80, 30)) > 30, "the button caption is missing");
        // The local is not read after it is built, so the runtime could collect it during the
        // frames; this keeps it reachable until the last check.
        GC.KeepAlive(scene);
    }

    [WindowFact]
    public void Static_frames_upload_nothing_and_draw_one_call_per_material_and_texture_run()
    {
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        renderer.Attach(host);
        var scene = new TestCanvas();
        host.Run(3);

        // LastFrame describes the latest frame only. The first frame has to upload geometry and
        // textures, so three frames are run and the last one is judged, with nothing changed in
        // between.
        var stats = renderer.LastFrame;
        Assert.False(stats.GeometryUploaded);
        Assert.Equal(0, stats.TextureUploads);
        // Panel, radial image, label, button face, caption: five runs of material and texture in drawing order.
        Assert.Equal(5, stats.Batches);
        Assert.Equal(5, stats.DrawCalls);
        // The vertex count must still cover the whole canvas: uploading nothing means the buffers
        // are reused, not that drawing is skipped.
        Assert.Equal(scene.Canvas.Batches.Sum(b => b.Vertices.Count), stats.Vertices);
    }

    [WindowFact]
    public void Changed_texture_pixels_are_uploaded_again_without_new_geometry()
    {
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        using var target = new UIRenderTarget(TestCanvas.Width, TestCanvas.Height);
        var scene = new TestCanvas();
        using var drawer = host.AddDrawer(_ => target.Render(Background, renderer.Draw));
        host.Run(2);

        var blue = new Color32(20, 40, 230, 255);
        var pixels = new Color32[64 * 64];
        // The whole 64x64 texture becomes one colour, so the probe below does not depend on which
        // texel it hits.
        Array.Fill(pixels, blue);
        scene.FillTexture.SetPixels32(pixels);
        scene.FillTexture.Apply();
        // Exactly one frame, because LastFrame must belong to the frame that picks up the change;
        // a second one would report no uploads again.
        host.RunFrame();

        Assert.Equal(1, renderer.LastFrame.TextureUploads);
        Assert.False(renderer.LastFrame.GeometryUploaded);
        using var shot = target.Capture();
        // (76, 172) is 60 + 16 and 140 + 32, a point in the filled left half of the radial image.
        AssertNear(blue, shot.GetPixel(76, 172));
    }

    [WindowFact]
    public void New_text_that_grows_the_atlas_is_drawn_in_the_same_frame()
    {
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        using var target = new UIRenderTarget(TestCanvas.Width, TestCanvas.Height);
        var scene = new TestCanvas();
        using var drawer = host.AddDrawer(_ => target.Render(Background, renderer.Draw));
        host.Run(2);
        // Taken after the first text is laid out, so a later higher value can only come from the
        // text set below.
        int generation = scene.Label.Font.AtlasGeneration;

        // Hundreds of new ideographs at a large size do not fit the first atlas.
        var many = new string(Enumerable.Range(0x4E00, 400).Select(c => (char)c).ToArray());
        scene.Label.FontSize = 40;
        // Lets lines run past the label's height instead of being cut, so that the long text
        // really asks for its glyphs.
        scene.Label.VerticalOverflow = VerticalWrapMode.Overflow;
        scene.Label.Content = many;
        host.RunFrame();

        Assert.True(scene.Label.Font.AtlasGeneration > generation, "the atlas did not grow");
        Assert.Same(scene.Label.Font.Texture, scene.Label.CanvasRenderer.Texture);
        // The caption's text was not touched, yet its renderer must hold the font's current
        // texture as well; one left on the old atlas would draw wrong or missing glyphs.
        Assert.Same(scene.ButtonLabel.Font.Texture, scene.ButtonLabel.CanvasRenderer.Texture);
        using var shot = target.Capture();
        Assert.True(Ink(shot, TestCanvas.LabelRect).Bright > 200, "the grown text is not drawn");
        Assert.True(DarkPixels(shot, new Rect(360, 50, 80, 30)) > 30, "the caption vanished when the atlas grew");
    }

    [WindowFact]
    public void A_mouse_click_in_the_window_clicks_the_button()
    {
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        renderer.Attach(host);
        var scene = new TestCanvas();
        host.Run(2);

        // Movement, press and release get a frame of their own, so the input system sees the
        // pointer over the button before the press, and the press before the release.
        host.MovePointer(TestCanvas.ButtonCentre);
        host.RunFrame();
        PlayMouseButton(down: true);
        host.RunFrame();
        Assert.Equal(SelectionState.Pressed, scene.Button.CurrentSelectionState);
        PlayMouseButton(down: false);
        host.RunFrame();
        host.RunFrame();

        Assert.Equal(1, scene.Button.Clicks);

        // A click beside the button does nothing.
        host.MovePointer(new Vector2(200, 300));
        host.RunFrame();
        PlayMouseButton(down: true);
        host.RunFrame();
        PlayMouseButton(down: false);
        host.RunFrame();
        Assert.Equal(1, scene.Button.Clicks);
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_falls_back_to_the_default_and_says_so()
    {
        var sink = new CapturingLogSink();
        // The log is process-wide, so the sink is added before the host opens, to miss nothing,
        // and removed in the finally block even when an assertion fails, or it would go on
        // collecting in later tests.
        Log.AddSink(sink);
        try
        {
            using var host = OpenHost();
            using var renderer = new UIRenderer();
            using var target = new UIRenderTarget(TestCanvas.Width, TestCanvas.Height);
            renderer.RegisterShader(new UIShaderSource("Test/Broken", "this is not glsl", null, []));
            var scene = new TestCanvas();
            // The name links the two sides: the material refers to the shader as Test/Broken, and
            // the renderer finds the source registered under the same name.
            scene.Radial.Material = new Engine.Rendering.Material(Engine.Rendering.Shader.Register("Test/Broken"));
            using var drawer = host.AddDrawer(_ => target.Render(Background, renderer.Draw));
            host.Run(2);

            Assert.True(sink.Contains(LogLevel.Error, "Test/Broken"));
            using var shot = target.Capture();
            // Green means the radial image was still drawn with its own texture, so the fallback
            // replaces the shader and not the image.
            AssertNear(TestCanvas.Green, shot.GetPixel(76, 172));
        }
        finally { Log.RemoveSink(sink); }
    }

    [WindowFact]
    public void Keywords_select_shader_variants()
    {
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        using var target = new UIRenderTarget(TestCanvas.Width, TestCanvas.Height);
        renderer.RegisterShader(new UIShaderSource("Test/Tint", """
            in vec4 fragColor;
            in vec4 fragUv0;
            uniform sampler2D _MainTex;
            uniform vec4 _Tint;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(_MainTex, fragUv0.xy) * fragColor;
            #ifdef TINT_ON
                c.rgb = _Tint.rgb;
            #endif
                finalColor = c;
            }
            """, null, [new UIUniform("_Tint", UIUniformKind.Color)]));
        var scene = new TestCanvas();
        var material = new Engine.Rendering.Material(Engine.Rendering.Shader.Register("Test/Tint", "_Tint"));
        // Set before the first frame although the keyword is off: _Tint is read only inside the
        // #ifdef, so the first capture must still be green.
        material.SetColor("_Tint", new Color(1f, 0f, 1f));
        scene.Radial.Material = material;
        using var drawer = host.AddDrawer(_ => target.Render(Background, renderer.Draw));
        host.Run(2);
        using (var plain = target.Capture()) AssertNear(TestCanvas.Green, plain.GetPixel(76, 172));

        // Only the keyword changes between the captures, so the turn to magenta shows that the
        // renderer picked the variant compiled with TINT_ON.
        material.EnableKeyword("TINT_ON");
        host.RunFrame();
        using var tinted = target.Capture();
        AssertNear(new Color32(255, 0, 255, 255), tinted.GetPixel(76, 172));
    }

    private static void PlayMouseButton(bool down) => MouseAutomation.SetButton(0, down);

    /// <summary>Pixels brighter than 200 in every channel, and of those the ones at 250 or more.</summary>
    private static (int Bright, int Solid) Ink(ScreenCapture shot, Rect r)
    {
        // The darkest channel decides, so coloured pixels do not count: (210, 205, 201) is bright,
        // (255, 255, 190) is not, and (252, 251, 250) is both bright and solid. The right and
        // upper edges of the rectangle are left out.
        int bright = 0, solid = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                var p = shot.GetPixel(x, y);
                int min = Math.Min(p.R, Math.Min(p.G, p.B));
                if (min > 200) bright++;
                if (min >= 250) solid++;
            }
        return (bright, solid);
    }

    /// <summary>
    /// Counts pixels whose brightest channel is below 80. Background (24, 28, 40) qualifies too, so
    /// the rectangle must lie on the button and not reach over its edge.
    /// </summary>
    private static int DarkPixels(ScreenCapture shot, Rect r)
    {
        int dark = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                var p = shot.GetPixel(x, y);
                if (Math.Max(p.R, Math.Max(p.G, p.B)) < 80) dark++;
            }
        return dark;
    }

    private static void AssertNear(Color32 expected, Rgba actual) => AssertNear(new Rgba(expected.R, expected.G, expected.B, expected.A), actual);

    private static void AssertNear(Rgba expected, Rgba actual)
    {
        // Allows 6 steps per channel for rounding and blending, so a red of 24 accepts 18 to 30.
        // Alpha is not compared.
        bool near = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(near, $"expected {expected}, found {actual}");
    }

    /// <summary>Keeps the capture: in the temp folder always, and in the folder UI_SCREENSHOTS names when it is set (docs/screenshots).</summary>
    private void SaveScreenshot(ScreenCapture shot)
    {
        string path = Path.Combine(_folder, "ui-test-canvas.png");
        shot.SavePng(path);
        // A size check only, to catch an empty or cut-off file; the picture itself is judged by
        // the pixel probes.
        Assert.True(new FileInfo(path).Length > 1000);
        if (Environment.GetEnvironmentVariable("UI_SCREENSHOTS") is { Length: > 0 } folder)
            shot.SavePng(Path.Combine(folder, "ui-test-canvas.png"));
    }

    /// <summary>
    /// Window and screen take the canvas's size, so canvas coordinates can be used directly as
    /// pointer and pixel positions. The data folders lie under the test's own folder and disappear
    /// with it.
    /// </summary>
    private DesktopHost OpenHost() => new(new EngineOptions
    {
        ResourcesFolder = Path.Combine(_folder, "resources"),
        PersistentDataPath = Path.Combine(_folder, "user"),
        DataPath = _folder,
        ScreenWidth = TestCanvas.Width,
        ScreenHeight = TestCanvas.Height,
    }, new DesktopWindowOptions
    {
        Title = "UI renderer test",
        Width = TestCanvas.Width,
        Height = TestCanvas.Height,
        Hidden = true,
        VSync = false,
        TargetFps = 0,
        Resizable = false,
        ShowFrameCounter = false,
        ClearColor = Background,
    });
}
