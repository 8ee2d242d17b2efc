using System.Numerics;

namespace Engine;

/// <summary>What an input device reports for one frame.</summary>
public sealed class InputFrame
{
    public Vector2 Pointer;
    public float Scroll;
    public int Buttons;
    public HashSet<Key> Keys { get; } = new();

    /// <summary>Fingers on the screen this frame.</summary>
    public List<Touch> Touches { get; } = new();

    public bool Held(int button) => button is >= 0 and < 31 && (Buttons & (1 << button)) != 0;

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
