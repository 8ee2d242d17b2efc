using System.Numerics;
using System.Text;

namespace Engine.Desktop;

/// <summary>Gathers what each poll of the window's events showed into the input of the next frame.</summary>
/// <remarks>
/// The window layer keeps only the state after its last poll: whether a button or key is down now, and a queue of the
/// keys pressed and characters typed in that poll. The host polls far more often than it runs frames, and each poll is
/// compared with the one before, so a button held for a few milliseconds between two frames still shows as a press and
/// a release, in order, with the pointer where it was. A press and release that both fall within one poll leave no
/// trace in the button state; keys are kept even then, through the pressed queue.
/// </remarks>
internal sealed class InputAccumulator
{
    private const int MouseButtons = 3;

    private readonly HashSet<Key> _held = new();
    private readonly List<ButtonEdge> _edges = new();
    private readonly List<Key> _presses = new();
    private readonly List<Key> _releases = new();
    private readonly List<Key> _scratch = new();
    private readonly StringBuilder _text = new();
    private Vector2 _pointer;
    private int _buttons;
    private float _scroll;

    /// <summary>Takes one poll's findings.</summary>
    /// <param name="pointer">The pointer after the poll, engine screen pixels.</param>
    /// <param name="buttons">Mouse buttons down after the poll, one bit each (bit 0 left, 1 right, 2 middle).</param>
    /// <param name="scroll">Wheel movement in this poll.</param>
    /// <param name="keysPressed">The keys the window queued as pressed in this poll, in order.</param>
    /// <param name="keysHeld">The keys down after the poll.</param>
    /// <param name="keysRepeated">Keys the system repeated in this poll because they are held.</param>
    /// <param name="characters">The characters typed in this poll (Unicode code points), in order.</param>
    public void Add(Vector2 pointer, int buttons, float scroll, ReadOnlySpan<Key> keysPressed, IReadOnlySet<Key> keysHeld,
        ReadOnlySpan<Key> keysRepeated, ReadOnlySpan<int> characters)
    {
        ArgumentNullException.ThrowIfNull(keysHeld);
        _pointer = pointer;
        if (float.IsFinite(scroll)) _scroll += scroll;
        int changed = (buttons ^ _buttons) & ((1 << MouseButtons) - 1);
        for (int b = 0; b < MouseButtons; b++)
            if ((changed & (1 << b)) != 0) _edges.Add(new ButtonEdge(b, (buttons & (1 << b)) != 0, pointer));
        _buttons ^= changed;

        foreach (int c in characters)
            if (IsText(c)) _text.Append(char.ConvertFromUtf32(c));

        foreach (var key in keysPressed)
        {
            // Down again without an up seen: it went up in between.
            if (_held.Remove(key)) _releases.Add(key);
            _presses.Add(key);
            _held.Add(key);
            AppendControl(key);
        }
        foreach (var key in keysRepeated) AppendControl(key);

        // The held state settles the rest: a queued key no longer down was let go within the poll, and a key down
        // that the queue missed (it holds only so many) still counts as pressed.
        _scratch.Clear();
        foreach (var key in _held)
            if (!keysHeld.Contains(key)) _scratch.Add(key);
        foreach (var key in _scratch)
        {
            _held.Remove(key);
            _releases.Add(key);
        }
        foreach (var key in keysHeld)
            if (key != Key.None && _held.Add(key))
            {
                _presses.Add(key);
                AppendControl(key);
            }
    }

    /// <summary>Reads the state between polls (the pointer moved or a button set by the program itself); finds edges but
    /// never counts a poll's queues or wheel twice.</summary>
    public void Update(Vector2 pointer, int buttons, IReadOnlySet<Key> keysHeld)
        => Add(pointer, buttons, 0f, ReadOnlySpan<Key>.Empty, keysHeld, ReadOnlySpan<Key>.Empty, ReadOnlySpan<int>.Empty);

    /// <summary>Moves everything gathered since the last frame into <paramref name="frame"/> and starts gathering anew.</summary>
    public void Fill(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Pointer = _pointer;
        frame.Scroll = _scroll;
        frame.Buttons = _buttons;
        frame.Keys.Clear();
        frame.Keys.UnionWith(_held);
        frame.ButtonEdges.Clear();
        frame.ButtonEdges.AddRange(_edges);
        frame.KeyPresses.Clear();
        frame.KeyPresses.AddRange(_presses);
        frame.KeyReleases.Clear();
        frame.KeyReleases.AddRange(_releases);
        frame.TypedText = _text.ToString();
        _scroll = 0f;
        _edges.Clear();
        _presses.Clear();
        _releases.Clear();
        _text.Clear();
    }

    private void AppendControl(Key key)
    {
        if (key == Key.Backspace) _text.Append('\b');
        else if (key == Key.Enter) _text.Append('\n');
    }

    // Only characters that are text: no control characters (the keys stand for those), no lone surrogates.
    private static bool IsText(int c) => c is >= 0x20 and <= 0x10FFFF and not (>= 0x7F and <= 0x9F) and not (>= 0xD800 and <= 0xDFFF);
}
