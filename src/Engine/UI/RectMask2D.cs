using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Clips the graphics below it (in the same canvas) to its rectangle; pointer rays outside it miss them too.</summary>
/// <remarks>The clip is the axis-aligned world rectangle of the mask's corners, so it is exact only without rotation.</remarks>
public sealed class RectMask2D : UIComponent, IRaycastFilter
{
    /// <summary>The mask's clip rectangle in world space.</summary>
    public Rect WorldClipRect
    {
        get
        {
            if (RectTransform is not { } rt) return default;
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || RectTransform is not { } rt) return true;
        return RectUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
    }

    protected internal override void OnEnable() => UISystem.MarkCanvasOf(SceneObject);

    protected internal override void OnDisable() => UISystem.MarkCanvasOf(SceneObject);
}
