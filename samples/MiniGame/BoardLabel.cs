using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Puts a board's label over the board on the interface canvas.</summary>
internal static class BoardLabel
{
    /// <summary>Places <paramref name="label"/> (a child of <paramref name="parent"/>) over the centre of the board's
    /// renderer, <paramref name="lift"/> canvas units higher; the label's anchors and pivot go to the centre.</summary>
    /// <remarks>The screen point is carried into the label parent's rectangle by the canvas's own mapping, so the label
    /// sits on the board whatever the canvas's scale factor.</remarks>
    public static void Place(Component board, Transform? parent, SceneObject? label, float lift)
    {
        if (parent == null || label == null) return;
        var renderer = board.GetComponent<Renderer>();
        var camera = GameManager.instance != null ? GameManager.instance.mainCamera : null;
        if (renderer == null || camera == null)
        {
            Log.Error("缺少必要组件：白板需要Renderer组件，场景需要主摄像头");
            return;
        }
        if (parent is not RectTransform rect || label.Transform is not RectTransform labelRect) return;
        var canvas = parent.SceneObject.GetComponentInParent<Canvas>();
        var centre = renderer.Bounds.Center;
        var screen = camera.WorldToScreenPoint(centre);
        var eventCamera = canvas is { RenderMode: RenderMode.ScreenSpaceOverlay } ? null : camera;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), eventCamera, out var local)) return;
        // The local point counts from the parent's pivot; anchored at the centre, the label counts from its middle.
        var pivotOffset = new Vector2((rect.Pivot.X - 0.5f) * rect.Rect.Width, (rect.Pivot.Y - 0.5f) * rect.Rect.Height);
        labelRect.AnchorMax = new Vector2(0.5f, 0.5f);
        labelRect.AnchorMin = new Vector2(0.5f, 0.5f);
        labelRect.Pivot = new Vector2(0.5f, 0.5f);
        labelRect.AnchoredPosition = local + pivotOffset + new Vector2(0, lift);
    }

    /// <summary>A copy of the label template under <paramref name="parent"/>, named and showing <paramref name="text"/>.</summary>
    public static (SceneObject Label, Text? Text) Make(SceneObject template, Transform parent, string name, string text)
    {
        var label = SceneObjectCloner.Clone(template, template.Transform.Position, Quaternion.Identity);
        label.SetActive(true);
        label.Transform.SetParent(parent, worldPositionStays: false);
        label.Transform.LocalPosition = Vector3.Zero;
        label.Transform.LocalScale = Vector3.One;
        label.Name = name;
        var component = label.GetComponentInChildren<Text>();
        if (component != null) component.Content = text;
        return (label, component);
    }
}
