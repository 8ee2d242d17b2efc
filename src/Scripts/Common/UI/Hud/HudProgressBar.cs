using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Common;

/// <summary>A sprite drawn as a filled bar (a unit's health, say) by a world mesh renderer, outside the canvases: cut
/// horizontally, vertically or radially over 90, 180 or 360 degrees, and flashing a blink colour each time the fill
/// amount changes.</summary>
/// <remarks>
/// The blink colour travels in texture channel 1 of every vertex (the "Hud/ProgressBar" shader adds it); its alpha
/// rises from 0 to 1 and falls back to 0 over <see cref="blinkTime"/> seconds of game time. The sprite's texture reaches
/// the renderer through its property block, so every bar shares one material. The bar is rebuilt at the end of a frame
/// in which something changed, and every frame while it blinks.
/// </remarks>
public class HudProgressBar : Behaviour
{
    private static readonly Vector3 s_DefaultNormal = new(0f, 0f, -1f);
    private static readonly Vector4 s_DefaultTangent = new(1f, 0f, 0f, -1f);
    private static readonly VertexHelper s_VertexHelper = new();
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];
    private static readonly int s_MainTexId = Shader.PropertyToID("_MainTex");
    private static MaterialPropertyBlock? s_Mpb;

    [Serialized] private Sprite? m_Sprite;
    [Serialized] private Color m_Color = Color.White;
    [Serialized] private Color m_BlinkColor = Color.Clear;
    [Serialized] private float m_BlinkTime;
    [Serialized] private float m_FillAmount = 1f;
    [Serialized] private bool m_FillClockwise = true;
    [Serialized] private int m_FillOrigin;
    [Serialized] private FillMethod m_FillMethod = FillMethod.Horizontal;
    private Mesh? m_Mesh;
    private MeshFilter? m_MeshFilter;
    private Vector4 m_SpriteRect;
    private float m_BlinkStartTime;
    private bool m_BlinkRunning;
    private bool m_Dirty;
    private bool m_Rebuilding;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            m_Sprite = value;
            BindSprite();
            SetDirty();
        }
    }

    public Color color
    {
        get => m_Color;
        set { m_Color = value; SetDirty(); }
    }

    /// <summary>The blink colour; its alpha is rewritten by the blink.</summary>
    public Color blinkColor { get => m_BlinkColor; set => m_BlinkColor = value; }

    /// <summary>Seconds a blink lasts; 0 or less means no blink.</summary>
    public float blinkTime { get => m_BlinkTime; set => m_BlinkTime = value; }

    /// <summary>The fill fraction (not clamped); a change of 1e-4 or more starts a blink.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            if (MathF.Abs(value - m_FillAmount) < 1e-4f) return;
            m_FillAmount = value;
            if (m_BlinkTime > 0f)
            {
                m_BlinkStartTime = Time.GameTime;
                m_BlinkRunning = true;
            }
            SetDirty();
        }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set { m_FillClockwise = value; SetDirty(); }
    }

    public int fillOrigin
    {
        get => m_FillOrigin;
        set { m_FillOrigin = value; SetDirty(); }
    }

    /// <summary>The fill method; setting it resets <see cref="fillOrigin"/> to 0.</summary>
    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            m_FillOrigin = 0;
            m_FillMethod = value;
            SetDirty();
        }
    }

    /// <summary>True only while a rebuild runs.</summary>
    public bool isRebuilding => m_Rebuilding;

    /// <summary>True while a blink runs.</summary>
    public bool isBlinking => m_BlinkRunning;

    /// <summary>A rebuild is due at the end of the frame.</summary>
    public bool isDirty => m_Dirty;

    /// <summary>The own mesh, made on first need.</summary>
    protected internal Mesh mesh
    {
        get
        {
            if (m_Mesh is null || !IsAlive(m_Mesh))
            {
                m_Mesh = new Mesh("HudProgressBar");
                m_Mesh.MarkDynamic();
                m_MeshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
                m_MeshFilter.SharedMesh = m_Mesh;
            }
            return m_Mesh;
        }
    }

    public void SetDirty() => m_Dirty = true;

    /// <summary>Takes the sprite's drawing rectangle and gives the renderer its texture (white without a sprite, whose mesh is then cleared).</summary>
    public void BindSprite()
    {
        Texture texture = Texture2D.WhiteTexture;
        if (m_Sprite is not null && IsAlive(m_Sprite))
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var v in m_Sprite.Vertices)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }
            m_SpriteRect = new Vector4(min.X, min.Y, max.X, max.Y);
            texture = m_Sprite.Texture;
        }
        else if (m_Mesh is not null && IsAlive(m_Mesh)) m_Mesh.Clear();
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        var mpb = s_Mpb ??= new MaterialPropertyBlock();
        renderer.GetPropertyBlock(mpb);
        mpb.SetTexture(s_MainTexId, texture);
        renderer.SetPropertyBlock(mpb);
        mpb.Clear();
    }

    /// <summary>Updates the blink and writes the filled quad into the mesh.</summary>
    public void Rebuild()
    {
        m_Dirty = false;
        if (m_Sprite is null || !IsAlive(m_Sprite)) return;
        m_Rebuilding = true;
        try
        {
            UpdateBlink();
            GenerateFilledSprite();
        }
        finally { m_Rebuilding = false; }
    }

    protected override void Awake()
    {
        BindSprite();
        SetDirty();
    }

    protected override void OnDestroy()
    {
        // The mesh is this bar's alone.
        if (m_Mesh is not null && IsAlive(m_Mesh)) DestroyImmediate(m_Mesh);
        m_Mesh = null;
    }

    protected override void LateUpdate()
    {
        if (m_BlinkRunning || m_Dirty) Rebuild();
    }

    private void UpdateBlink()
    {
        if (!m_BlinkRunning) return;
        float t = 1f;
        // A blink time set to 0 or less while blinking ends the blink.
        if (m_BlinkTime > 0f) t = MathF.Min(1f, (Time.GameTime - m_BlinkStartTime) / m_BlinkTime);
        if (!(t < 1f)) { t = 1f; m_BlinkRunning = false; }
        m_BlinkColor = m_BlinkColor.WithAlpha(4f * t * (1f - t));
    }

    private void GenerateFilledSprite()
    {
        var vh = s_VertexHelper;
        vh.Clear();
        var m = mesh;
        float f = m_FillAmount;
        if (f < 0.001f)
        {
            m.Clear();
            return;
        }
        float xmin = m_SpriteRect.X, ymin = m_SpriteRect.Y, xmax = m_SpriteRect.Z, ymax = m_SpriteRect.W;
        var outer = m_Sprite!.OuterUV;
        float umin = outer.X, vmin = outer.Y, umax = outer.Z, vmax = outer.W;
        if (m_FillMethod == FillMethod.Horizontal)
        {
            if (m_FillOrigin == 1)
            {
                xmin = xmax - (xmax - xmin) * f;
                umin = umax - (umax - umin) * f;
            }
            else
            {
                xmax = xmin + (xmax - xmin) * f;
                umax = umin + (umax - umin) * f;
            }
        }
        else if (m_FillMethod == FillMethod.Vertical)
        {
            if (m_FillOrigin == 1)
            {
                ymin = ymax - (ymax - ymin) * f;
                vmin = vmax - (vmax - vmin) * f;
            }
            else
            {
                ymax = ymin + (ymax - ymin) * f;
                vmax = vmin + (vmax - vmin) * f;
            }
        }
        SetCorners(xmin, ymin, xmax, ymax, umin, vmin, umax, vmax);
        if (f >= 1f || m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            AddQuad(vh);
        }
        else if (m_FillMethod == FillMethod.Radial90)
        {
            if (RadialCut(s_Xy, s_Uv, f, m_FillClockwise, m_FillOrigin)) AddQuad(vh);
        }
        else if (m_FillMethod == FillMethod.Radial180)
        {
            for (int side = 0; side < 2; side++)
            {
                int even = m_FillOrigin > 1 ? 1 : 0;
                float fx0, fx1, fy0, fy1;
                if (m_FillOrigin is 0 or 2)
                {
                    fy0 = 0f; fy1 = 1f;
                    if (side == even) { fx0 = 0f; fx1 = 0.5f; }
                    else { fx0 = 0.5f; fx1 = 1f; }
                }
                else
                {
                    fx0 = 0f; fx1 = 1f;
                    if (side == even) { fy0 = 0.5f; fy1 = 1f; }
                    else { fy0 = 0f; fy1 = 0.5f; }
                }
                SetPart(xmin, ymin, xmax, ymax, umin, vmin, umax, vmax, fx0, fy0, fx1, fy1);
                float val = m_FillClockwise ? f * 2f - side : f * 2f - (1 - side);
                if (RadialCut(s_Xy, s_Uv, Math.Clamp(val, 0f, 1f), m_FillClockwise, (side + m_FillOrigin + 3) % 4)) AddQuad(vh);
            }
        }
        else if (m_FillMethod == FillMethod.Radial360)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                float fx0 = corner < 2 ? 0f : 0.5f, fx1 = corner < 2 ? 0.5f : 1f;
                float fy0 = corner is 0 or 3 ? 0f : 0.5f, fy1 = corner is 0 or 3 ? 0.5f : 1f;
                SetPart(xmin, ymin, xmax, ymax, umin, vmin, umax, vmax, fx0, fy0, fx1, fy1);
                float val = m_FillClockwise ? f * 4f - (corner + m_FillOrigin) % 4 : f * 4f - (3 - (corner + m_FillOrigin) % 4);
                if (RadialCut(s_Xy, s_Uv, Math.Clamp(val, 0f, 1f), m_FillClockwise, (corner + 2) % 4)) AddQuad(vh);
            }
        }
        vh.FillMesh(m);
    }

    private static void SetCorners(float xmin, float ymin, float xmax, float ymax, float umin, float vmin, float umax, float vmax)
    {
        s_Xy[0] = new Vector3(xmin, ymin, 0f);
        s_Xy[1] = new Vector3(xmin, ymax, 0f);
        s_Xy[2] = new Vector3(xmax, ymax, 0f);
        s_Xy[3] = new Vector3(xmax, ymin, 0f);
        s_Uv[0] = new Vector3(umin, vmin, 0f);
        s_Uv[1] = new Vector3(umin, vmax, 0f);
        s_Uv[2] = new Vector3(umax, vmax, 0f);
        s_Uv[3] = new Vector3(umax, vmin, 0f);
    }

    // The part (fx0, fy0)..(fx1, fy1) of the rectangle and of the texture rectangle.
    private static void SetPart(float xmin, float ymin, float xmax, float ymax, float umin, float vmin, float umax, float vmax,
        float fx0, float fy0, float fx1, float fy1)
    {
        SetCorners(
            Lerp(xmin, xmax, fx0), Lerp(ymin, ymax, fy0), Lerp(xmin, xmax, fx1), Lerp(ymin, ymax, fy1),
            Lerp(umin, umax, fx0), Lerp(vmin, vmax, fy0), Lerp(umin, umax, fx1), Lerp(vmin, vmax, fy1));
    }

    private void AddQuad(VertexHelper vh)
    {
        int i = vh.CurrentVertCount;
        Color32 c = m_Color;
        var blink = m_BlinkColor.ToVector4();
        for (int k = 0; k < 4; k++)
            vh.AddVert(s_Xy[k], c, new Vector4(s_Uv[k].X, s_Uv[k].Y, 0f, 0f), blink, Vector4.Zero, Vector4.Zero, s_DefaultNormal, s_DefaultTangent);
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Cuts the four corners (and their texture coordinates) to a radial fill of a quarter turn around
    /// <paramref name="corner"/>; false when nothing is left to draw.</summary>
    internal static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        if ((corner & 1) == 1) invert = !invert;
        if (!invert && fill > 0.999f) return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        if (invert) angle = 1f - angle;
        angle *= MathF.PI / 2f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    private static void RadialCut(Vector3[] p, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    p[i1].X = Lerp(p[i0].X, p[i2].X, cos);
                    p[i2].X = p[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    p[i2].Y = Lerp(p[i0].Y, p[i2].Y, sin);
                    p[i3].Y = p[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            if (!invert) p[i3].X = Lerp(p[i0].X, p[i2].X, cos);
            else p[i1].Y = Lerp(p[i0].Y, p[i2].Y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    p[i1].Y = Lerp(p[i0].Y, p[i2].Y, sin);
                    p[i2].Y = p[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    p[i2].X = Lerp(p[i0].X, p[i2].X, cos);
                    p[i3].X = p[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            if (invert) p[i3].Y = Lerp(p[i0].Y, p[i2].Y, sin);
            else p[i1].X = Lerp(p[i0].X, p[i2].X, cos);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
