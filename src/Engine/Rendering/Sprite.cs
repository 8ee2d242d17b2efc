using System.Numerics;

namespace Engine.Rendering;

/// <summary>A rectangle of a texture drawn as a picture, with nine-slice borders and a pivot.</summary>
/// <remarks>Edge quadruples (border, padding, UV rectangles) are (left, bottom, right, top); pixel values count from the texture's bottom left.</remarks>
public sealed class Sprite : EngineObject
{
    private Sprite(string? name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, Vector4 padding, bool packed)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Padding = padding;
        Packed = packed;
    }

    /// <summary>Makes a sprite over <paramref name="rect"/> of <paramref name="texture"/>.</summary>
    public static Sprite Create(Texture2D texture, Rect rect) => Create(texture, rect, new Vector2(0.5f, 0.5f), 100f, Vector4.Zero, Vector4.Zero, false);

    /// <summary>Makes a sprite with a normalised pivot and pixels per unit.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
        => Create(texture, rect, pivot, pixelsPerUnit, Vector4.Zero, Vector4.Zero, false);

    /// <summary>Makes a sprite with every setting; the one method the other overloads forward to.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, Vector4 padding, bool packed, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!IsAlive(texture)) throw new ArgumentException("The texture is destroyed.", nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 1e-3f || rect.YMax > texture.Height + 1e-3f)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The rectangle must lie inside the {texture.Width}x{texture.Height} texture and have a size.");
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width + 1e-3f || border.Y + border.W > rect.Height + 1e-3f)
            throw new ArgumentOutOfRangeException(nameof(border), border, "Borders must be non-negative and fit the rectangle.");
        if (padding.X < 0 || padding.Y < 0 || padding.Z < 0 || padding.W < 0 || padding.X + padding.Z > rect.Width + 1e-3f || padding.Y + padding.W > rect.Height + 1e-3f)
            throw new ArgumentOutOfRangeException(nameof(padding), padding, "Padding must be non-negative and fit the rectangle.");
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit, border, padding, packed);
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in the texture, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The part of the texture actually drawn (the rectangle; a packer could trim it).</summary>
    public Rect TextureRect => Rect;

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pixel pivot from the rectangle's bottom left.</summary>
    public Vector2 PixelPivot => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top).</summary>
    public Vector4 Border { get; }

    /// <summary>Transparent margins inside the rectangle in pixels (left, bottom, right, top).</summary>
    public Vector4 Padding { get; }

    /// <summary>Whether the sprite was packed into an atlas with others (so its texture cannot simply repeat).</summary>
    public bool Packed { get; }

    /// <summary>The rectangle in texture coordinates (u min, v min, u max, v max).</summary>
    public Vector4 OuterUV => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The rectangle less its borders in texture coordinates (u min, v min, u max, v max).</summary>
    public Vector4 InnerUV => new((Rect.XMin + Border.X) / Texture.Width, (Rect.YMin + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    /// <summary>Size of the sprite in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's quad in local units around its pivot: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] Vertices
    {
        get
        {
            float x0 = -PixelPivot.X / PixelsPerUnit, y0 = -PixelPivot.Y / PixelsPerUnit;
            float x1 = x0 + Rect.Width / PixelsPerUnit, y1 = y0 + Rect.Height / PixelsPerUnit;
            return [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];
        }
    }

    /// <summary>Texture coordinates of <see cref="Vertices"/>, in the same order.</summary>
    public Vector2[] UV
    {
        get
        {
            var o = OuterUV;
            return [new(o.X, o.Y), new(o.X, o.W), new(o.Z, o.W), new(o.Z, o.Y)];
        }
    }

    /// <summary>Indices of the quad's two triangles over <see cref="Vertices"/>.</summary>
    public ushort[] Triangles => [0, 1, 2, 2, 3, 0];
}
