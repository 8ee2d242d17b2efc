/*
 * Builds the mesh of an interface image and also answers for its layout size and its pointer hits.
 * OnPopulateMesh picks one generator by the draw type; the generators get the drawn area from
 * GetDrawingDimensions or the slice borders from GetAdjustedBorders, and emit quads of four
 * vertices. Sprite pixels become interface units by division by pixelsPerUnit. Property setters
 * store a value and mark the graphic dirty when it changed. The alpha hit test goes the other way,
 * from a screen point through MapCoordinate to a texel. Scratch arrays are static, so one build
 * must end before another starts.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The system's own image: a sprite drawn simple, nine-sliced, tiled or filled, and also sliced-and-filled: a nine-sliced
/// sprite cut off along one axis by the fill amount, so a bar fills without squashing its corners.</summary>
/// <remarks>
/// In the sliced-and-filled mode a cut slice shows the matching part of its texture rather than a squeezed copy; with the
/// radial methods nothing is cut. A sprite without borders is drawn whole, as a simple image. Vertex building works in
/// class-wide scratch arrays and one per-instance array and allocates nothing.
/// </remarks>
public class ImageEx : MaskableGraphic, ISerializationCallbacks, ILayoutElement, IRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3, SlicedFilled = 4 }

    /// <summary>
    /// The first two methods cut along a line, the other three sweep an angle. The meaning of
    /// m_FillOrigin depends on the method chosen here.
    /// </summary>
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    /// <summary>
    /// For both linear methods origin 1 is the far end (right or top), which is why the generators
    /// can test m_FillOrigin == 1 without looking at the axis.
    /// </summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    /// <summary>
    /// These numbers follow the vertex order of a quad (bottom left, top left, top right, bottom
    /// right), so GenerateFilledSprite passes the origin straight to RadialCut as a corner index.
    /// Reordering them would turn the sweep around the wrong corner.
    /// </summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    /// <summary>
    /// Left and right have other numbers here than in Origin180, so an origin can't be carried over
    /// between the two methods.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    /// <summary>
    /// At four vertices per quad this allows 16250 quads; GenerateTiledSprite enlarges the tiles
    /// when their count would exceed it.
    /// </summary>
    private const int MaxTiledVertices = 65000;

    private static Material? s_ETC1DefaultUI;
    /// <summary>
    /// Slice edges, from the lower left to the upper right: index 0 and 3 are the outer edges, 1
    /// and 2 the inner ones. X holds the vertical lines and Y the horizontal ones, so four entries
    /// describe the whole grid of nine slices. s_UVScratch holds the texture coordinates of the
    /// same edges.
    /// </summary>
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    private static readonly Vector2[] s_UVScratch = new Vector2[4];
    /// <summary>
    /// The quad being filled radially, with s_Uv beside it. RadialCut changes both in place, so
    /// they must be set again before each part is cut.
    /// </summary>
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    [Serialized, FormerName("m_Frame")] private Sprite? m_Sprite;
    [Serialized] private Type m_Type = Type.Simple;
    [Serialized] private bool m_PreserveAspect;
    [Serialized] private bool m_FillCenter = true;
    [Serialized] private FillMethod m_FillMethod = FillMethod.Radial360;
    [Serialized] private float m_FillAmount = 1f;
    [Serialized] private bool m_FillClockwise = true;
    [Serialized] private int m_FillOrigin;
    private Sprite? m_OverrideSprite;
    private float m_AlphaHitTestMinimumThreshold;
    /// <summary>
    /// Slice edges after the fill limit is applied; s_VertScratch keeps the uncut ones, because the
    /// texture correction needs both.
    /// </summary>
    private readonly Vector2[] s_VertScratchPost = new Vector2[4];

    public Sprite? sprite
    {
        get => IsAlive(m_Sprite) ? m_Sprite : null;
        // A new sprite can change the texture and the preferred size as well as the vertices, so
        // everything is marked dirty; the drawing options below mark only the vertices.
        set { if (SetPropertyUtility.SetClass(ref m_Sprite, value)) SetAllDirty(); }
    }

    public Sprite? overrideSprite
    {
        get => IsAlive(m_OverrideSprite) ? m_OverrideSprite : null;
        set { if (SetPropertyUtility.SetClass(ref m_OverrideSprite, value)) SetAllDirty(); }
    }

    /// <summary>
    /// The override wins while it is alive. The ?? operator tests only the reference, so both
    /// getters first turn a destroyed sprite into null; reading the fields here instead would let a
    /// dead override hide a live sprite.
    /// </summary>
    private Sprite? activeSprite => overrideSprite ?? sprite;

    public Type type
    {
        get => m_Type;
        set { if (SetPropertyUtility.SetStruct(ref m_Type, value)) SetVerticesDirty(); }
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set { if (SetPropertyUtility.SetStruct(ref m_PreserveAspect, value)) SetVerticesDirty(); }
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set { if (SetPropertyUtility.SetStruct(ref m_FillCenter, value)) SetVerticesDirty(); }
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (!SetPropertyUtility.SetStruct(ref m_FillMethod, value)) return;
            SetVerticesDirty();
            // An origin number names a different side under each method, and 2 or 3 mean nothing
            // to the linear ones, so a change of method starts again at 0. Set fillOrigin after
            // fillMethod, or the value is lost.
            m_FillOrigin = 0;
        }
    }

    public float fillAmount
    {
        get => m_FillAmount;
        // The value is clamped before the comparison, so setting 1.5 on an image that is already
        // full counts as no change.
        set { if (SetPropertyUtility.SetStruct(ref m_FillAmount, Math.Clamp(value, 0f, 1f))) SetVerticesDirty(); }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set { if (SetPropertyUtility.SetStruct(ref m_FillClockwise, value)) SetVerticesDirty(); }
    }

    public int fillOrigin
    {
        get => m_FillOrigin;
        set { if (SetPropertyUtility.SetStruct(ref m_FillOrigin, value)) SetVerticesDirty(); }
    }

    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        // Only the hit test reads this value, so no redraw is requested.
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    public float eventAlphaThreshold
    {
        // The same field seen from the other end: a minimum alpha of 0.3 reads as 0.7 here, and
        // writing 0.7 stores 0.3.
        get => 1f - m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = 1f - value;
    }

    public bool hasBorder => activeSprite is { } s && s.Border.LengthSquared() > 0f;

    /// <summary>The sprite's pixels per unit over the canvas's reference value (100 for either when absent).</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit on a canvas with reference 100 gives 2, so 64 sprite
            // pixels cover 32 interface units.
            float spritePpu = activeSprite is { } s ? s.PixelsPerUnit : 100f;
            var canvas = Canvas;
            float reference = canvas is not null ? canvas.ReferencePixelsPerUnit : 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>The default material for sprites with a separate alpha texture (the default interface material here).</summary>
    public static Material defaultETC1GraphicMaterial
    {
        get
        {
            // Made on first use and shared by the whole class. The liveness test, rather than a
            // null test, makes a new one when the old material has been destroyed.
            if (!IsAlive(s_ETC1DefaultUI)) s_ETC1DefaultUI = new Material(DefaultGraphicMaterial) { Name = "Default UI Material (ETC1)" };
            return s_ETC1DefaultUI!;
        }
    }

    public override Material Material
    {
        get => base.Material;
        set => base.Material = value;
    }

    public override Texture MainTexture
    {
        get
        {
            // The sprite's texture comes first, then the material's, and plain white last, so the
            // result is not null even without a sprite.
            if (activeSprite is { } s) return s.Texture;
            var t = Material.MainTexture;
            return t is not null ? t : Texture2D.WhiteTexture;
        }
    }

    public virtual void OnBeforeSerialize() { }

    public override void OnAfterDeserialize()
    {
        // Loaded data doesn't pass through the setters, so the ranges are restored here: origins 0
        // to 1 for linear fills and 0 to 3 for radial ones. Radial90 uses the origin directly as
        // an index into arrays of four.
        if (m_FillOrigin < 0) m_FillOrigin = 0;
        else if (m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical && m_FillOrigin > 1) m_FillOrigin = 0;
        else if (m_FillOrigin > 3) m_FillOrigin = 0;
        // Math.Clamp hands NaN through unchanged, so it is caught first and read as a full image.
        m_FillAmount = float.IsNaN(m_FillAmount) ? 1f : Math.Clamp(m_FillAmount, 0f, 1f);
        base.OnAfterDeserialize();
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size, collapsing the anchors to the minimum anchor.</summary>
    public virtual void SetNativeSize()
    {
        if (activeSprite is not { } s || RectTransform is not { } rt) return;
        float ppu = pixelsPerUnit;
        // With both anchors at one point the size delta is the full size and no longer depends on
        // the parent's extent. A 128 pixel wide sprite with a pixelsPerUnit of 2 becomes 64 units
        // wide.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The generators use activeSprite without a null check of their own and rely on this test.
        if (activeSprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (m_Type)
        {
            case Type.Simple: GenerateSimpleSprite(vh, m_PreserveAspect); break;
            case Type.Sliced: GenerateSlicedSprite(vh); break;
            case Type.Tiled: GenerateTiledSprite(vh); break;
            case Type.Filled: GenerateFilledSprite(vh, m_PreserveAspect); break;
            case Type.SlicedFilled: GenerateSlicedFilledSprite(vh); break;
        }
    }

    private void GenerateSlicedFilledSprite(VertexHelper vh)
    {
        if (!hasBorder)
        {
            GenerateSimpleSprite(vh, false);
            return;
        }
        var sprite = activeSprite!;
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        var padding = sprite.Padding;
        float ppu = pixelsPerUnit;
        var rect = GetPixelAdjustedRect();
        var border = GetAdjustedBorders(sprite.Border / ppu, rect);
        var s = s_VertScratch;
        var u = s_UVScratch;
        var p = s_VertScratchPost;

        // Edges are first measured from the rectangle's lower left corner; its position is added
        // in the loop below. The outer edges are moved in by the sprite's padding, the inner ones
        // by the adjusted borders.
        s[0] = new Vector2(padding.X / ppu, padding.Y / ppu);
        s[1] = new Vector2(border.X, border.Y);
        s[2] = new Vector2(rect.Width - border.Z, rect.Height - border.W);
        s[3] = new Vector2(rect.Width - padding.Z / ppu, rect.Height - padding.W / ppu);
        u[0] = new Vector2(outer.X, outer.Y);
        u[1] = new Vector2(inner.X, inner.Y);
        u[2] = new Vector2(inner.Z, inner.W);
        u[3] = new Vector2(outer.Z, outer.W);

        // These become the limits of the visible part. A linear fill moves one of them: width 100
        // at 0.5 ends at 50 from the left, or starts at 50 with origin 1. Radial methods leave
        // them at the full drawn area.
        var d = GetDrawingDimensions(m_PreserveAspect);
        float xMin = d.X, yMin = d.Y, xMax = d.Z, yMax = d.W;
        if (m_FillMethod == FillMethod.Horizontal)
        {
            float a = (xMax - xMin) * m_FillAmount;
            if (m_FillOrigin == 1) xMin = xMax - a;
            else xMax = xMin + a;
        }
        else if (m_FillMethod == FillMethod.Vertical)
        {
            float a = (yMax - yMin) * m_FillAmount;
            if (m_FillOrigin == 1) yMin = yMax - a;
            else yMax = yMin + a;
        }

        for (int i = 0; i < 4; i++)
        {
            s[i] += rect.Position;
            // Each edge is pushed back to the limit, so slices wholly past it collapse to no
            // width. With edges 0, 10, 90, 100 and a limit of 50, the result is 0, 10, 50, 50: the
            // left cap whole, the centre cut and the right cap gone.
            p[i] = m_FillOrigin == 1
                ? new Vector2(MathF.Max(xMin, s[i].X), MathF.Max(yMin, s[i].Y))
                : new Vector2(MathF.Min(xMax, s[i].X), MathF.Min(yMax, s[i].Y));
        }

        // A cut slice shows the part of its texture it still covers. A slice of no width has no texture to show
        // per unit: its coordinates stay as they are.
        for (int axis = 0; axis < 2; axis++)
        {
            if (m_FillOrigin == 1)
            {
                for (int i = 2; i >= 0; i--)
                {
                    float si = Axis(s[i], axis), sn = Axis(s[i + 1], axis), pi = Axis(p[i], axis);
                    // Filling from the far end moves the lower edge of a slice, so its texture
                    // coordinate is measured back from the upper edge, which stays put. Edges 10
                    // and 90 with coordinates 0.1 and 0.9, cut at 50, give 0.9 - 0.01 * 40 = 0.5.
                    if (pi > si && sn - si != 0f)
                    {
                        float ui = Axis(u[i], axis), un = Axis(u[i + 1], axis);
                        SetAxis(ref u[i], axis, un - (un - ui) / (sn - si) * (sn - pi));
                    }
                }
            }
            else
            {
                for (int i = 0; i < 3; i++)
                {
                    float si = Axis(s[i], axis), sn = Axis(s[i + 1], axis), pn = Axis(p[i + 1], axis);
                    // Here the upper edge moved. Edges 10 and 90 with coordinates 0.1 and 0.9, cut
                    // at 50, give 0.1 + 0.01 * 40 = 0.5. Slices past the cut also get new
                    // coordinates, even outside the sprite, but they have no width and so don't
                    // show.
                    if (pn < sn && sn - si != 0f)
                    {
                        float ui = Axis(u[i], axis), un = Axis(u[i + 1], axis);
                        SetAxis(ref u[i + 1], axis, ui + (un - ui) / (sn - si) * (pn - si));
                    }
                }
            }
        }

        Color32 c = Color;
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1) continue;
                AddQuad(vh, new Vector2(p[x].X, p[y].Y), new Vector2(p[x + 1].X, p[y + 1].Y), c,
                    new Vector2(u[x].X, u[y].Y), new Vector2(u[x + 1].X, u[y + 1].Y));
            }
        }
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>
    /// One quad over the drawn area with the sprite's outer texture coordinates. The sliced modes
    /// come here for sprites without borders and pass false, so the aspect setting has no effect on
    /// them there.
    /// </summary>
    private void GenerateSimpleSprite(VertexHelper vh, bool preserveAspect)
    {
        var v = GetDrawingDimensions(preserveAspect);
        var uv = activeSprite!.OuterUV;
        Color32 c = Color;
        vh.Clear();
        vh.AddVert(new Vector3(v.X, v.Y, 0f), c, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(v.X, v.W, 0f), c, new Vector2(uv.X, uv.W));
        vh.AddVert(new Vector3(v.Z, v.W, 0f), c, new Vector2(uv.Z, uv.W));
        vh.AddVert(new Vector3(v.Z, v.Y, 0f), c, new Vector2(uv.Z, uv.Y));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    private void GenerateSlicedSprite(VertexHelper vh)
    {
        if (!hasBorder)
        {
            GenerateSimpleSprite(vh, false);
            return;
        }
        var sprite = activeSprite!;
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        float ppu = pixelsPerUnit;
        var padding = sprite.Padding / ppu;
        var rect = GetPixelAdjustedRect();
        var border = GetAdjustedBorders(sprite.Border / ppu, rect);

        // The corners keep their border size while the middle row and column take up what is left:
        // a width of 200 with borders of 10 gives edges 0, 10, 190, 200 when there is no padding.
        s_VertScratch[0] = new Vector2(padding.X, padding.Y);
        s_VertScratch[3] = new Vector2(rect.Width - padding.Z, rect.Height - padding.W);
        s_VertScratch[1] = new Vector2(border.X, border.Y);
        s_VertScratch[2] = new Vector2(rect.Width - border.Z, rect.Height - border.W);
        for (int i = 0; i < 4; i++) s_VertScratch[i] += rect.Position;

        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);

        Color32 c = Color;
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cell 1, 1 is the centre; leaving it out draws only the frame.
                if (!m_FillCenter && x == 1 && y == 1) continue;
                AddQuad(vh,
                    new Vector2(s_VertScratch[x].X, s_VertScratch[y].Y), new Vector2(s_VertScratch[x + 1].X, s_VertScratch[y + 1].Y), c,
                    new Vector2(s_UVScratch[x].X, s_UVScratch[y].Y), new Vector2(s_UVScratch[x + 1].X, s_UVScratch[y + 1].Y));
            }
        }
    }

    private void GenerateTiledSprite(VertexHelper vh)
    {
        var sprite = activeSprite!;
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        var spriteBorder = sprite.Border;
        var spriteSize = sprite.Rect.Size;
        float ppu = pixelsPerUnit;
        var rect = GetPixelAdjustedRect();
        // A tile is the sprite without its borders: 100 pixels with borders of 10 on both sides
        // make a tile of 80 units at a pixelsPerUnit of 1.
        float tileWidth = (spriteSize.X - spriteBorder.X - spriteBorder.Z) / ppu;
        float tileHeight = (spriteSize.Y - spriteBorder.Y - spriteBorder.W) / ppu;
        var border = GetAdjustedBorders(spriteBorder / ppu, rect);

        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        float xMin = border.X, xMax = rect.Width - border.Z;
        float yMin = border.Y, yMax = rect.Height - border.W;
        vh.Clear();
        var clipped = uvMax;
        // A sprite that is all border has no centre to repeat, so one tile spans the whole middle;
        // this also keeps the divisions below from using a tile size of zero.
        if (tileWidth <= 0f) tileWidth = xMax - xMin;
        if (tileHeight <= 0f) tileHeight = yMax - yMin;
        Color32 c = Color;
        var pos = rect.Position;
        bool bordered = hasBorder;

        // The sampler can repeat only a whole texture. Borders, a packed sprite or another wrap
        // mode therefore need a separate quad for each tile.
        if (bordered || sprite.Packed || sprite.Texture.WrapMode != TextureWrapMode.Repeat)
        {
            long nTilesW, nTilesH;
            if (m_FillCenter)
            {
                nTilesW = (long)Math.Ceiling((xMax - xMin) / tileWidth);
                nTilesH = (long)Math.Ceiling((yMax - yMin) / tileHeight);
                // Borders add a column and a row on each side, hence the 2: 3 by 2 tiles make 5 *
                // 4 quads, or 80 vertices. Working in double keeps huge counts from tiny tiles
                // from overflowing the product.
                double nVertices = bordered ? (nTilesW + 2.0) * (nTilesH + 2.0) * 4.0 : nTilesW * (double)nTilesH * 4.0;
                if (nVertices > MaxTiledVertices)
                {
                    LogTooManyTiles();
                    double maxTiles = MaxTiledVertices / 4.0;
                    double imageRatio = bordered ? (nTilesW + 2.0) / (nTilesH + 2.0) : (double)nTilesW / nTilesH;
                    // The two targets multiply to the 16250 quads allowed. With borders they
                    // include the border rows and columns, so 2 comes off each to leave the centre
                    // tiles.
                    double targetW = Math.Sqrt(maxTiles / imageRatio);
                    double targetH = targetW * imageRatio;
                    if (bordered) { targetW -= 2; targetH -= 2; }
                    nTilesW = (long)Math.Floor(targetW);
                    nTilesH = (long)Math.Floor(targetH);
                    // Tiles are stretched so that the smaller count still spans the whole centre.
                    tileWidth = (xMax - xMin) / nTilesW;
                    tileHeight = (yMax - yMin) / nTilesH;
                }
            }
            else if (bordered)
            {
                nTilesW = (long)Math.Ceiling((xMax - xMin) / tileWidth);
                nTilesH = (long)Math.Ceiling((yMax - yMin) / tileHeight);
                // Without a centre only the frame counts: two strips of tiles per axis and four
                // corners. For 3 by 2 tiles that is 14 quads, or 56 vertices.
                double nVertices = ((nTilesH + 1.0) * 2.0 + (nTilesW + 1.0) * 2.0) * 4.0;
                if (nVertices > MaxTiledVertices)
                {
                    LogTooManyTiles();
                    double maxTiles = MaxTiledVertices / 4.0;
                    double imageRatio = (double)nTilesW / nTilesH;
                    // Chosen so that twice the sum of both counts plus the four corners comes to
                    // the 16250 quads allowed; rounding down keeps it within the limit.
                    double targetW = (maxTiles - 4) / (2 * (1.0 + imageRatio));
                    double targetH = targetW * imageRatio;
                    nTilesW = (long)Math.Floor(targetW);
                    nTilesH = (long)Math.Floor(targetH);
                    tileWidth = (xMax - xMin) / nTilesW;
                    tileHeight = (yMax - yMin) / nTilesH;
                }
            }
            else nTilesW = nTilesH = 0;

            if (m_FillCenter)
            {
                for (long j = 0; j < nTilesH; j++)
                {
                    float y1 = yMin + j * tileHeight, y2 = yMin + (j + 1) * tileHeight;
                    // The last tile is cut at the edge together with its texture, not squeezed. A
                    // centre of 200 with tiles of 80 needs 3 rows; the third runs from 160 to 240,
                    // is cut at 200 and shows half of the tile's texture.
                    if (y2 > yMax) { clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1); y2 = yMax; }
                    // The last column of the previous row may have left a cut value here, so each
                    // row starts again with the full tile.
                    clipped.X = uvMax.X;
                    for (long i = 0; i < nTilesW; i++)
                    {
                        float x1 = xMin + i * tileWidth, x2 = xMin + (i + 1) * tileWidth;
                        if (x2 > xMax) { clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1); x2 = xMax; }
                        AddQuad(vh, new Vector2(x1, y1) + pos, new Vector2(x2, y2) + pos, c, uvMin, clipped);
                    }
                }
            }
            if (bordered)
            {
                // The centre loops may have left both coordinates cut; the side strips, and then
                // the top and bottom strips, each start from the full tile.
                clipped = uvMax;
                for (long j = 0; j < nTilesH; j++)
                {
                    float y1 = yMin + j * tileHeight, y2 = yMin + (j + 1) * tileHeight;
                    if (y2 > yMax) { clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1); y2 = yMax; }
                    // The left and right borders repeat only along the height; across, they keep
                    // the border's width and take the texture between the outer and inner
                    // coordinates.
                    AddQuad(vh, new Vector2(0, y1) + pos, new Vector2(xMin, y2) + pos, c, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, clipped.Y));
                    AddQuad(vh, new Vector2(xMax, y1) + pos, new Vector2(rect.Width, y2) + pos, c, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, clipped.Y));
                }
                clipped = uvMax;
                for (long i = 0; i < nTilesW; i++)
                {
                    float x1 = xMin + i * tileWidth, x2 = xMin + (i + 1) * tileWidth;
                    if (x2 > xMax) { clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1); x2 = xMax; }
                    AddQuad(vh, new Vector2(x1, 0) + pos, new Vector2(x2, yMin) + pos, c, new Vector2(uvMin.X, outer.Y), new Vector2(clipped.X, uvMin.Y));
                    AddQuad(vh, new Vector2(x1, yMax) + pos, new Vector2(x2, rect.Height) + pos, c, new Vector2(uvMin.X, uvMax.Y), new Vector2(clipped.X, outer.W));
                }
                // The corners are drawn once each, at border size, and don't repeat.
                AddQuad(vh, new Vector2(0, 0) + pos, new Vector2(xMin, yMin) + pos, c, new Vector2(outer.X, outer.Y), new Vector2(uvMin.X, uvMin.Y));
                AddQuad(vh, new Vector2(xMax, 0) + pos, new Vector2(rect.Width, yMin) + pos, c, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
                AddQuad(vh, new Vector2(0, yMax) + pos, new Vector2(xMin, rect.Height) + pos, c, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
                AddQuad(vh, new Vector2(xMax, yMax) + pos, new Vector2(rect.Width, rect.Height) + pos, c, new Vector2(uvMax.X, uvMax.Y), new Vector2(outer.Z, outer.W));
            }
        }
        else
        {
            // One quad whose texture coordinates run past 1: the repeating texture tiles itself.
            var uvScale = new Vector2((xMax - xMin) / tileWidth, (yMax - yMin) / tileHeight);
            if (m_FillCenter)
                AddQuad(vh, new Vector2(xMin, yMin) + pos, new Vector2(xMax, yMax) + pos, c, uvMin * uvScale, uvMax * uvScale);
        }
    }

    private void LogTooManyTiles()
        => Log.Error("Too many sprite tiles on Image \"" + Name + "\". The tile size will be increased. To remove the limit on the number of tiles, "
            + "convert the Sprite to an Advanced texture, remove the borders, clear the Packing tag and set the Wrap mode to Repeat.");

    private void GenerateFilledSprite(VertexHelper vh, bool preserveAspect)
    {
        vh.Clear();
        // Below this amount the mesh stays empty; the helper was cleared just before, so no older
        // vertices remain.
        if (m_FillAmount < 0.001f) return;
        var v = GetDrawingDimensions(preserveAspect);
        var outer = activeSprite!.OuterUV;
        float tx0 = outer.X, ty0 = outer.Y, tx1 = outer.Z, ty1 = outer.W;

        if (m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            if (m_FillMethod == FillMethod.Horizontal)
            {
                // Position and texture are cut by the same fraction, so the picture is cropped and
                // not squeezed. Between 0 and 200 with an amount of 0.25, the quad ends at 50 and
                // shows the first quarter of the texture; origin 1 keeps the last quarter.
                float fill = (tx1 - tx0) * m_FillAmount;
                if (m_FillOrigin == 1) { v.X = v.Z - (v.Z - v.X) * m_FillAmount; tx0 = tx1 - fill; }
                else { v.Z = v.X + (v.Z - v.X) * m_FillAmount; tx1 = tx0 + fill; }
            }
            else
            {
                float fill = (ty1 - ty0) * m_FillAmount;
                if (m_FillOrigin == 1) { v.Y = v.W - (v.W - v.Y) * m_FillAmount; ty0 = ty1 - fill; }
                else { v.W = v.Y + (v.W - v.Y) * m_FillAmount; ty1 = ty0 + fill; }
            }
        }

        s_Xy[0] = new Vector3(v.X, v.Y, 0); s_Xy[1] = new Vector3(v.X, v.W, 0); s_Xy[2] = new Vector3(v.Z, v.W, 0); s_Xy[3] = new Vector3(v.Z, v.Y, 0);
        s_Uv[0] = new Vector3(tx0, ty0, 0); s_Uv[1] = new Vector3(tx0, ty1, 0); s_Uv[2] = new Vector3(tx1, ty1, 0); s_Uv[3] = new Vector3(tx1, ty0, 0);
        Color32 c = Color;

        // Linear fills are already cut and a full radial fill needs no cut, so both go to the
        // single quad at the end.
        if (m_FillAmount < 1f && m_FillMethod is not (FillMethod.Horizontal or FillMethod.Vertical))
        {
            if (m_FillMethod == FillMethod.Radial90)
            {
                if (RadialCut(s_Xy, s_Uv, m_FillAmount, m_FillClockwise, m_FillOrigin)) AddQuad(vh, s_Xy, c, s_Uv);
            }
            else if (m_FillMethod == FillMethod.Radial180)
            {
                for (int side = 0; side < 2; side++)
                {
                    float fx0, fx1, fy0, fy1;
                    // For top and right the halves swap places, so that side 0 stays the half
                    // which a clockwise sweep from the origin reaches first.
                    int even = m_FillOrigin > 1 ? 1 : 0;
                    if (m_FillOrigin == 0 || m_FillOrigin == 2)
                    {
                        fy0 = 0f; fy1 = 1f;
                        if (side == even) { fx0 = 0f; fx1 = 0.5f; } else { fx0 = 0.5f; fx1 = 1f; }
                    }
                    else
                    {
                        fx0 = 0f; fx1 = 1f;
                        if (side == even) { fy0 = 0.5f; fy1 = 1f; } else { fy0 = 0f; fy1 = 0.5f; }
                    }
                    SetPart(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    // Each half takes up to 1 of the doubled amount. At 0.75 from the bottom,
                    // clockwise, the left half gets 1.5, clamped to 1, and the right half 0.5.
                    float val = m_FillClockwise ? m_FillAmount * 2f - side : m_FillAmount * 2f - (1 - side);
                    // The corner is the one lying at the middle of the origin side: from the
                    // bottom, 3 (bottom right) for the left half and 0 (bottom left) for the right
                    // half.
                    if (RadialCut(s_Xy, s_Uv, Math.Clamp(val, 0f, 1f), m_FillClockwise, (side + m_FillOrigin + 3) % 4)) AddQuad(vh, s_Xy, c, s_Uv);
                }
            }
            else if (m_FillMethod == FillMethod.Radial360)
            {
                for (int corner = 0; corner < 4; corner++)
                {
                    float fx0, fx1, fy0, fy1;
                    if (corner < 2) { fx0 = 0f; fx1 = 0.5f; } else { fx0 = 0.5f; fx1 = 1f; }
                    if (corner == 0 || corner == 3) { fy0 = 0f; fy1 = 0.5f; } else { fy0 = 0.5f; fy1 = 1f; }
                    SetPart(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    // Quarters are numbered bottom left, top left, top right, bottom right, and
                    // each takes up to 1 of four times the amount. At 0.375 from the bottom,
                    // clockwise, the first gets 1.5, clamped to 1, the second 0.5 and the others
                    // nothing.
                    float val = m_FillClockwise
                        ? m_FillAmount * 4f - ((corner + m_FillOrigin) % 4)
                        : m_FillAmount * 4f - (3 - ((corner + m_FillOrigin) % 4));
                    // The opposite corner of each quarter is the image's centre, around which the
                    // fill turns.
                    if (RadialCut(s_Xy, s_Uv, Math.Clamp(val, 0f, 1f), m_FillClockwise, (corner + 2) % 4)) AddQuad(vh, s_Xy, c, s_Uv);
                }
            }
        }
        else AddQuad(vh, s_Xy, c, s_Uv);
    }

    /// <summary>
    /// Sets the scratch quad to a part of the drawn area, given as fractions from 0 to 1, and its
    /// texture coordinates to the same part. It starts from the uncut values, which undoes the cut
    /// of the part before.
    /// </summary>
    private static void SetPart(Vector4 v, float tx0, float ty0, float tx1, float ty1, float fx0, float fx1, float fy0, float fy1)
    {
        float x0 = Lerp(v.X, v.Z, fx0), x1 = Lerp(v.X, v.Z, fx1), y0 = Lerp(v.Y, v.W, fy0), y1 = Lerp(v.Y, v.W, fy1);
        s_Xy[0] = new Vector3(x0, y0, 0); s_Xy[1] = new Vector3(x0, y1, 0); s_Xy[2] = new Vector3(x1, y1, 0); s_Xy[3] = new Vector3(x1, y0, 0);
        float u0 = Lerp(tx0, tx1, fx0), u1 = Lerp(tx0, tx1, fx1), w0 = Lerp(ty0, ty1, fy0), w1 = Lerp(ty0, ty1, fy1);
        s_Uv[0] = new Vector3(u0, w0, 0); s_Uv[1] = new Vector3(u0, w1, 0); s_Uv[2] = new Vector3(u1, w1, 0); s_Uv[3] = new Vector3(u1, w0, 0);
    }

    /// <summary>Cuts a quad's corners and texture coordinates for a radial fill around <paramref name="corner"/>; false when nothing is left.</summary>
    private static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        // Neighbouring corners are mirror images, so the direction of the sweep flips at odd ones.
        if ((corner & 1) == 1) invert = !invert;
        // Only the direction that isn't inverted can leave early; an inverted full fill gets angle
        // 0 below, and the cut then leaves the quad as it was.
        if (!invert && fill > 0.999f) return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        if (invert) angle = 1f - angle;
        angle *= MathF.PI / 2f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // Positions and texture coordinates are cut by the same fractions, which keeps the picture
        // in place while the fill moves.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>
    /// Moves corners to where the ray from the pivot corner leaves the quad. At corner 0, not
    /// inverted, a fill of 1/3 is 30 degrees: sin / cos is 0.577, so vertices 1 and 2 meet on the
    /// right edge at 0.577 of the height, leaving a triangle. The larger of sin and cos becomes 1
    /// because the ray meets that far side. The last step in each branch reads the axis that the
    /// step before didn't change.
    /// </summary>
    private static void RadialCut(Vector3[] p, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin; sin = 1f;
                if (invert) { p[i1].X = Lerp(p[i0].X, p[i2].X, cos); p[i2].X = p[i1].X; }
            }
            else if (cos > sin)
            {
                sin /= cos; cos = 1f;
                if (!invert) { p[i2].Y = Lerp(p[i0].Y, p[i2].Y, sin); p[i3].Y = p[i2].Y; }
            }
            else { cos = 1f; sin = 1f; }
            if (!invert) p[i3].X = Lerp(p[i0].X, p[i2].X, cos);
            else p[i1].Y = Lerp(p[i0].Y, p[i2].Y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos; cos = 1f;
                if (!invert) { p[i1].Y = Lerp(p[i0].Y, p[i2].Y, sin); p[i2].Y = p[i1].Y; }
            }
            else if (sin > cos)
            {
                cos /= sin; sin = 1f;
                if (invert) { p[i2].X = Lerp(p[i0].X, p[i2].X, cos); p[i3].X = p[i2].X; }
            }
            else { cos = 1f; sin = 1f; }
            if (invert) p[i3].Y = Lerp(p[i0].Y, p[i2].Y, sin);
            else p[i1].X = Lerp(p[i0].X, p[i2].X, cos);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static void AddQuad(VertexHelper vh, Vector3[] positions, Color32 color, Vector3[] uvs)
    {
        // Indices count from the vertices already present, so quads can be added one after
        // another.
        int start = vh.CurrentVertCount;
        for (int i = 0; i < 4; i++) vh.AddVert(positions[i], color, new Vector2(uvs[i].X, uvs[i].Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(posMin.X, posMin.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(posMin.X, posMax.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMax.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMin.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Scales borders with the drawn rectangle and shrinks them when the two of an axis do not fit.</summary>
    private Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect)
    {
        // The plain rectangle is compared with the pixel-adjusted one, so that borders scale along
        // when the adjustment changed the size.
        var original = RectTransform is { } rt ? rt.Rect : adjustedRect;
        float[] b = [border.X, border.Y, border.Z, border.W];
        for (int axis = 0; axis < 2; axis++)
        {
            float originalSize = axis == 0 ? original.Width : original.Height;
            float adjustedSize = axis == 0 ? adjustedRect.Width : adjustedRect.Height;
            if (originalSize != 0f)
            {
                float ratio = adjustedSize / originalSize;
                b[axis] *= ratio;
                b[axis + 2] *= ratio;
            }
            float combined = b[axis] + b[axis + 2];
            // Borders of 30 and 30 in a width of 40 are scaled by 40 / 60 to 20 and 20, so the
            // inner edges meet instead of crossing. The axes are handled separately.
            if (adjustedSize < combined && combined != 0f)
            {
                float ratio = adjustedSize / combined;
                b[axis] *= ratio;
                b[axis + 2] *= ratio;
            }
        }
        return new Vector4(b[0], b[1], b[2], b[3]);
    }

    /// <summary>The drawn area (x min, y min, x max, y max) of simple and filled images: the rectangle less the sprite's padding, optionally kept to the sprite's aspect.</summary>
    private Vector4 GetDrawingDimensions(bool preserveAspect)
    {
        var sprite = activeSprite!;
        var padding = sprite.Padding;
        var size = sprite.Rect.Size;
        var r = GetPixelAdjustedRect();
        float spriteW = MathF.Round(size.X), spriteH = MathF.Round(size.Y);
        // Padding as fractions of the sprite's size, so it scales with the rectangle when applied
        // at the end.
        var v = new Vector4(padding.X / spriteW, padding.Y / spriteH, (spriteW - padding.Z) / spriteW, (spriteH - padding.W) / spriteH);
        if (preserveAspect && size.LengthSquared() > 0f)
        {
            var pivot = RectTransform is { } rt ? rt.Pivot : new Vector2(0.5f, 0.5f);
            float spriteRatio = size.X / size.Y;
            float rectRatio = r.Width / r.Height;
            // A sprite wider than the rectangle keeps the full width and loses height, otherwise
            // the reverse. The pivot shares out the free space: a 200 by 100 sprite in a 100 by
            // 100 rectangle becomes 50 high and, with pivot 0.5, moves up by 25.
            if (spriteRatio > rectRatio)
            {
                float oldHeight = r.Height;
                float h = r.Width * (1f / spriteRatio);
                r = new Rect(r.X, r.Y + (oldHeight - h) * pivot.Y, r.Width, h);
            }
            else
            {
                float oldWidth = r.Width;
                float w = r.Height * spriteRatio;
                r = new Rect(r.X + (oldWidth - w) * pivot.X, r.Y, w, r.Height);
            }
        }
        return new Vector4(r.X + r.Width * v.X, r.Y + r.Height * v.Y, r.X + r.Width * v.Z, r.Y + r.Height * v.W);
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public virtual float PreferredWidth
    {
        get
        {
            if (activeSprite is not { } s) return 0f;
            // Sliced and tiled images can grow from their borders, so they ask only for those; the
            // other types, sliced-and-filled included, ask for the sprite's full size.
            if (m_Type is Type.Sliced or Type.Tiled) return (s.Border.X + s.Border.Z) / pixelsPerUnit;
            return s.Rect.Width / pixelsPerUnit;
        }
    }

    public virtual float PreferredHeight
    {
        get
        {
            if (activeSprite is not { } s) return 0f;
            if (m_Type is Type.Sliced or Type.Tiled) return (s.Border.Y + s.Border.W) / pixelsPerUnit;
            return s.Rect.Height / pixelsPerUnit;
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        float threshold = m_AlphaHitTestMinimumThreshold;
        // At 0 or below the whole rectangle takes hits without reading the texture; above 1 no
        // alpha can reach the threshold, so nothing does.
        if (threshold <= 0f) return true;
        if (threshold > 1f) return false;
        if (activeSprite is not { } sprite || RectTransform is not { } rt) return true;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local)) return false;
        var rect = GetPixelAdjustedRect();
        // The local point is measured from the pivot; this moves its zero to the lower left
        // corner. With pivot 0.5 and width 200, -100 becomes 0.
        local.X += rt.Pivot.X * rect.Width;
        local.Y += rt.Pivot.Y * rect.Height;
        local = MapCoordinate(local, rect, sprite);
        var spriteRect = sprite.TextureRect;
        // The point in the sprite's rectangle is scaled to the area the sprite takes up in its
        // texture, then divided by the texture's size to give a coordinate from 0 to 1.
        float u = (spriteRect.X + local.X / sprite.Rect.Width * spriteRect.Width) / sprite.Texture.Width;
        float v = (spriteRect.Y + local.Y / sprite.Rect.Height * spriteRect.Height) / sprite.Texture.Height;
        try
        {
            return sprite.Texture.GetPixelBilinear(u, v).A >= threshold;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. " + e.Message
                + " Also make sure to disable sprite packing for this sprite.");
            // With an unreadable texture the image acts as a plain rectangle and still takes the
            // hit.
            return true;
        }
    }

    /// <summary>
    /// Turns a point in the drawn rectangle into one in the sprite, each axis on its own. Simple
    /// and filled images scale evenly; the others treat the borders and the middle differently.
    /// </summary>
    private Vector2 MapCoordinate(Vector2 local, Rect rect, Sprite sprite)
    {
        var spriteRect = sprite.Rect;
        if (m_Type is Type.Simple or Type.Filled)
            return new Vector2(local.X * spriteRect.Width / rect.Width, local.Y * spriteRect.Height / rect.Height);
        var border = sprite.Border;
        var adjusted = GetAdjustedBorders(border / pixelsPerUnit, rect);
        float[] p = [local.X, local.Y];
        float[] b = [border.X, border.Y, border.Z, border.W];
        float[] a = [adjusted.X, adjusted.Y, adjusted.Z, adjusted.W];
        float[] rs = [rect.Width, rect.Height];
        float[] ss = [spriteRect.Width, spriteRect.Height];
        for (int i = 0; i < 2; i++)
        {
            if (p[i] <= a[i]) continue;
            // In the far border the point keeps its distance from the far edge: 195 of 200 becomes
            // 95 of 100.
            if (rs[i] - p[i] <= a[i + 2]) { p[i] -= rs[i] - ss[i]; continue; }
            if (m_Type is Type.Sliced or Type.SlicedFilled)
            {
                // The stretched middle maps in proportion. With a width of 200, a sprite of 100
                // and borders of 10, point 100 is halfway along 180 and lands at 10 + 80 * 0.5 =
                // 50. A middle of no width gives the near border's edge.
                float span = rs[i] - a[i + 2] - a[i];
                float t = span != 0f ? (p[i] - a[i]) / span : 0f;
                p[i] = b[i] + (ss[i] - b[i + 2] - b[i]) * t;
            }
            else
            {
                // Tiled middles wrap around instead: with the same sizes the period is 80, so
                // point 100 becomes 90, then 10 after one whole tile is taken off, and 20 with the
                // border added back.
                float period = ss[i] - b[i] - b[i + 2];
                p[i] -= a[i];
                if (period > 0f) p[i] -= MathF.Floor(p[i] / period) * period;
                p[i] += b[i];
            }
        }
        return new Vector2(p[0], p[1]);
    }
}
