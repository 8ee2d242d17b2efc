using System.Numerics;
using Engine;
using Engine.Rendering;

namespace SpineToFrameAnimation;

/// <summary>One baked action as a sprite sheet: its frames, their size and rate, the sheet and the material that draws it.</summary>
/// <remarks>Frames run left to right from the bottom-left of the sheet, rows going up. The per-action player matches
/// actions by this asset's own name, not by <see cref="aniName"/>.</remarks>
public sealed class AnimationInfo : SettingsAsset
{
    [NonSerialized] private int _colum = -1;
    [NonSerialized] private Vector2 _frameUV = new(-1f, -1f);
    [NonSerialized] private Dictionary<int, Vector4>? _frameRects;

    /// <summary>The action's name as baked.</summary>
    public string aniName = "";

    /// <summary>Number of frames in the sheet.</summary>
    public int frameCount;

    /// <summary>Width and height of one frame in pixels.</summary>
    public Vector2Int frameSize;

    /// <summary>Width and height of the sheet in pixels.</summary>
    public Vector2Int texSize;

    /// <summary>Seconds per frame: the frame number is floor(time / rate).</summary>
    public float rate;

    /// <summary>The sheet.</summary>
    public Texture2D? texture;

    /// <summary>The material the per-action player draws with; its shader reads the frame rectangle from uv channel 3.</summary>
    public Material? mat;

    /// <summary>The pivot inside a frame as fractions of its width and height ((0, 0): bottom-left).</summary>
    public Vector2 center;

    /// <summary>Frames per row (0 when a frame is wider than the sheet or has no width).</summary>
    public int colum
    {
        get
        {
            if (_colum < 0) _colum = frameSize.X == 0 ? 0 : texSize.X / frameSize.X;
            return _colum;
        }
    }

    /// <summary>One frame's size in texture coordinates.</summary>
    public Vector2 frameUV
    {
        get
        {
            if (_frameUV.X < 0f && _frameUV.Y < 0f)
                _frameUV = new Vector2(texSize.X == 0 ? 0f : frameSize.X / (float)texSize.X, texSize.Y == 0 ? 0f : frameSize.Y / (float)texSize.Y);
            return _frameUV;
        }
    }

    /// <summary>The rectangle (x, y, width, height) of frame <paramref name="frameIndex"/> in texture coordinates; worked out once per frame.</summary>
    public Vector4 FrameUV(int frameIndex)
    {
        _frameRects ??= new Dictionary<int, Vector4>();
        if (_frameRects.TryGetValue(frameIndex, out var rect)) return rect;
        var uv = frameUV;
        int columns = colum;
        rect = columns == 0
            ? new Vector4(uv.X * frameIndex, 0f, uv.X, uv.Y)
            : new Vector4(uv.X * (frameIndex % columns), uv.Y * (frameIndex / columns), uv.X, uv.Y);
        _frameRects[frameIndex] = rect;
        return rect;
    }
}
