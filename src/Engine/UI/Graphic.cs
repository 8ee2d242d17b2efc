using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Base of everything drawn on a canvas: a colour, a material, a texture and vertices it fills when dirty.</summary>
/// <remarks>
/// Setters only mark the graphic dirty; the rebuild runs once per frame after the before-render hooks
/// (layout first, then vertices and material). Derived graphics fill their vertices in <see cref="OnPopulateMesh"/>;
/// mesh effects on the same object then rewrite them in component order; material modifiers choose the material.
/// </remarks>
public abstract class Graphic : UIComponent, ISerializationCallbacks
{
    private static Material? _defaultMaterial;
    private static readonly VertexHelper SharedHelper = new();
    [Serialized] private Material? _material;
    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _raycastTarget = true;
    private Canvas? _canvas;
    private bool _canvasKnown;
    private CanvasRenderer? _canvasRenderer;
    private Action? _onDirtyLayout;
    private Action? _onDirtyVertices;
    private Action? _onDirtyMaterial;
    internal bool VerticesDirty;
    internal bool MaterialDirty;
    internal bool QueuedForRebuild;

    /// <summary>The shared default interface material (shader "UI/Default").</summary>
    public static Material DefaultGraphicMaterial
    {
        get
        {
            if (!IsAlive(_defaultMaterial)) _defaultMaterial = new Material(Shader.Find(Shader.DefaultUIName)!, "Default UI Material");
            return _defaultMaterial!;
        }
    }

    /// <summary>The material used when none is set.</summary>
    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>Vertex colour of the graphic.</summary>
    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color.Equals(value)) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material set on the graphic, or the default one.</summary>
    public virtual Material Material
    {
        get => IsAlive(_material) ? _material! : DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every material modifier on the object had its say.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var m = Material;
            foreach (var c in SceneObject.Components)
            {
                if (c is not IMaterialModifier modifier || c.IsDestroyed) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                m = modifier.GetModifiedMaterial(m);
            }
            return m;
        }
    }

    /// <summary>The texture drawn with; white unless a derived graphic says otherwise.</summary>
    public virtual Texture MainTexture
    {
        get
        {
            var t = Material.MainTexture;
            return t is not null ? t : Texture2D.WhiteTexture;
        }
    }

    /// <summary>Whether the graphic catches pointer rays.</summary>
    public virtual bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Position in its canvas's drawing order (later is on top), or -1 when not drawn yet.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The nearest enabled canvas at or above the graphic, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown || (_canvas is not null && (!IsAlive(_canvas) || !_canvas.IsActiveAndEnabled)))
            {
                _canvas = FindCanvas();
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    /// <summary>The canvas renderer on the same object, added when missing.</summary>
    public CanvasRenderer CanvasRenderer
    {
        get
        {
            if (!IsAlive(_canvasRenderer))
            {
                _canvasRenderer = GetComponent<CanvasRenderer>();
                if (_canvasRenderer is null) _canvasRenderer = SceneObject.AddComponent<CanvasRenderer>();
            }
            return _canvasRenderer!;
        }
    }

    /// <summary>Marks layout, vertices and material for rebuild.</summary>
    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Asks the layout system to rebuild the layout around this graphic.</summary>
    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        _onDirtyLayout?.Invoke();
    }

    /// <summary>Rebuilds the vertices before the next render.</summary>
    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        VerticesDirty = true;
        UISystem.Current.QueueGraphic(this);
        _onDirtyVertices?.Invoke();
    }

    /// <summary>Re-applies the material and texture before the next render.</summary>
    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        MaterialDirty = true;
        UISystem.Current.QueueGraphic(this);
        _onDirtyMaterial?.Invoke();
    }

    public void RegisterDirtyLayoutCallback(Action action) => _onDirtyLayout += action;
    public void UnregisterDirtyLayoutCallback(Action action) => _onDirtyLayout -= action;
    public void RegisterDirtyVerticesCallback(Action action) => _onDirtyVertices += action;
    public void UnregisterDirtyVerticesCallback(Action action) => _onDirtyVertices -= action;
    public void RegisterDirtyMaterialCallback(Action action) => _onDirtyMaterial += action;
    public void UnregisterDirtyMaterialCallback(Action action) => _onDirtyMaterial -= action;

    /// <summary>Runs the pending rebuild now (the frame's rebuild calls this).</summary>
    public virtual void Rebuild()
    {
        QueuedForRebuild = false;
        if (!IsAlive(this) || !IsActive()) return;
        if (VerticesDirty) { VerticesDirty = false; UpdateGeometry(); }
        if (MaterialDirty) { MaterialDirty = false; UpdateMaterial(); }
    }

    /// <summary>Rebuilds vertices and material at once, outside the queue (texts whose font atlas grew during the rebuild).</summary>
    internal void RebuildNow()
    {
        if (!IsAlive(this) || !IsActive()) return;
        UpdateGeometry();
        UpdateMaterial();
    }

    /// <summary>Loading set the fields past the setters: everything is rebuilt.</summary>
    public virtual void OnAfterDeserialize()
    {
        if (IsActive()) SetAllDirty();
    }

    /// <summary>Fills the vertices, lets the mesh effects rewrite them and hands them to the canvas renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        var vh = SharedHelper;
        vh.Clear();
        if (RectTransform is { } rt && rt.Rect.Width >= 0f && rt.Rect.Height >= 0f) OnPopulateMesh(vh);
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c is not IMeshEffect effect || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            effect.ModifyMesh(vh);
        }
        CanvasRenderer.SetMesh(vh);
    }

    /// <summary>Hands the material for rendering and the main texture to the canvas renderer.</summary>
    protected virtual void UpdateMaterial()
    {
        if (!IsActive()) return;
        CanvasRenderer.SetMaterial(MaterialForRendering, MainTexture);
    }

    /// <summary>Fills the vertices; the base draws the rectangle as one quad in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle the graphic fills, in its local space.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform is { } rt ? rt.Rect : default;

    /// <summary>Whether a pointer at <paramref name="screenPoint"/> may hit this graphic: raycast filters and canvas groups on the way up agree.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            bool stopAfter = false;
            foreach (var c in t.SceneObject.Components)
            {
                if (c.IsDestroyed) continue;
                if (c is Canvas canvas && canvas.IsActiveAndEnabled && canvas.OverrideSorting) stopAfter = true;
                if (c is CanvasGroup group)
                {
                    if (!group.IsActiveAndEnabled || ignoreGroups) continue;
                    if (!group.BlocksRaycasts) return false;
                    if (group.IgnoreParentGroups) ignoreGroups = true;
                    continue;
                }
                if (c is IRaycastFilter filter)
                {
                    if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                    if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
            }
            if (stopAfter) break;
        }
        return true;
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        _canvasKnown = false;
        UISystem.Current.AddGraphic(this);
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        UISystem.Current.RemoveGraphic(this);
        Depth = -1;
        if (IsAlive(_canvasRenderer) || GetComponent<CanvasRenderer>() is not null) CanvasRenderer.Clear();
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectDimensionsChanged()
    {
        if (!IsActive()) return;
        if (UISystem.Current.IsRebuildingLayout) SetVerticesDirty();
        else
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    protected internal override void OnTransformParentChanged()
    {
        _canvasKnown = false;
        if (IsActive()) SetAllDirty();
    }

    protected internal override void OnCanvasHierarchyChanged() => _canvasKnown = false;

    protected internal override void OnAnimationPropertiesApplied()
    {
        if (IsActive()) SetAllDirty();
    }

    /// <summary>Colour tint through the canvas renderer (instant: the engine has no tweening).</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = CanvasRenderer.Color;
        CanvasRenderer.Color = useAlpha ? target : new Color(target.R, target.G, target.B, current.A);
    }

    /// <summary>Alpha through the canvas renderer (instant).</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => CanvasRenderer.Alpha = alpha;
}
