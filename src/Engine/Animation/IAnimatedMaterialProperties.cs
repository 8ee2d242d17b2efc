using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>Where a clip's material curves land: a renderer's per-renderer property values.</summary>
/// <remarks>
/// A component that draws with a material implements it by writing into its own property block, so an animation
/// changes that renderer only and never the shared material. Clips write through it whether or not the component is
/// enabled: a hidden, disabled renderer can carry animated values for another component to copy.
/// Property names are the shader's ("_Color", "_Glow").
/// </remarks>
public interface IAnimatedMaterialProperties
{
    /// <summary>The value the property shows now (its animated value, else the material's); false when there is none.</summary>
    bool TryGetAnimatedVector(string property, out Vector4 value);

    void SetAnimatedFloat(string property, float value);

    void SetAnimatedVector(string property, Vector4 value);

    void SetAnimatedColor(string property, Color value);
}
