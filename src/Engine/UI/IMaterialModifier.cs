using Engine.Rendering;

namespace Engine.UI;

/// <summary>Swaps or adjusts the material a graphic on the same object draws with.</summary>
public interface IMaterialModifier
{
    /// <summary>The material to draw with instead of <paramref name="baseMaterial"/> (or it unchanged).</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}
