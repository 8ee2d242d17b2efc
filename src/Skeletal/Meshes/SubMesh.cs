namespace Skeletal;

/// <summary>A run of triangles drawn with one material: <see cref="IndexCount"/> indices from
/// <see cref="IndexStart"/>, made by the draw-order positions <see cref="FirstDrawIndex"/> to
/// <see cref="LastDrawIndex"/>.</summary>
public readonly record struct SubMesh<TMaterial>(TMaterial Material, int IndexStart, int IndexCount, int FirstDrawIndex, int LastDrawIndex)
    where TMaterial : class;
