namespace Engine.UI;

/// <summary>Rewrites a graphic's vertices each time the graphic on the same object rebuilds them.</summary>
public interface IMeshEffect
{
    /// <summary>Changes the helper's vertices and triangles in place.</summary>
    void ModifyMesh(VertexHelper vertices);
}
