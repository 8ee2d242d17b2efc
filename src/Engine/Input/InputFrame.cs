using System.Numerics;

namespace Engine;

/// <summary>What an input device reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>The pointer in screen pixels from the bottom left.</summary>
    public Vector2 Pointer;

    /// <summary>Wheel movement this frame.</summary>
    public float Scroll;

    /// <summary>Held mouse buttons, one bit each (bit 0 is the left button).</summary>
    public int Buttons;

    /// <summary>The keys held.</summary>
    public HashSet<Key> Keys { get; } = new();

    /// <summary>Fingers on the screen this frame.</summary>
    public List<Touch> Touches { get; } = new();

    /// <summary>Whether mouse button <paramref name="button"/> is held.</summary>
    public bool Held(int button) => button is >= 0 and < 31 && (Buttons & (1 << button)) != 0;

    /// <summary>Marks mouse button <paramref name="button"/> (0 to 30) as held or not.</summary>
    public void SetButton(int button, bool down)
    {
        if (button is < 0 or >= 31) throw new ArgumentOutOfRangeException(nameof(button));
        Buttons = down ? Buttons | (1 << button) : Buttons & ~(1 << button);
    }

    internal void CopyFrom(InputFrame other)
    {
        Pointer = other.Pointer;
        Scroll = other.Scroll;
        Buttons = other.Buttons;
        Keys.Clear();
        Keys.UnionWith(other.Keys);
        Touches.Clear();
        Touches.AddRange(other.Touches);
    }
}
