/*
 * Feeds an InputAccumulator one Add per poll, then checks what a Fill hands to the InputFrame. Two
 * table-driven tests turn short poll descriptions into Add calls and compare the button edges, key
 * presses and releases, held keys and typed text. The third traces pointer and scroll through four
 * fixed polls. Button state has to outlive a Fill while edges and scroll must not, so where each
 * Fill falls among the Adds decides the expected result.
 */
using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>What the polls between two frames add up to in the next frame's input.</summary>
public sealed class InputAccumulatorTests
{
    /// <summary>
    /// Shared as the held keys of the mouse-only polls, so it must stay empty.
    /// </summary>
    private static readonly HashSet<Key> None = new();

    /// <summary>
    /// Polls of the left and right mouse buttons, frames split by '|', polls by ','; each poll names the buttons down
    /// after it ("" none, "L", "R", "LR"). Expected: per frame the edges as "L+" (down) and "L-" (up), in order.
    /// </summary>
    [Theory]
    [InlineData("L,", "L+ L-", "a press and release between two frames make one click")]
    [InlineData("L,,L,", "L+ L- L+ L-", "two quick clicks between frames are both kept")]
    [InlineData("L|", "L+|L-", "pressed in one frame, released in the next")]
    [InlineData("L,L|L,", "L+|L-", "held over several polls: one edge each way")]
    [InlineData("L,LR,R,", "L+ R+ L- R-", "two buttons interleaved keep their order")]
    [InlineData("L|L,,L", "L+|L- L+", "released and pressed again while a frame waits")]
    [InlineData(",,|", "|", "nothing pressed, nothing reported")]
    public void Polls_between_frames_become_ordered_button_edges(string polls, string expected, string why)
    {
        // One accumulator serves all frames of a case, because the last poll's buttons must carry
        // over a Fill. With a new one per frame, "L,L|L," would report a second "L+" in the second
        // frame.
        var acc = new InputAccumulator();
        var frames = new List<string>();
        foreach (var frame in polls.Split('|'))
        {
            // Splitting an empty string still yields one empty entry, so the frame after the bar
            // in "L|" has one poll with no buttons, and that poll produces its "L-".
            foreach (var poll in frame.Split(','))
            {
                // Bit 0 is the left button and bit 1 the right, matching edge buttons 0 and 1.
                // "L,LR,R," gives the masks 1, 3, 2, 0, whose changes read L+ R+ L- R-.
                int buttons = (poll.Contains('L') ? 1 : 0) | (poll.Contains('R') ? 2 : 0);
                acc.Add(Vector2.Zero, buttons, 0f, [], None, [], []);
            }
            var input = new InputFrame();
            acc.Fill(input);
            frames.Add(string.Join(' ', input.ButtonEdges.Select(e => (e.Button == 0 ? "L" : "R") + (e.Down ? "+" : "-"))));
        }
        // Joining with '|' keeps the frame borders, so an edge reported in the wrong frame fails
        // even when the overall order is right.
        Assert.True(expected == string.Join('|', frames), $"{why}: got '{string.Join('|', frames)}'");
    }

    [Fact]
    public void Each_edge_keeps_the_pointer_of_its_poll_and_the_frame_the_last()
    {
        var acc = new InputAccumulator();
        acc.Add(new Vector2(10, 10), 1, 0f, [], None, [], []);
        acc.Add(new Vector2(20, 15), 0, 0f, [], None, [], []);
        acc.Add(new Vector2(30, 20), 0, 1.5f, [], None, [], []);
        acc.Add(new Vector2(30, 20), 0, -0.5f, [], None, [], []);
        var frame = new InputFrame();
        acc.Fill(frame);

        // An edge takes the pointer of the poll where the mask changed: 0 to 1 at (10, 10), 1 to 0
        // at (20, 15). The later polls change no button and only move the frame's pointer; their
        // scrolls sum to 1.5 - 0.5 = 1.
        Assert.Equal(new[] { new ButtonEdge(0, true, new Vector2(10, 10)), new ButtonEdge(0, false, new Vector2(20, 15)) }, frame.ButtonEdges);
        Assert.Equal(new Vector2(30, 20), frame.Pointer);
        Assert.Equal(1f, frame.Scroll);
        Assert.Equal(0, frame.Buttons);

        // A second Fill with no poll between must overwrite the same frame's edges and scroll with
        // nothing, not leave or repeat them.
        acc.Fill(frame);
        Assert.Empty(frame.ButtonEdges);
        Assert.Equal(0f, frame.Scroll);
    }

    /// <summary>One poll of the keyboard, as the window layer reports it.</summary>
    public sealed record KeyPoll(Key[] Queued, Key[] Held, int[] Characters, Key[]? Repeated = null);

    /// <summary>
    /// Columns are the reason, the polls, then the expected presses, releases, held keys and text.
    /// Characters are Unicode code points: 0x1F600 becomes a surrogate pair, while control codes, a
    /// lone surrogate and values outside Unicode are dropped. Backspace and Enter reach the text
    /// through the key lists, so one queued and two repeated Backspaces give three "\b" but one
    /// press.
    /// </summary>
    public static TheoryData<string, KeyPoll[], Key[], Key[], Key[], string> KeyCases => new()
    {
        { "a tap within one poll: queued, already up, and its character",
            [new([Key.A], [], ['a'])], [Key.A], [Key.A], [], "a" },
        { "held into the frame: pressed and held, not released",
            [new([Key.A], [Key.A], ['a']), new([], [Key.A], [])], [Key.A], [], [Key.A], "a" },
        { "tapped twice within one poll: two presses and two releases",
            [new([Key.A, Key.A], [], ['a', 'a'])], [Key.A, Key.A], [Key.A, Key.A], [], "aa" },
        { "released in a later poll",
            [new([Key.B], [Key.B], ['b']), new([], [], [])], [Key.B], [Key.B], [], "b" },
        { "held but missing from a full queue: still a press",
            [new([], [Key.Left], [])], [Key.Left], [], [Key.Left], "" },
        { "Backspace and Enter go into the text where they were typed",
            [new([Key.A], [], ['a']), new([Key.Backspace], [], []), new([Key.B], [], ['b']), new([Key.Enter], [], [])],
            [Key.A, Key.Backspace, Key.B, Key.Enter], [Key.A, Key.Backspace, Key.B, Key.Enter], [], "a\bb\n" },
        { "a held Backspace repeats in the text, pressed once",
            [new([Key.Backspace], [Key.Backspace], []), new([], [Key.Backspace], [], [Key.Backspace]), new([], [Key.Backspace], [], [Key.Backspace])],
            [Key.Backspace], [], [Key.Backspace], "\b\b\b" },
        { "Chinese from an input method, keys with no key of ours, and characters that are not text",
            [new([], [], [0x4F60, 0x597D, 0x1F600, 0x07, 0x7F, 0x85, 0xD800, 0x110000, -1])], [], [], [], "你好😀" },
        { "Escape is a key, not text",
            [new([Key.Escape], [], [])], [Key.Escape], [Key.Escape], [], "" },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Key_polls_become_presses_releases_and_typed_text(string why, KeyPoll[] polls, Key[] presses, Key[] releases, Key[] held, string text)
    {
        var acc = new InputAccumulator();
        foreach (var poll in polls)
            acc.Add(Vector2.Zero, 0, 0f, poll.Queued, new HashSet<Key>(poll.Held), poll.Repeated ?? [], poll.Characters);
        var frame = new InputFrame();
        acc.Fill(frame);

        // Presses and releases are compared as sequences, since order and duplicates count (A
        // tapped twice is A, A); held keys are compared as a set.
        Assert.True(presses.SequenceEqual(frame.KeyPresses), $"{why}: presses {string.Join(",", frame.KeyPresses)}");
        Assert.True(releases.SequenceEqual(frame.KeyReleases), $"{why}: releases {string.Join(",", frame.KeyReleases)}");
        Assert.True(held.ToHashSet().SetEquals(frame.Keys), $"{why}: held {string.Join(",", frame.Keys)}");
        Assert.Equal(text, frame.TypedText);
    }
}
