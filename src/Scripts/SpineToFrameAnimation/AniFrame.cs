using SpineToFrameAnimation.Attribute;

namespace SpineToFrameAnimation;

/// <summary>Bake settings of one animation.</summary>
[Serializable]
public sealed class AniFrame
{
    /// <summary>The animation's name.</summary>
    [AnimationName] public string aniName = "default";

    /// <summary>Frames per second of the bake.</summary>
    public int fps = 8;

    /// <summary>The least number of frames to bake.</summary>
    public int minFrameCount = 3;

    /// <summary>The skeleton skin to bake.</summary>
    [Skin] public string skin = "none";

    /// <summary>Frame sizes of the bake.</summary>
    public List<int> frameSize = [1];

    /// <summary>A new record for <paramref name="ani"/> with this one's rate, least frame count and skin (and the default frame sizes).</summary>
    public AniFrame Clone(string ani) => new() { aniName = ani, fps = fps, minFrameCount = minFrameCount, skin = skin };
}
