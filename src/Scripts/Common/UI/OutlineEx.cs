using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Outline of a classic text drawn in one pass: every glyph quad is widened by the outline width and the outline's
/// colour, width, the glyph's atlas rectangle and a grey flag travel to the text's shader in extra vertex channels.</summary>
/// <remarks>
/// Channels: texture 0 (x, y) the moved atlas coordinate, z the width, w the grey flag; texture 1 the atlas rectangle before
/// widening (u min, v min, u max, v max); texture 2 the colour. The canvas is given texture channels 1 and 2. Without a
/// material of its own the effect draws with a shared material of the engine's outline text shader.
/// </remarks>
public class OutlineEx : MeshEffect
{
    private static readonly List<UIVertex> m_VetexList = new();
    private static Material? _defaultMaterial;

    public Color color = new(0f, 0f, 0f, 1f);
    public int width = 2;
    public bool isBatch = true;
    [Serialized] private Material? _material = null;
    private float grayFlag;
    private Text? myText;

    /// <summary>Times <see cref="OnFontChange"/> cleared and rebuilt the text (for diagnostics and tests).</summary>
    internal int FontChangeCount { get; private set; }

    /// <summary>The shared material of the outline text shader that effects without their own material draw with.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (!EngineObject.IsAlive(_defaultMaterial)) _defaultMaterial = new Material(Shader.Find(Shader.OutlineTextName)!, "OutlineEx Default");
            return _defaultMaterial!;
        }
    }

    public Font? font => myText is not null && IsAlive(myText) ? myText.Font : null;

    /// <summary>1 while the text is drawn grey, else 0.</summary>
    internal float GrayFlag => grayFlag;

    protected override void Awake()
    {
        base.Awake();
        myText = GetComponent<Text>();
        OutlineExFontFixer.Track(this);
        if (Graphic is null) return;
        SetMaterial(_material);
        CheckAndAdjustCanvasChannel();
        _Refresh();
    }

    protected override void OnDestroy()
    {
        OutlineExFontFixer.UnTrack(this);
        base.OnDestroy();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        CheckAndAdjustCanvasChannel();
    }

    public void SetMaterial(Material? material)
    {
        var g = Graphic;
        if (g is null) return;
        var m = IsAlive(material) ? material! : DefaultMaterial;
        g.Material = isBatch ? m : new Material(m);
        g.SetVerticesDirty();
    }

    public void SetGray(bool isGray)
    {
        grayFlag = isGray ? 1f : 0f;
        Graphic?.SetVerticesDirty();
    }

    public void OnFontChange()
    {
        var g = Graphic;
        if (g is null) return;
        FontChangeCount++;
        g.CanvasRenderer.Clear();
        g.SetAllDirty();
    }

    public void CheckAndAdjustCanvasChannel()
    {
        var canvas = Graphic?.Canvas;
        if (canvas is null) return;
        var channels = canvas.AdditionalShaderChannels;
        if ((channels & ShaderChannels.TexCoord1) == 0) channels |= ShaderChannels.TexCoord1;
        if ((channels & ShaderChannels.TexCoord2) == 0) channels |= ShaderChannels.TexCoord2;
        canvas.AdditionalShaderChannels = channels;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.GetUIVertexStream(m_VetexList);
        _ProcessVertices();
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_VetexList);
    }

    private void _Refresh() => Graphic?.SetVerticesDirty();

    private void _ProcessVertices()
    {
        float w = width;
        var canvas = Graphic?.Canvas;
        if (canvas is not null) w *= canvas.ScaleFactor;
        for (int i = 0, count = m_VetexList.Count - 3; i <= count; i += 3)
        {
            var v1 = m_VetexList[i];
            var v2 = m_VetexList[i + 1];
            var v3 = m_VetexList[i + 2];
            var p1 = new Vector2(v1.Position.X, v1.Position.Y);
            var p2 = new Vector2(v2.Position.X, v2.Position.Y);
            var p3 = new Vector2(v3.Position.X, v3.Position.Y);
            var min = _Min(p1, p2, p3);
            var max = _Max(p1, p2, p3);
            var center = (min + max) * 0.5f;

            var a = p2 - p1;
            var b = p3 - p2;
            var uvA = Uv(v2) - Uv(v1);
            var uvB = Uv(v3) - Uv(v2);
            Vector2 xEdge, yEdge, uX, uY;
            if (MathF.Abs(Vector2.Dot(Unit(a), Vector2.UnitX)) > MathF.Abs(Vector2.Dot(Unit(b), Vector2.UnitX)))
            {
                xEdge = a; uX = uvA; yEdge = b; uY = uvB;
            }
            else
            {
                xEdge = b; uX = uvB; yEdge = a; uY = uvA;
            }

            var uvMin = _Min(Uv(v1), Uv(v2), Uv(v3));
            var uvMax = _Max(Uv(v1), Uv(v2), Uv(v3));
            var rect = new Vector4(uvMin.X, uvMin.Y, uvMax.X, uvMax.Y);

            m_VetexList[i] = _SetNewPosAndUV(v1, center, w, xEdge, yEdge, uX, uY, rect);
            m_VetexList[i + 1] = _SetNewPosAndUV(v2, center, w, xEdge, yEdge, uX, uY, rect);
            m_VetexList[i + 2] = _SetNewPosAndUV(v3, center, w, xEdge, yEdge, uX, uY, rect);
        }
    }

    private UIVertex _SetNewPosAndUV(UIVertex v, Vector2 center, float w, Vector2 xEdge, Vector2 yEdge, Vector2 uX, Vector2 uY, Vector4 rect)
    {
        float ox = v.Position.X > center.X ? w : -w;
        float oy = v.Position.Y > center.Y ? w : -w;
        v.Position = new Vector3(v.Position.X + ox, v.Position.Y + oy, v.Position.Z);
        float sx = Vector2.Dot(xEdge, Vector2.UnitX) > 0f ? 1f : -1f;
        float sy = Vector2.Dot(yEdge, Vector2.UnitY) > 0f ? 1f : -1f;
        // An edge of no length carries no texture slope: that axis's coordinate stays where it was.
        float xLength = xEdge.Length(), yLength = yEdge.Length();
        var shift = Vector2.Zero;
        if (xLength > 1e-5f) shift += uX / xLength * ox * sx;
        if (yLength > 1e-5f) shift += uY / yLength * oy * sy;
        var uv = Uv(v) + shift;
        v.UV0 = new Vector4(uv.X, uv.Y, w, grayFlag);
        v.UV1 = rect;
        v.UV2 = new Vector4(color.R, color.G, color.B, color.A);
        return v;
    }

    private static Vector2 Uv(in UIVertex v) => new(v.UV0.X, v.UV0.Y);

    private static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l <= 1e-5f ? Vector2.Zero : v / l;
    }

    private static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => Vector2.Min(a, Vector2.Min(b, c));

    private static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => Vector2.Max(a, Vector2.Max(b, c));
}

/// <summary>Tracks every <see cref="OutlineEx"/>: when a font's atlas is rebuilt, the outlined texts of that font are cleared and
/// rebuilt once, in the earlier before-render hook.</summary>
public static class OutlineExFontFixer
{
    private static HashSet<OutlineEx>? m_Outlines;
    private static HashSet<Font>? m_DirtyFonts;
    private static bool m_Inited;

    /// <summary>Effects tracked now (for diagnostics and tests).</summary>
    internal static int TrackedCount => m_Outlines?.Count ?? 0;

    internal static bool IsTracked(OutlineEx outline) => m_Outlines?.Contains(outline) == true;

    public static void Track(OutlineEx outline)
    {
        if (!m_Inited) Init();
        m_Outlines!.Add(outline);
    }

    public static void UnTrack(OutlineEx outline)
    {
        if (!m_Inited || !EngineObject.IsAlive(outline)) return;
        m_Outlines!.Remove(outline);
    }

    private static void Init()
    {
        m_Outlines = new HashSet<OutlineEx>();
        m_DirtyFonts = new HashSet<Font>();
        Font.TextureRebuilt += OnFontTextureRebuild;
        m_Inited = true;
    }

    private static void OnFontTextureRebuild(Font font)
    {
        if (m_DirtyFonts!.Count == 0) Canvas.BeforeRenderEarly += PreWillRender;
        m_DirtyFonts.Add(font);
    }

    private static void PreWillRender()
    {
        m_Outlines!.RemoveWhere(o => !EngineObject.IsAlive(o));
        foreach (var outline in m_Outlines.ToArray())
        {
            var f = outline.font;
            if (f is not null && m_DirtyFonts!.Contains(f)) outline.OnFontChange();
        }
        m_DirtyFonts!.Clear();
        Canvas.BeforeRenderEarly -= PreWillRender;
    }
}
