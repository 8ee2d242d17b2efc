/*
 * Renders SDF and classic text in a hidden window and judges it by counting pixels of a marker
 * colour inside each label's box. Each test opens a host, draws its canvases through UIRenderer
 * into an offscreen target, captures it, saves the picture and then counts. White stands for the
 * glyph face, and red, green or blue for an effect, so a zero count proves the effect absent.
 * Boxes, labels and captured pixels all count from the bottom left, so no rows are flipped.
 */
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>The text shaders in a real window: SDF text with and without its outline and underlay keywords, and classic text
/// whose outline travels in texture channels 1 and 2, drawn only when the canvas carries them.</summary>
[Collection("Engine")]
public sealed class TextEffectsWindowTests : IDisposable
{
    private const int Width = 480, Height = 320;
    private static readonly Rgba Background = new(24, 28, 40);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "text-effects-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The host options point into this folder and Save writes there, so it exists before either
    /// test starts.
    /// </summary>
    public TextEffectsWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Stacks three labels with different materials in rows that do not overlap, so a colour found
    /// in one box can only come from that label.
    /// </summary>
    [WindowFact]
    public void Sdf_text_draws_its_face_and_its_outline_and_underlay_only_with_their_keywords()
    {
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // Without a material of its own this label keeps the font's default one and serves as the
        // control for the two keyword materials.
        var plain = Label(canvas, "plain", 20, 200, null);
        // A new material built from the default one, so the keyword and colours set here stay off
        // the plain label.
        var outlined = new Material(SdfFontAsset.Default.Material) { Name = "outlined" };
        outlined.EnableKeyword("OUTLINE_ON");
        outlined.SetColor("_OutlineColor", new Color(1, 0, 0, 1));
        outlined.SetFloat("_OutlineWidth", 0.5f);
        Label(canvas, "outlined", 20, 110, outlined);
        var shadowed = new Material(SdfFontAsset.Default.Material) { Name = "shadowed" };
        shadowed.EnableKeyword("UNDERLAY_ON");
        shadowed.SetColor("_UnderlayColor", new Color(0, 1, 0, 1));
        shadowed.SetFloat("_UnderlayOffsetX", 0.6f);
        shadowed.SetFloat("_UnderlayOffsetY", -0.6f);
        Label(canvas, "shadowed", 20, 20, shadowed);
        using var drawer = host.AddDrawer(_ => target.Render(Background, renderer.Draw));
        host.Run(2);
        using var shot = target.Capture();
        Save(shot, "sdf-text.png");

        var plainBox = new Rect(20, 200, 440, 90);
        var outlinedBox = new Rect(20, 110, 440, 90);
        var shadowedBox = new Rect(20, 20, 440, 90);
        // The minimum counts are loose floors, since the exact number depends on glyph shapes and
        // edge smoothing. The checks for absence use exactly zero.
        Assert.True(Count(shot, plainBox, IsWhite) > 300, "the plain face is missing");
        Assert.Equal(0, Count(shot, plainBox, IsRed));
        Assert.True(Count(shot, outlinedBox, IsWhite) > 200, "the outlined face is missing");
        Assert.True(Count(shot, outlinedBox, IsRed) > 150, "the outline is missing");
        Assert.True(Count(shot, shadowedBox, IsGreen) > 100, "the underlay is missing");
        Assert.Equal(0, Count(shot, shadowedBox, IsRed));
        GC.KeepAlive(plain);
    }

    /// <summary>
    /// Draws the same text, effect and material on two canvases that differ only in
    /// AdditionalShaderChannels, so a difference in outline can only come from the channels.
    /// </summary>
    [WindowFact]
    public void Classic_text_draws_the_outline_of_its_channels_only_on_a_canvas_that_carries_them()
    {
        using var host = OpenHost();
        using var renderer = new UIRenderer();
        using var target = new UIRenderTarget(Width, Height);
        var withChannels = new SceneObject("with", typeof(RectTransform)).AddComponent<Canvas>();
        withChannels.AdditionalShaderChannels = ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2;
        var without = new SceneObject("without", typeof(RectTransform)).AddComponent<Canvas>();
        var material = new Material(Shader.Find(Shader.OutlineTextName)!, "outline text");
        ClassicLabel(withChannels, 170, material);
        ClassicLabel(without, 20, material);
        using var drawer = host.AddDrawer(_ => target.Render(Background, renderer.Draw));
        host.Run(2);
        using var shot = target.Capture();
        Save(shot, "outline-text.png");

        var top = new Rect(20, 170, 440, 120);
        var bottom = new Rect(20, 20, 440, 120);
        Assert.True(Count(shot, top, IsBlue) > 150, "the outline from the channels is missing");
        Assert.True(Count(shot, top, IsWhite) > 100, "the face over the outline is missing");
        Assert.True(Count(shot, bottom, IsWhite) > 100, "the plain face is missing");
        // GlyphOutline ran for this label too, so the blue was written to its vertices but must
        // not reach the shader.
        Assert.Equal(0, Count(shot, bottom, IsBlue));
    }

    /// <summary>
    /// Places a 440x90 label whose lower left corner is (x, y), matching the boxes the test counts
    /// in. A null material leaves the text's own in place.
    /// </summary>
    private static SdfText Label(Canvas canvas, string name, float x, float y, Material? material)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(440, 90);
        var text = rt.SceneObject.AddComponent<SdfText>();
        text.Content = "SDF 文字";
        text.FontSize = 64;
        text.Alignment = TextAnchor.MiddleLeft;
        if (material is not null) text.FontSharedMaterial = material;
        return text;
    }

    private static void ClassicLabel(Canvas canvas, float y, Material material)
    {
        var rt = (RectTransform)new SceneObject("classic", typeof(RectTransform)).Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(20, y);
        rt.SizeDelta = new Vector2(440, 120);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = "描边 Ab";
        text.FontSize = 72;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Material = material;
        // The effect is a component beside the text, which lets it rewrite the glyph mesh in
        // ModifyMesh.
        rt.SceneObject.AddComponent<GlyphOutline>();
    }

    /// <summary>Widens each glyph quad by 4 units and puts its atlas rectangle, the width and a blue outline into the channels.</summary>
    private sealed class GlyphOutline : MeshEffect
    {
        /// <summary>
        /// Takes four vertices at a time as one glyph quad. An empty mesh skips the loop, and a
        /// remainder of fewer than four vertices is left alone.
        /// </summary>
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = new UIVertex();
            for (int q = 0; q + 3 < vh.CurrentVertCount; q += 4)
            {
                var corners = new UIVertex[4];
                for (int i = 0; i < 4; i++) { vh.PopulateUIVertex(ref v, q + i); corners[i] = v; }
                // Minimum and maximum make the result independent of the order in which the
                // corners are stored.
                float x0 = corners.Min(c => c.Position.X), x1 = corners.Max(c => c.Position.X);
                float y0 = corners.Min(c => c.Position.Y), y1 = corners.Max(c => c.Position.Y);
                float u0 = corners.Min(c => c.UV0.X), u1 = corners.Max(c => c.UV0.X);
                float v0 = corners.Min(c => c.UV0.Y), v1 = corners.Max(c => c.UV0.Y);
                // Atlas distance per unit of position, with 0 for a flat quad to avoid dividing by
                // zero. A quad 20 wide that spans u 0.10 to 0.20 gives 0.005, so moving an edge by
                // 4 moves u by 0.02.
                float du = x1 > x0 ? (u1 - u0) / (x1 - x0) : 0f, dv = y1 > y0 ? (v1 - v0) / (y1 - y0) : 0f;
                const float w = 4f;
                for (int i = 0; i < 4; i++)
                {
                    var c = corners[i];
                    float ox = c.Position.X > (x0 + x1) / 2 ? w : -w, oy = c.Position.Y > (y0 + y1) / 2 ? w : -w;
                    c.Position += new Vector3(ox, oy, 0);
                    // Shifting the coordinates along with the corners keeps the glyph at its size
                    // and leaves an empty margin for the outline. The third component passes the
                    // width on.
                    c.UV0 = new Vector4(c.UV0.X + du * ox, c.UV0.Y + dv * oy, w, 0f);
                    // The rectangle from before the widening, which marks where this glyph's own
                    // part of the atlas ends.
                    c.UV1 = new Vector4(u0, v0, u1, v1);
                    // The outline colour in bytes is about (0, 51, 255), inside the limits of
                    // IsBlue.
                    c.UV2 = new Vector4(0f, 0.2f, 1f, 1f);
                    vh.SetUIVertex(c, q + i);
                }
            }
        }
    }

    /// <summary>Keeps the capture in the temp folder, and in the folder UI_SCREENSHOTS names when it is set.</summary>
    private void Save(ScreenCapture shot, string name)
    {
        // Called before the assertions, so a failing test still leaves its picture in the
        // UI_SCREENSHOTS folder. Dispose removes the temp copy.
        shot.SavePng(Path.Combine(_folder, name));
        if (Environment.GetEnvironmentVariable("UI_SCREENSHOTS") is { Length: > 0 } folder) shot.SavePng(Path.Combine(folder, name));
    }

    /// <summary>
    /// The four tests exclude one another and the dark background matches none. Pixels blended at
    /// glyph edges mostly fall outside them, so the counts reflect solid colour.
    /// </summary>
    private static bool IsWhite(Rgba p) => p.R > 225 && p.G > 225 && p.B > 225;
    private static bool IsRed(Rgba p) => p.R > 200 && p.G < 60 && p.B < 60;
    private static bool IsGreen(Rgba p) => p.G > 200 && p.R < 60 && p.B < 60;
    private static bool IsBlue(Rgba p) => p.B > 200 && p.R < 40 && p.G < 80;

    /// <summary>
    /// Upper edges are excluded: the box (20, 200, 440, 90) covers columns 20 to 459 and rows 200
    /// to 289, so stacked boxes share no row.
    /// </summary>
    private static int Count(ScreenCapture shot, Rect r, Func<Rgba, bool> test)
    {
        int n = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
                if (test(shot.GetPixel(x, y))) n++;
        return n;
    }

    private DesktopHost OpenHost() => new(new EngineOptions
    {
        ResourcesFolder = Path.Combine(_folder, "resources"),
        PersistentDataPath = Path.Combine(_folder, "user"),
        DataPath = _folder,
        ScreenWidth = Width,
        ScreenHeight = Height,
    }, new DesktopWindowOptions
    {
        Title = "Text effects test",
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
