using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Lets a component on a graphic's object (or above it) refuse pointer rays at some points.</summary>
public interface IRaycastFilter
{
    /// <summary>Whether a pointer at <paramref name="screenPoint"/> may hit; <paramref name="eventCamera"/> is null for overlay canvases.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
