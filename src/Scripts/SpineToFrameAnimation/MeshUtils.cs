using System.Numerics;
using Engine;
using Engine.Rendering;

namespace SpineToFrameAnimation;

/// <summary>The one unit quad every skeleton-atlas player draws; its shader places the corners.</summary>
public static class MeshUtils
{
    private static Mesh? _mesh;

    /// <summary>The shared quad "frame": corners (-0.5, -0.5) to (0.5, 0.5), texture coordinates 0 to 1, white; made on first use and kept.</summary>
    public static Mesh mesh
    {
        get
        {
            if (EngineObject.IsAlive(_mesh)) return _mesh!;
            var m = new Mesh("frame");
            m.SetVertices([new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f)]);
            m.SetUVs(0, new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f) });
            m.SetColors(new[] { Color32.White, Color32.White, Color32.White, Color32.White });
            m.SetTriangles([0, 2, 1, 1, 2, 3]);
            m.RecalculateBounds();
            _mesh = m;
            return m;
        }
    }
}
