namespace Engine.UI;

/// <summary>How an image draws its sprite.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-sliced: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Borders kept, the centre repeated.</summary>
    Tiled,
    /// <summary>Cut by a fill amount along an axis or around a corner or the centre.</summary>
    Filled,
}
