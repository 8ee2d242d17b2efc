using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a whole texture (or a part of it given by <see cref="UVRect"/>) without sprite data.</summary>
public class RawImage : MaskableGraphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private Rect _uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture drawn (white when none).</summary>
    public Texture? Texture
    {
        get => IsAlive(_texture) ? _texture : null;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); SetMaterialDirty(); } }
    }

    /// <summary>The part of the texture drawn, in texture coordinates.</summary>
    public Rect UVRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture MainTexture
    {
        get
        {
            if (Texture is { } t) return t;
            var m = Material.MainTexture;
            return m is not null ? m : Texture2D.WhiteTexture;
        }
    }

    /// <summary>Sizes the rectangle to the texture's pixel size times the uv rectangle's size.</summary>
    public void SetNativeSize()
    {
        if (Texture is not { } t || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Round(t.Width * _uvRect.Width), MathF.Round(t.Height * _uvRect.Height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var u = _uvRect;
        Color32 c = Color;
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), c, new Vector2(u.XMin, u.YMin));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), c, new Vector2(u.XMin, u.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), c, new Vector2(u.XMax, u.YMax));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), c, new Vector2(u.XMax, u.YMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
