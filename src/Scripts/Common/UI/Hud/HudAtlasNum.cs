using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>A short text (a number over a unit's head) drawn as a world mesh of one quad per character, cut out of a
/// font's glyph atlas.</summary>
/// <remarks>
/// The row is centred on x = 0 and stands on y = 0, in atlas pixels (the transform scales it into the scene); the gap
/// between characters is <see cref="Padding"/>. The renderer draws with the font's material and gets the atlas through
/// its property block. Colour changes rewrite only the vertex colours; an animated <c>m_Color</c> reaches the mesh
/// after the clip wrote it. When the font's atlas grows (new texture, new coordinates) the text is built again.
/// </remarks>
public class HudAtlasNum : Behaviour
{
    private static readonly SimpleVertexHelper s_VertexHelper = new(16);
    private static readonly Vector3[] s_QuadPositions = new Vector3[4];
    private static readonly Vector2[] s_QuadUVs = new Vector2[4];
    private static readonly List<Color> s_Colors = new(24);
    private static readonly int s_MainTexId = Shader.PropertyToID("_MainTex");
    private static MaterialPropertyBlock? s_Mpb;

    /// <summary>Source of the glyph boxes, atlas coordinates and material.</summary>
    public Font? font;

    /// <summary>The characters shown.</summary>
    public string? text;

    [Serialized] private int m_Padding;
    [Serialized] private Color m_Color = Color.White;
    private Color lastColor = Color.Clear;
    private Mesh? _mesh;
    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;
    private Font? _materialFont;
    private bool _listening;

    /// <summary>x of the first glyph's left edge in the last build.</summary>
    public float StartX { get; private set; }

    /// <summary>The vertex colour; a change within the engine's colour tolerance does nothing.</summary>
    public Color Color
    {
        get => m_Color;
        set
        {
            if (value == lastColor) return;
            lastColor = value;
            m_Color = value;
            UpdateColor();
        }
    }

    /// <summary>Gap between characters, in glyph units; setting it always rebuilds.</summary>
    public int Padding
    {
        get => m_Padding;
        set
        {
            m_Padding = value;
            BuildMesh();
        }
    }

    /// <summary>The component's own mesh (made on first need).</summary>
    public Mesh Mesh
    {
        get
        {
            _meshFilter ??= GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
            if (_mesh is null || !IsAlive(_mesh))
            {
                _mesh = _meshFilter.SharedMesh is not null ? _meshFilter.Mesh : new Mesh("HudAtlasNum");
                _mesh.Name = "HudAtlasNum";
                _mesh.MarkDynamic();
                _meshFilter.SharedMesh = _mesh;
            }
            return _mesh;
        }
    }

    public void SetText(string str)
    {
        text = str;
        BuildMesh();
    }

    public void SetText(string str, int padding, Color color)
    {
        m_Padding = padding;
        Color = color;
        text = str;
        BuildMesh();
    }

    protected override void Awake()
    {
        _meshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        SetUpMaterial();
    }

    protected override void OnDestroy()
    {
        if (_listening) Font.TextureRebuilt -= OnFontRebuilt;
        _listening = false;
        // The mesh is this component's alone.
        if (_mesh is not null && IsAlive(_mesh)) DestroyImmediate(_mesh);
        _mesh = null;
    }

    protected override void OnAnimationPropertiesApplied()
    {
        if (m_Color == lastColor) return;
        lastColor = m_Color;
        UpdateColor();
    }

    private void SetUpMaterial()
    {
        if (font is null || !IsAlive(font)) return;
        _meshRenderer ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _meshRenderer.SharedMaterial = font.Material;
        var mpb = s_Mpb ??= new MaterialPropertyBlock();
        _meshRenderer.GetPropertyBlock(mpb);
        mpb.SetTexture(s_MainTexId, font.Material.MainTexture);
        _meshRenderer.SetPropertyBlock(mpb);
        mpb.Clear();
        _materialFont = font;
        if (!_listening) Font.TextureRebuilt += OnFontRebuilt;
        _listening = true;
    }

    private void OnFontRebuilt(Font rebuilt)
    {
        if (!IsAlive(this) || !ReferenceEquals(rebuilt, font)) return;
        SetUpMaterial();
        BuildMesh();
    }

    private void BuildMesh()
    {
        if (font is null || !IsAlive(font)) return;
        if (!ReferenceEquals(_materialFont, font)) SetUpMaterial();
        var vh = s_VertexHelper;
        vh.Clear();
        string s = text ?? "";
        // The glyphs must be in the atlas before their boxes can be read.
        font.RequestCharactersInTexture(s);
        int sum = 0;
        for (int i = 0; i < s.Length; i++)
        {
            font.GetCharacterInfo(CodepointAt(s, ref i), out var info);
            sum += info.GlyphWidth + m_Padding;
        }
        StartX = (m_Padding - sum) * 0.5f;
        float x = StartX;
        Color32 color = m_Color;
        for (int i = 0; i < s.Length; i++)
        {
            font.GetCharacterInfo(CodepointAt(s, ref i), out var info);
            float w = info.GlyphWidth, h = info.GlyphHeight;
            s_QuadPositions[0] = new Vector3(x, 0f, 0f);
            s_QuadPositions[1] = new Vector3(x, h, 0f);
            s_QuadPositions[2] = new Vector3(x + w, h, 0f);
            s_QuadPositions[3] = new Vector3(x + w, 0f, 0f);
            s_QuadUVs[0] = info.UvBottomLeft;
            s_QuadUVs[1] = info.UvTopLeft;
            s_QuadUVs[2] = info.UvTopRight;
            s_QuadUVs[3] = info.UvBottomRight;
            AddQuad(vh, s_QuadPositions, color, s_QuadUVs);
            x += w + m_Padding;
        }
        vh.FillMesh(Mesh);
    }

    private static void AddQuad(SimpleVertexHelper vertexHelper, Vector3[] quadPositions, Color32 color, Vector2[] quadUVs)
    {
        int i = vertexHelper.currentVertCount;
        for (int k = 0; k < 4; k++) vertexHelper.AddVert(quadPositions[k], color, quadUVs[k]);
        vertexHelper.AddTriangle(i, i + 1, i + 2);
        vertexHelper.AddTriangle(i + 2, i + 3, i);
    }

    private void UpdateColor()
    {
        var mesh = Mesh;
        s_Colors.Clear();
        for (int i = 0; i < mesh.VertexCount; i++) s_Colors.Add(m_Color);
        mesh.SetColors(s_Colors);
    }

    private static int CodepointAt(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }
        return s[i];
    }
}
