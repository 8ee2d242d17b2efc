namespace SpineToFrameAnimation;

/// <summary>One action of a whole-skeleton bake: its name, the seconds each frame lasts and its frames.</summary>
[Serializable]
public sealed class Animation
{
    [NonSerialized] private int _frameCount = -1;

    /// <summary>The action's name.</summary>
    public string name = "";

    /// <summary>Seconds per frame (despite the name): frames advance by floor(accumulated time / fps).</summary>
    public float fps;

    /// <summary>The frames in order.</summary>
    public List<Frame> frames = new();

    /// <summary>The number of frames (counted on first use).</summary>
    public int frameCount
    {
        get
        {
            if (_frameCount < 0) _frameCount = frames?.Count ?? 0;
            return _frameCount;
        }
    }

    /// <summary>The frame at <paramref name="index"/>.</summary>
    public Frame this[int index] => frames[index];
}
