using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic a pointer ray hit.</summary>
public readonly record struct UIRaycastResult
{
    public SceneObject? SceneObject { get; init; }
    public GraphicRaycaster? Module { get; init; }
    public Graphic? Graphic { get; init; }
    /// <summary>Distance from the event camera to the hit (0 for overlay canvases).</summary>
    public float Distance { get; init; }
    /// <summary>Position of the sorting canvas in the drawing order.</summary>
    public int CanvasOrder { get; init; }
    public int SortingOrder { get; init; }
    public int Depth { get; init; }
    public Vector3 WorldPosition { get; init; }
    public Vector2 ScreenPosition { get; init; }
    public bool IsValid => SceneObject is not null && EngineObject.IsAlive(SceneObject);
}
