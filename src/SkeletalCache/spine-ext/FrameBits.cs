namespace SkeletalCache;

/// <summary>One bit per frame index, bit f in 64-bit word f / 64.</summary>
internal sealed class FrameBits
{
    private readonly ulong[] _words;

    public FrameBits(int frames) => _words = new ulong[Math.Max(1, (frames + 63) / 64)];

    public int WordCount => _words.Length;

    /// <summary>Whether the frame lies inside the allocated words.</summary>
    public bool Holds(int frame) => frame >= 0 && frame / 64 < _words.Length;

    /// <exception cref="IndexOutOfRangeException">The frame lies beyond the allocated words.</exception>
    public bool Get(int frame) => (_words[Word(frame)] & (1UL << (frame & 63))) != 0;

    /// <exception cref="IndexOutOfRangeException">The frame lies beyond the allocated words.</exception>
    public void Set(int frame) => _words[Word(frame)] |= 1UL << (frame & 63);

    public void Clear() => Array.Clear(_words);

    private int Word(int frame)
    {
        if (!Holds(frame)) throw new IndexOutOfRangeException($"Frame index out of range: {frame}, {_words.Length}");
        return frame / 64;
    }
}
