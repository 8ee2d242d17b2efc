using Engine;
using Engine.UI;

namespace Common;

/// <summary>Raises <see cref="onChange"/> once in the frame after the rectangle moved or changed size.</summary>
public class RectTransformChange : UIComponent
{
    /// <summary>Called with the rectangle.</summary>
    public Action<RectTransform>? onChange;

    private RectTransform? _rectTransform;

    protected override void OnRectDimensionsChanged() => Transform.HasChanged = true;

    protected override void Update()
    {
        if (!Transform.HasChanged) return;
        _rectTransform ??= RectTransform;
        if (onChange is not null && _rectTransform is not null) onChange(_rectTransform);
        Transform.HasChanged = false;
    }
}

/// <summary>Subscribes actions to a transform's rectangle changes.</summary>
public static class RectTransformChangeUtils
{
    /// <summary>Adds <paramref name="action"/> to the object's <see cref="RectTransformChange"/> (added when missing).</summary>
    public static void OnChange(this Transform transform, Action<RectTransform> action)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Find(transform).onChange += action;
    }

    /// <summary>Removes <paramref name="action"/> from the object's <see cref="RectTransformChange"/> (added when missing).</summary>
    public static void OffChange(this Transform transform, Action<RectTransform> action)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Find(transform).onChange -= action;
    }

    private static RectTransformChange Find(Transform transform)
        => transform.SceneObject.GetComponent<RectTransformChange>() ?? transform.SceneObject.AddComponent<RectTransformChange>();
}
