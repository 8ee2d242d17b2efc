using System.Numerics;

namespace Engine.UI;

/// <summary>Sets a root canvas's scale factor: constant, or so that a reference resolution fits the screen.</summary>
public sealed class CanvasScaler : UIComponent, ISerializationCallbacks
{
    /// <summary>How the scale factor is chosen.</summary>
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    /// <summary>How the reference resolution is fitted when the aspect differs.</summary>
    public enum MatchMode
    {
        /// <summary>Blend between matching the width (0) and the height (1), logarithmically.</summary>
        MatchWidthOrHeight,
        /// <summary>The canvas is at least the reference size on both axes.</summary>
        Expand,
        /// <summary>The canvas is at most the reference size on both axes.</summary>
        Shrink,
    }

    [Serialized] private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    [Serialized] private float _scaleFactor = 1f;
    [Serialized] private Vector2 _referenceResolution = new(800f, 600f);
    [Serialized] private MatchMode _screenMatchMode = MatchMode.MatchWidthOrHeight;
    [Serialized] private float _matchWidthOrHeight;
    [Serialized] private float _referencePixelsPerUnit = 100f;

    public ScaleMode UIScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }

    /// <summary>Scale factor in constant pixel size mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value; }

    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    public MatchMode ScreenMatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = value; }

    /// <summary>Sprite pixels per canvas unit, handed to the canvas.</summary>
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    /// <summary>Loading set the fields past the setters: values the canvas would refuse fall back to their defaults.</summary>
    public void OnAfterDeserialize()
    {
        if (!(_referencePixelsPerUnit > 0f)) _referencePixelsPerUnit = 100f;
        if (!(_scaleFactor > 0f)) _scaleFactor = 1f;
    }

    protected internal override void OnEnable() => Handle();

    protected internal override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas) canvas.ScaleFactor = 1f;
    }

    protected internal override void Update() => Handle();

    /// <summary>Applies the scale factor now (the component also does it every frame).</summary>
    public void Handle()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas || canvas.RenderMode == RenderMode.WorldSpace) return;
        float factor = UIScaleMode == ScaleMode.ScaleWithScreenSize ? ScreenSizeFactor() : ScaleFactor;
        if (factor > 0f && canvas.ScaleFactor != factor) canvas.ScaleFactor = factor;
        if (canvas.ReferencePixelsPerUnit != ReferencePixelsPerUnit) canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }

    /// <summary>The scale factor that fits the reference resolution to the screen.</summary>
    public float ScreenSizeFactor()
    {
        float w = Screen.Width, h = Screen.Height;
        var reference = ReferenceResolution;
        if (w <= 0f || h <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        return ScreenMatchMode switch
        {
            MatchMode.Expand => MathF.Min(w / reference.X, h / reference.Y),
            MatchMode.Shrink => MathF.Max(w / reference.X, h / reference.Y),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w / reference.X), MathF.Log2(h / reference.Y), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}
