/*
 * Builds the quads of a UI graphic from a sprite, answers layout size queries for it and filters
 * pointer hits by the sprite's alpha. Property setters store a value and mark the graphic dirty;
 * the later rebuild calls OnPopulateMesh, which picks one generator by image type. The generators
 * get their area from the pixel-adjusted rectangle, convert sprite pixels to canvas units with
 * PixelsPerUnit, and append quads to the vertex helper. Sliced and filled builds pass through
 * static scratch arrays shared by all images, so two builds must not overlap. The hit test runs
 * the other way, mapping a screen point back to a texture coordinate.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a sprite: simple, nine-sliced, tiled or filled (horizontally, vertically or radially).</summary>
public class Image : MaskableGraphic, ILayoutElement, IRaycastFilter
{
    /// <summary>Most vertices a tiled image makes before it enlarges its tiles.</summary>
    public const int MaxTiledVertices = 65000;

    /// <summary>
    /// Corner positions and, below, texture coordinates of the quad being filled, in the order
    /// bottom left, top left, top right, bottom right. RadialCut edits them in place, so they must
    /// be refilled before the next part is cut.
    /// </summary>
    private static readonly Vector3[] Xy = new Vector3[4];
    private static readonly Vector3[] Uv = new Vector3[4];
    /// <summary>
    /// The four grid lines per axis of a sliced image, from minimum to maximum edge; X and Y of one
    /// entry are independent lines, not a point of the picture.
    /// </summary>
    private static readonly Vector2[] VertScratch = new Vector2[4];
    private static readonly Vector2[] UVScratch = new Vector2[4];

    [Serialized] private Sprite? _sprite;
    /// <summary>
    /// Not serialized, unlike the sprite, so an override lasts for the running object and is not
    /// part of its saved state.
    /// </summary>
    private Sprite? _overrideSprite;
    [Serialized] private ImageType _type = ImageType.Simple;
    [Serialized] private bool _preserveAspect;
    [Serialized] private bool _fillCenter = true;
    [Serialized] private FillMethod _fillMethod = FillMethod.Radial360;
    [Serialized] private float _fillAmount = 1f;
    [Serialized] private bool _fillClockwise = true;
    /// <summary>
    /// A plain number because its meaning changes with the method: a side for linear and
    /// half-circle fills, a corner for Radial90, a starting quarter for Radial360.
    /// </summary>
    [Serialized] private int _fillOrigin;

    public Sprite? Sprite
    {
        // A sprite that is no longer alive reads as null, so callers need a null test and no
        // aliveness test of their own.
        get => IsAlive(_sprite) ? _sprite : null;
        // Compares the stored reference, not the getter's answer, so replacing a dead sprite with
        // null still triggers a rebuild. Everything is marked dirty because texture and preferred
        // size may change along with the vertices.
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (selectable sprite swaps use it).</summary>
    public Sprite? OverrideSprite
    {
        get => IsAlive(_overrideSprite) ? _overrideSprite : null;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } }
    }

    /// <summary>The sprite drawn: the override when set, else the sprite.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>Changing the method resets the origin to 0.</summary>
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value) return;
            _fillMethod = value;
            SetVerticesDirty();
            // An origin chosen for the old method would name a different side or corner under the
            // new one.
            _fillOrigin = 0;
        }
    }

    /// <summary>Fill fraction, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); }
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the fill starts; its meaning depends on <see cref="FillMethod"/>.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>Pointer rays hit only where the sprite's alpha is at least this (0 accepts everywhere).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Whether the drawn sprite has any non-zero border.</summary>
    public bool HasBorder => ActiveSprite is { } s && s.Border.LengthSquared() > 0f;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value (100 for either when absent).</summary>
    public float PixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit on a canvas with reference 100 gives 2, so 64 sprite
            // pixels cover 32 canvas units.
            float spritePpu = ActiveSprite is { } s ? s.PixelsPerUnit : 100f;
            var canvas = Canvas;
            float reference = canvas is not null ? canvas.ReferencePixelsPerUnit : 100f;
            return spritePpu / reference;
        }
    }

    public override Texture MainTexture
    {
        get
        {
            // Falls back from the sprite's texture to the material's, then to plain white, so that
            // an image without a sprite still draws as a solid colour.
            if (ActiveSprite is { } s) return s.Texture;
            var t = Material.MainTexture;
            return t is not null ? t : Texture2D.WhiteTexture;
        }
    }

    /// <summary>Loading set the fields past the setters: the fill amount is clamped, then the image is rebuilt.</summary>
    public override void OnAfterDeserialize()
    {
        // NaN is tested first because Math.Clamp passes it through unchanged; the clamp must come
        // before the base call, which starts the rebuild.
        _fillAmount = float.IsNaN(_fillAmount) ? 1f : Math.Clamp(_fillAmount, 0f, 1f);
        base.OnAfterDeserialize();
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size, collapsing the anchors to the minimum anchor.</summary>
    public virtual void SetNativeSize()
    {
        // Needs both a sprite and a rectangle; otherwise nothing changes, not even the anchors.
        if (ActiveSprite is not { } s || RectTransform is not { } rt) return;
        float ppu = PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        // A sprite 200 pixels wide at PixelsPerUnit 2 gives a width of 100.
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Without a sprite the base graphic makes the mesh, and the image type has no effect. The
        // generators below rely on this check when they use ActiveSprite without a null test.
        if (ActiveSprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            case ImageType.Simple: GenerateSimpleSprite(vh, _preserveAspect); break;
            case ImageType.Sliced: GenerateSlicedSprite(vh); break;
            case ImageType.Tiled: GenerateTiledSprite(vh); break;
            case ImageType.Filled: GenerateFilledSprite(vh, _preserveAspect); break;
        }
    }

    /// <summary>
    /// Makes one quad from two (x min, y min, x max, y max) vectors, one for positions and one for
    /// texture coordinates. The corners run from bottom left through top left, the same order as in
    /// AddQuad.
    /// </summary>
    private void GenerateSimpleSprite(VertexHelper vh, bool preserveAspect)
    {
        var v = GetDrawingDimensions(preserveAspect);
        var uv = ActiveSprite!.OuterUV;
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
        // With no border there is nothing to slice, so one stretched quad does. False is passed,
        // so PreserveAspect does not affect sliced images.
        if (!HasBorder)
        {
            GenerateSimpleSprite(vh, false);
            return;
        }
        var sprite = ActiveSprite!;
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        float ppu = PixelsPerUnit;
        var padding = sprite.Padding / ppu;
        var rect = GetPixelAdjustedRect();
        var border = GetAdjustedBorders(sprite.Border / ppu, rect);

        // Entries 0 and 3 are the outer edges, moved in by the padding; 1 and 2 are the border
        // lines. A rectangle 100 wide with side borders of 10 and no padding gets X lines at 0,
        // 10, 90 and 100.
        VertScratch[0] = new Vector2(padding.X, padding.Y);
        VertScratch[3] = new Vector2(rect.Width - padding.Z, rect.Height - padding.W);
        VertScratch[1] = new Vector2(border.X, border.Y);
        VertScratch[2] = new Vector2(rect.Width - border.Z, rect.Height - border.W);
        // The lines were measured from the rectangle's corner; this moves them into the local
        // space the vertices use.
        for (int i = 0; i < 4; i++) VertScratch[i] += rect.Position;

        UVScratch[0] = new Vector2(outer.X, outer.Y);
        UVScratch[1] = new Vector2(inner.X, inner.Y);
        UVScratch[2] = new Vector2(inner.Z, inner.W);
        UVScratch[3] = new Vector2(outer.Z, outer.W);

        Color32 c = Color;
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cell (1, 1) is the middle of the three by three grid; skipping it leaves a frame
                // of 8 quads instead of 9.
                if (!_fillCenter && x == 1 && y == 1) continue;
                AddQuad(vh,
                    new Vector2(VertScratch[x].X, VertScratch[y].Y), new Vector2(VertScratch[x + 1].X, VertScratch[y + 1].Y), c,
                    new Vector2(UVScratch[x].X, UVScratch[y].Y), new Vector2(UVScratch[x + 1].X, UVScratch[y + 1].Y));
            }
        }
    }

    /// <summary>
    /// Repeats the sprite's inner area between the borders and repeats the edge strips along the
    /// sides, while corners are drawn once. Coordinates are measured from the rectangle's corner,
    /// and pos is added as the quads are written.
    /// </summary>
    private void GenerateTiledSprite(VertexHelper vh)
    {
        var sprite = ActiveSprite!;
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        var spriteBorder = sprite.Border;
        var spriteSize = sprite.Rect.Size;
        float ppu = PixelsPerUnit;
        var rect = GetPixelAdjustedRect();
        float tileWidth = (spriteSize.X - spriteBorder.X - spriteBorder.Z) / ppu;
        float tileHeight = (spriteSize.Y - spriteBorder.Y - spriteBorder.W) / ppu;
        var border = GetAdjustedBorders(spriteBorder / ppu, rect);

        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        float xMin = border.X, xMax = rect.Width - border.Z;
        float yMin = border.Y, yMax = rect.Height - border.W;
        vh.Clear();
        var clipped = uvMax;
        // Borders that use up the whole sprite leave no tile size. The tile then spans the full
        // area, which also avoids dividing by zero or a negative size below.
        if (tileWidth <= 0f) tileWidth = xMax - xMin;
        if (tileHeight <= 0f) tileHeight = yMax - yMin;
        Color32 c = Color;
        var pos = rect.Position;
        bool hasBorder = HasBorder;

        // A single quad can tile only when the texture itself repeats and the sprite has no border
        // and is not packed; otherwise coordinates past the sprite's edge would not land on the
        // sprite again. All other cases build a quad per tile.
        if (hasBorder || sprite.Packed || sprite.Texture.WrapMode != TextureWrapMode.Repeat)
        {
            long nTilesW, nTilesH;
            if (_fillCenter)
            {
                // Rounds up so that a partial tile fills the rest: 100 units with tiles of 30 need
                // 4, the last one cut to 10.
                nTilesW = (long)Math.Ceiling((xMax - xMin) / tileWidth);
                nTilesH = (long)Math.Ceiling((yMax - yMin) / tileHeight);
                // The 2 extra rows and columns are the border strips and corners. The product is
                // taken in double, as a tiny tile size could make it too large for integers.
                double nVertices = hasBorder ? (nTilesW + 2.0) * (nTilesH + 2.0) * 4.0 : nTilesW * (double)nTilesH * 4.0;
                if (nVertices > MaxTiledVertices)
                {
                    LogTooManyTiles();
                    // Four vertices per quad turn the limit of 65000 into 16250 quads. The two
                    // targets below are built so that their product is this number.
                    double maxTiles = MaxTiledVertices / 4.0;
                    double imageRatio = hasBorder ? (nTilesW + 2.0) / (nTilesH + 2.0) : (double)nTilesW / nTilesH;
                    double targetW = Math.Sqrt(maxTiles / imageRatio);
                    double targetH = targetW * imageRatio;
                    // Takes out the border rows and columns, which the estimate had counted in.
                    if (hasBorder) { targetW -= 2; targetH -= 2; }
                    nTilesW = (long)Math.Floor(targetW);
                    nTilesH = (long)Math.Floor(targetH);
                    // Stretches the tiles so that the reduced count covers the area. For 200 by
                    // 200 tiles without a border, the target is 127.47, floored to 127, giving 127
                    // * 127 * 4 = 64516 vertices.
                    tileWidth = (xMax - xMin) / nTilesW;
                    tileHeight = (yMax - yMin) / nTilesH;
                }
            }
            else if (hasBorder)
            {
                nTilesW = (long)Math.Ceiling((xMax - xMin) / tileWidth);
                nTilesH = (long)Math.Ceiling((yMax - yMin) / tileHeight);
                // With the centre left out, only two quads per row, two per column and four
                // corners remain, so the count grows with the sum of rows and columns, not their
                // product.
                double nVertices = ((nTilesH + 1.0) * 2.0 + (nTilesW + 1.0) * 2.0) * 4.0;
                if (nVertices > MaxTiledVertices)
                {
                    LogTooManyTiles();
                    double maxTiles = MaxTiledVertices / 4.0;
                    double imageRatio = (double)nTilesW / nTilesH;
                    // Solves 2 * (W + H) + 4 = maxTiles for the tile counts. With 10000 tiles on
                    // both axes the target is 4061.5, floored to 4061, which makes 64992 vertices.
                    double targetW = (maxTiles - 4) / (2 * (1.0 + imageRatio));
                    double targetH = targetW * imageRatio;
                    nTilesW = (long)Math.Floor(targetW);
                    nTilesH = (long)Math.Floor(targetH);
                    tileWidth = (xMax - xMin) / nTilesW;
                    tileHeight = (yMax - yMin) / nTilesH;
                }
            }
            else nTilesW = nTilesH = 0;

            if (_fillCenter)
            {
                for (long j = 0; j < nTilesH; j++)
                {
                    float y1 = yMin + j * tileHeight, y2 = yMin + (j + 1) * tileHeight;
                    // A tile that passes the edge is cut, and its texture coordinate by the same
                    // share, so the pattern keeps its scale. A tile of 30 with 10 units left shows
                    // the first third of the inner area.
                    if (y2 > yMax) { clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1); y2 = yMax; }
                    // The last column of the previous row may have shortened X, so each row starts
                    // from the full tile again.
                    clipped.X = uvMax.X;
                    for (long i = 0; i < nTilesW; i++)
                    {
                        float x1 = xMin + i * tileWidth, x2 = xMin + (i + 1) * tileWidth;
                        if (x2 > xMax) { clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1); x2 = xMax; }
                        AddQuad(vh, new Vector2(x1, y1) + pos, new Vector2(x2, y2) + pos, c, uvMin, clipped);
                    }
                }
            }
            if (hasBorder)
            {
                // The centre pass can leave both components cut; the side strips need the full
                // tile until their own last row.
                clipped = uvMax;
                for (long j = 0; j < nTilesH; j++)
                {
                    float y1 = yMin + j * tileHeight, y2 = yMin + (j + 1) * tileHeight;
                    if (y2 > yMax) { clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1); y2 = yMax; }
                    // Left and right strips: across, the texture runs between the outer and inner
                    // border lines; along the side it repeats like the tiles, with the same cut at
                    // the end.
                    AddQuad(vh, new Vector2(0, y1) + pos, new Vector2(xMin, y2) + pos, c, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, clipped.Y));
                    AddQuad(vh, new Vector2(xMax, y1) + pos, new Vector2(rect.Width, y2) + pos, c, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, clipped.Y));
                }
                // Undoes the Y cut of the side strips before the bottom and top strips cut along
                // X.
                clipped = uvMax;
                for (long i = 0; i < nTilesW; i++)
                {
                    float x1 = xMin + i * tileWidth, x2 = xMin + (i + 1) * tileWidth;
                    if (x2 > xMax) { clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1); x2 = xMax; }
                    AddQuad(vh, new Vector2(x1, 0) + pos, new Vector2(x2, yMin) + pos, c, new Vector2(uvMin.X, outer.Y), new Vector2(clipped.X, uvMin.Y));
                    AddQuad(vh, new Vector2(x1, yMax) + pos, new Vector2(x2, rect.Height) + pos, c, new Vector2(uvMin.X, uvMax.Y), new Vector2(clipped.X, outer.W));
                }
                // The four corners are drawn once at border size, and neither repeat nor get cut.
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
            // An area 100 wide with tiles of 20 scales by 5, so coordinates 0..1 become 0..5. With
            // the centre off the mesh stays empty, as there is no border to draw here.
            if (_fillCenter)
                AddQuad(vh, new Vector2(xMin, yMin) + pos, new Vector2(xMax, yMax) + pos, c, uvMin * uvScale, uvMax * uvScale);
        }
    }

    private void LogTooManyTiles()
        => Log.Error("Too many sprite tiles on image \"{0}\": the tile size is increased to stay within {1} vertices.", Name, MaxTiledVertices);

    /// <summary>
    /// Linear fills shorten the quad, radial fills cut it, and a full radial fill draws it whole.
    /// Clearing comes first so that a fill below 0.001 leaves an empty mesh rather than the
    /// previous one.
    /// </summary>
    private void GenerateFilledSprite(VertexHelper vh, bool preserveAspect)
    {
        vh.Clear();
        if (_fillAmount < 0.001f) return;
        var v = GetDrawingDimensions(preserveAspect);
        var outer = ActiveSprite!.OuterUV;
        float tx0 = outer.X, ty0 = outer.Y, tx1 = outer.Z, ty1 = outer.W;

        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            if (_fillMethod == FillMethod.Horizontal)
            {
                float fill = (tx1 - tx0) * _fillAmount;
                // Origin 1 keeps the maximum side, any other value the minimum side. At 0.25 on a
                // span of 0..100 that is 75..100 or 0..25. The texture is trimmed by the same
                // share, so the picture is uncovered, not squeezed.
                if (_fillOrigin == 1) { v.X = v.Z - (v.Z - v.X) * _fillAmount; tx0 = tx1 - fill; }
                else { v.Z = v.X + (v.Z - v.X) * _fillAmount; tx1 = tx0 + fill; }
            }
            else
            {
                float fill = (ty1 - ty0) * _fillAmount;
                if (_fillOrigin == 1) { v.Y = v.W - (v.W - v.Y) * _fillAmount; ty0 = ty1 - fill; }
                else { v.W = v.Y + (v.W - v.Y) * _fillAmount; ty1 = ty0 + fill; }
            }
        }

        // Loads the whole drawn area. Linear, Radial90 and full fills use it as it is; the half
        // and quarter fills overwrite it through SetPart.
        Xy[0] = new Vector3(v.X, v.Y, 0); Xy[1] = new Vector3(v.X, v.W, 0); Xy[2] = new Vector3(v.Z, v.W, 0); Xy[3] = new Vector3(v.Z, v.Y, 0);
        Uv[0] = new Vector3(tx0, ty0, 0); Uv[1] = new Vector3(tx0, ty1, 0); Uv[2] = new Vector3(tx1, ty1, 0); Uv[3] = new Vector3(tx1, ty0, 0);
        Color32 c = Color;

        if (_fillAmount < 1f && _fillMethod is not (FillMethod.Horizontal or FillMethod.Vertical))
        {
            if (_fillMethod == FillMethod.Radial90)
            {
                // The whole quad is one quarter turn around the corner named by the origin.
                if (RadialCut(Xy, Uv, _fillAmount, _fillClockwise, _fillOrigin)) AddQuad(vh, Xy, c, Uv);
            }
            else if (_fillMethod == FillMethod.Radial180)
            {
                // Splits the area into two halves that share a pivot in the middle of one side:
                // bottom, left, top or right for origins 0 to 3. Side 0 is the half a clockwise
                // sweep enters first.
                for (int side = 0; side < 2; side++)
                {
                    float fx0, fx1, fy0, fy1;
                    int even = _fillOrigin > 1 ? 1 : 0;
                    if (_fillOrigin == 0 || _fillOrigin == 2)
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
                    // Each half covers half the amount, so the second starts when the first is
                    // full. At 0.75 clockwise, side 0 gets 1.5, clamped to 1, and side 1 gets 0.5.
                    float val = _fillClockwise ? _fillAmount * 2f - side : _fillAmount * 2f - (1 - side);
                    // The corner formula picks the half's corner that lies on the shared pivot:
                    // for origin 0 it is 3 (bottom right) in the left half and 0 (bottom left) in
                    // the right half.
                    if (RadialCut(Xy, Uv, Math.Clamp(val, 0f, 1f), _fillClockwise, (side + _fillOrigin + 3) % 4)) AddQuad(vh, Xy, c, Uv);
                }
            }
            else if (_fillMethod == FillMethod.Radial360)
            {
                // Quarters run clockwise from the bottom left: bottom left, top left, top right,
                // bottom right.
                for (int corner = 0; corner < 4; corner++)
                {
                    float fx0, fx1, fy0, fy1;
                    if (corner < 2) { fx0 = 0f; fx1 = 0.5f; } else { fx0 = 0.5f; fx1 = 1f; }
                    if (corner == 0 || corner == 3) { fy0 = 0f; fy1 = 0.5f; } else { fy0 = 0.5f; fy1 = 1f; }
                    SetPart(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    // The remainder is the quarter's place in the sweep, reversed for
                    // counterclockwise. At 0.6 clockwise from origin 0 the quarters get 1, 1, 0.4
                    // and, after clamping, 0, so the last adds no quad.
                    float val = _fillClockwise
                        ? _fillAmount * 4f - ((corner + _fillOrigin) % 4)
                        : _fillAmount * 4f - (3 - ((corner + _fillOrigin) % 4));
                    // The corner opposite a quarter's own is the centre of the image, around which
                    // all four turn.
                    if (RadialCut(Xy, Uv, Math.Clamp(val, 0f, 1f), _fillClockwise, (corner + 2) % 4)) AddQuad(vh, Xy, c, Uv);
                }
            }
        }
        else AddQuad(vh, Xy, c, Uv);
    }

    /// <summary>
    /// Loads the scratch quad with the part between the given fractions of the drawn area, using
    /// the same fractions for the texture. All entries are rewritten, so cuts made to the previous
    /// part do not carry over.
    /// </summary>
    private static void SetPart(Vector4 v, float tx0, float ty0, float tx1, float ty1, float fx0, float fx1, float fy0, float fy1)
    {
        float x0 = Lerp(v.X, v.Z, fx0), x1 = Lerp(v.X, v.Z, fx1), y0 = Lerp(v.Y, v.W, fy0), y1 = Lerp(v.Y, v.W, fy1);
        Xy[0] = new Vector3(x0, y0, 0); Xy[1] = new Vector3(x0, y1, 0); Xy[2] = new Vector3(x1, y1, 0); Xy[3] = new Vector3(x1, y0, 0);
        float u0 = Lerp(tx0, tx1, fx0), u1 = Lerp(tx0, tx1, fx1), w0 = Lerp(ty0, ty1, fy0), w1 = Lerp(ty0, ty1, fy1);
        Uv[0] = new Vector3(u0, w0, 0); Uv[1] = new Vector3(u0, w1, 0); Uv[2] = new Vector3(u1, w1, 0); Uv[3] = new Vector3(u1, w0, 0);
    }

    /// <summary>Cuts a quad's corners and texture coordinates for a radial fill around <paramref name="corner"/>; false when nothing is left.</summary>
    internal static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        // The corner must be 0 to 3, since it indexes the arrays. A false result tells the caller
        // to add no quad; the arrays are then untouched.
        if (fill < 0.001f) return false;
        // Neighbouring corners mirror each other, so the direction flips at odd ones. From here
        // on, false keeps the piece beside the horizontal edge at the pivot and true the piece
        // beside the vertical edge.
        if ((corner & 1) == 1) invert = !invert;
        if (!invert && fill > 0.999f) return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        // The angle is measured from the horizontal edge, so a piece beside the vertical edge
        // starts at what remains. A fill of 0.25 gives 22.5 degrees, or 67.5 when inverted.
        if (invert) angle = 1f - angle;
        angle *= MathF.PI / 2f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>
    /// Moves corners so that the quad ends at a ray from the pivot p[i0], which stays put. Running
    /// it with the same numbers on positions and texture coordinates keeps the picture in place
    /// while it is cut.
    /// </summary>
    private static void RadialCut(Vector3[] p, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                // Dividing by the larger component stretches the ray until it meets the quad's far
                // edge, as a fraction of its size. At 22.5 degrees cos becomes 1 and sin about
                // 0.414; at 45 degrees both are 1 and the ray ends in the opposite corner.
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
            // Same cut for corners 0 and 2, with the roles of the two neighbours swapped. For
            // corner 0, not inverted, at 22.5 degrees, p[i1] and p[i2] both land on the right edge
            // at 0.414 of the height, so the quad becomes a triangle.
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

    /// <summary>
    /// The fraction is clamped, so a result stays between the two ends.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static void AddQuad(VertexHelper vh, Vector3[] positions, Color32 color, Vector3[] uvs)
    {
        // Indices count from the vertices already present, so quads can be appended one after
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
    internal Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect)
    {
        // The ratio below compares the pixel-adjusted size with the plain rectangle, so borders
        // follow the adjustment. Without a rectangle the ratio is 1.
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
            // Entries axis and axis + 2 are the two borders of one axis. Borders of 20 and 40 on a
            // size of 30 are scaled by 0.5 to 10 and 20, so they meet without overlapping.
            float combined = b[axis] + b[axis + 2];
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
        var sprite = ActiveSprite!;
        var padding = sprite.Padding;
        var size = sprite.Rect.Size;
        var r = GetPixelAdjustedRect();
        float spriteW = MathF.Round(size.X), spriteH = MathF.Round(size.Y);
        // The padding as fractions of the sprite, so it scales with whatever rectangle is drawn
        // into.
        var v = new Vector4(padding.X / spriteW, padding.Y / spriteH, (spriteW - padding.Z) / spriteW, (spriteH - padding.W) / spriteH);
        if (preserveAspect && size.LengthSquared() > 0f)
        {
            var pivot = RectTransform is { } rt ? rt.Pivot : new Vector2(0.5f, 0.5f);
            float spriteRatio = size.X / size.Y;
            float rectRatio = r.Width / r.Height;
            // A relatively wider sprite keeps the width and loses height, otherwise the reverse;
            // the pivot shares out the free space. A 200 by 100 sprite in a 100 by 100 rectangle
            // gets height 50, moved up 25 at pivot 0.5.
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

    /// <summary>
    /// Nothing to gather in advance: the preferred sizes are worked out from the sprite on each
    /// read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    /// <summary>
    /// Negative means no opinion, so another element on the object can decide the flexible size.
    /// </summary>
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public virtual float PreferredWidth
    {
        get
        {
            if (ActiveSprite is not { } s) return 0f;
            // Sliced and tiled images can fit their middle to any size, so they ask just for room
            // for the two borders.
            if (_type is ImageType.Sliced or ImageType.Tiled) return (s.Border.X + s.Border.Z) / PixelsPerUnit;
            return s.Rect.Width / PixelsPerUnit;
        }
    }

    public virtual float PreferredHeight
    {
        get
        {
            if (ActiveSprite is not { } s) return 0f;
            // As for the width, with the bottom and top borders.
            if (_type is ImageType.Sliced or ImageType.Tiled) return (s.Border.Y + s.Border.W) / PixelsPerUnit;
            return s.Rect.Height / PixelsPerUnit;
        }
    }

    /// <summary>Alpha hit test: accepts a point where the sprite's alpha reaches <see cref="AlphaHitTestMinimumThreshold"/>.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        float threshold = AlphaHitTestMinimumThreshold;
        // The default of 0 accepts without touching the texture, so it need not be readable. No
        // alpha exceeds 1, so a higher threshold refuses every point.
        if (threshold <= 0f) return true;
        if (threshold > 1f) return false;
        if (ActiveSprite is not { } sprite || RectTransform is not { } rt) return true;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local)) return false;
        var rect = GetPixelAdjustedRect();
        // Moves the origin from the pivot to the rectangle's lower left corner, as MapCoordinate
        // expects.
        local.X += rt.Pivot.X * rect.Width;
        local.Y += rt.Pivot.Y * rect.Height;
        local = MapCoordinate(local, rect, sprite);
        var spriteRect = sprite.TextureRect;
        // From sprite pixels to a share of the sprite, then to a place in its area of the texture,
        // then to 0..1 over the whole texture.
        float u = (spriteRect.X + local.X / sprite.Rect.Width * spriteRect.Width) / sprite.Texture.Width;
        float v = (spriteRect.Y + local.Y / sprite.Rect.Height * spriteRect.Height) / sprite.Texture.Height;
        try
        {
            return sprite.Texture.GetPixelBilinear(u, v).A >= threshold;
        }
        catch (InvalidOperationException e)
        {
            // An unreadable texture is logged and the hit accepted, so the image still responds to
            // the pointer.
            Log.Error("An alpha hit threshold above 0 needs a readable sprite texture on image \"{0}\": {1}", Name, e.Message);
            return true;
        }
    }

    /// <summary>
    /// Turns a point in the rectangle into sprite pixels, undoing the stretch or repeat the mesh
    /// applied. Simple and filled images scale evenly: x = 100 in a width of 200 maps to 25 on a
    /// sprite 50 wide.
    /// </summary>
    private Vector2 MapCoordinate(Vector2 local, Rect rect, Sprite sprite)
    {
        var spriteRect = sprite.Rect;
        if (_type is ImageType.Simple or ImageType.Filled)
            return new Vector2(local.X * spriteRect.Width / rect.Width, local.Y * spriteRect.Height / rect.Height);
        var border = sprite.Border;
        var adjusted = GetAdjustedBorders(border / PixelsPerUnit, rect);
        float[] p = [local.X, local.Y];
        float[] b = [border.X, border.Y, border.Z, border.W];
        float[] a = [adjusted.X, adjusted.Y, adjusted.Z, adjusted.W];
        float[] rs = [rect.Width, rect.Height];
        float[] ss = [spriteRect.Width, spriteRect.Height];
        for (int i = 0; i < 2; i++)
        {
            if (p[i] <= a[i]) continue;
            if (rs[i] - p[i] <= a[i + 2]) { p[i] -= rs[i] - ss[i]; continue; }
            if (_type == ImageType.Sliced)
            {
                // The middle is stretched, so the point keeps its relative place. With width 200,
                // sprite 50 and borders of 10, x = 100 is halfway, giving 10 + 30 * 0.5 = 25. A
                // zero span maps to the start of the middle.
                float span = rs[i] - a[i + 2] - a[i];
                float t = span != 0f ? (p[i] - a[i]) / span : 0f;
                p[i] = b[i] + (ss[i] - b[i + 2] - b[i]) * t;
            }
            else
            {
                // Drops whole tiles to find the place within one. With a period of 30 and borders
                // of 10, x = 85 becomes 75, then 15, then 25. The check avoids dividing by zero
                // when the borders fill the sprite.
                float period = ss[i] - b[i] - b[i + 2];
                p[i] -= a[i];
                if (period > 0f) p[i] -= MathF.Floor(p[i] / period) * period;
                p[i] += b[i];
            }
        }
        return new Vector2(p[0], p[1]);
    }
}
