namespace SpineToFrameAnimation;

/// <summary>One frame of a whole-skeleton animation: which atlas, and which sprite record in it.</summary>
[Serializable]
public sealed class Frame
{
    /// <summary>Index into the player's atlases.</summary>
    public int atlasIndex;

    /// <summary>The sprite record within that atlas.</summary>
    public int spriteIndex;

    public Frame() { }

    public Frame(int atlasIndex, int spriteIndex)
    {
        this.atlasIndex = atlasIndex;
        this.spriteIndex = spriteIndex;
    }
}
