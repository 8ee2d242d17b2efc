namespace Engine.UI;

/// <summary>How a canvas is placed and drawn.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; world coordinates of its elements are screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of a camera at the plane distance and drawn through it.</summary>
    ScreenSpaceCamera,
    /// <summary>An object in the world, drawn by its world camera.</summary>
    WorldSpace,
}
