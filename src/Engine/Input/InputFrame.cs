using System.Numerics;

namespace Engine;

/// <summary>What an input device reports for one frame.</summary>
/// <remarks>
/// The held state (<see cref="Buttons"/>, <see cref="Keys"/>) is what was down when the frame began; the event lists
/// say what happened since the last frame, so a press and release that both fell between two frames still count. A
/// device that reports only the held state leaves them empty and the engine derives them from the change.
/// </remarks>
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

    /// <summary>Mouse buttons going down and up since the last frame, in the order they happened.</summary>
    public List<ButtonEdge> ButtonEdges { get; } = new();

    /// <summary>Keys that went down since the last frame, in order (a key tapped twice is here twice).</summary>
    public List<Key> KeyPresses { get; } = new();

    /// <summary>Keys that went up since the last frame, in order.</summary>
    public List<Key> KeyReleases { get; } = new();

    /// <summary>Text typed since the last frame: the characters as the keyboard layout or input method made them, with
    /// Backspace as '\b' and Enter as '\n' where they fell among them (held keys repeat both, as the system repeats).</summary>
    public string TypedText { get; set; } = "";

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
        ButtonEdges.Clear();
        ButtonEdges.AddRange(other.ButtonEdges);
        KeyPresses.Clear();
        KeyPresses.AddRange(other.KeyPresses);
        KeyReleases.Clear();
        KeyReleases.AddRange(other.KeyReleases);
        TypedText = other.TypedText;
    }

    /// <summary>Empties the event lists (the held state stays).</summary>
    internal void ClearEvents()
    {
        ButtonEdges.Clear();
        KeyPresses.Clear();
        KeyReleases.Clear();
        TypedText = "";
    }

    /// <summary>Makes the events agree with the held state: an edge that changes nothing is dropped, and a change of the
    /// held state that no event explains gets one (at the frame's pointer), so readers can trust the events alone.</summary>
    internal void ReconcileWith(InputFrame previous)
    {
        int state = previous.Buttons;
        int kept = 0;
        for (int i = 0; i < ButtonEdges.Count; i++)
        {
            var edge = ButtonEdges[i];
            if (edge.Button is < 0 or >= 31) continue;
            int bit = 1 << edge.Button;
            if (((state & bit) != 0) == edge.Down) continue;
            state ^= bit;
            ButtonEdges[kept++] = edge;
        }
        ButtonEdges.RemoveRange(kept, ButtonEdges.Count - kept);
        for (int button = 0, missing = state ^ Buttons; missing != 0; button++, missing >>= 1)
            if ((missing & 1) != 0) ButtonEdges.Add(new ButtonEdge(button, (Buttons & (1 << button)) != 0, Pointer));

        foreach (var key in Keys)
            if (!previous.Keys.Contains(key) && !KeyPresses.Contains(key)) KeyPresses.Add(key);
        foreach (var key in previous.Keys)
            if (!Keys.Contains(key) && !KeyReleases.Contains(key)) KeyReleases.Add(key);
    }
}
