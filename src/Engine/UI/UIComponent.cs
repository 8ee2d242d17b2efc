namespace Engine.UI;

/// <summary>Base of interface components: a behaviour told about rectangle, hierarchy and canvas-group changes.</summary>
public abstract class UIComponent : Behaviour
{
    /// <summary>The object's rectangle transform, or null when the object was made with a plain transform.</summary>
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;

    /// <summary>Enabled on an active object.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>The rectangle's size or pivot changed.</summary>
    protected internal virtual void OnRectDimensionsChanged() { }

    /// <summary>This object or an ancestor got a new parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>The canvases above this object changed (parent change, a canvas enabled or disabled).</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A child was added to this object, removed from it or moved among its siblings.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    /// <summary>A canvas group on this object or above changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }
}
