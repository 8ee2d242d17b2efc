namespace Engine.UI;

/// <summary>Base of mesh effects: a component that rewrites the vertices of the graphic on its object.</summary>
/// <remarks>Effects run in component order after the graphic filled its vertices; enabling or disabling one rebuilds the graphic.</remarks>
public abstract class MeshEffect : UIComponent, IMeshEffect
{
    private Graphic? _graphic;

    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic? Graphic
    {
        get
        {
            if (!IsAlive(_graphic)) _graphic = GetComponent<Graphic>();
            return _graphic;
        }
    }

    /// <summary>Rewrites the vertices; called only while the effect is active.</summary>
    public abstract void ModifyMesh(VertexHelper vertices);

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => Refresh();

    protected internal override void OnAnimationPropertiesApplied() => Refresh();

    private void Refresh()
    {
        var g = Graphic;
        if (g is not null) g.SetVerticesDirty();
    }
}
