/*
 * Checks the two debugging helpers of GameUtils: GetStackTrace, which prints frames as
 * "type:method (at file:line)", and Dump, which prints nested lists and dictionaries as indented
 * text. The stack tests depend on real call frames, so Outer and Inner exist to give a known
 * chain. The Dump tests compare exact text, and the last one adds a log sink to see when Dump also
 * logs.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using NativeScripts;

namespace Scripts.Tests.Device;

public sealed class DiagnosticsTests
{
    /// <summary>
    /// If this method were inlined, its frame would vanish and the trace would name another method.
    /// </summary>
    [Fact]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void GetStackTrace_of_one_line_is_the_line_of_its_caller()
    {
        string trace = GameUtils.GetStackTrace(0, 1);

        var lines = trace.Split('\n');
        // One frame line ends with a newline, so splitting gives the line and an empty string.
        Assert.Equal(2, lines.Length);
        Assert.Equal("", lines[1]);
        Assert.StartsWith($"{typeof(DiagnosticsTests).FullName}:{nameof(GetStackTrace_of_one_line_is_the_line_of_its_caller)} (at ", lines[0]);
        // The file name and line number come from debug symbols, so the tests must be built with
        // them.
        Assert.Matches(@"DiagnosticsTests\.cs:\d+\)$", lines[0]);
    }

    [Fact]
    public void GetStackTrace_skips_the_offset_and_stops_at_the_last_frame()
    {
        // A count of 1000 is meant to exceed the stack depth, so both traces run to the last frame
        // and differ just by the offset.
        string direct = Outer(0, 1000);
        string skipped = Outer(1, 1000);

        Assert.StartsWith($"{typeof(DiagnosticsTests).FullName}:{nameof(Inner)} (at ", direct);
        Assert.StartsWith($"{typeof(DiagnosticsTests).FullName}:{nameof(Outer)} (at ", skipped);
        // Skipping one frame removes one line: if direct splits into 6 pieces, skipped splits into
        // 5.
        Assert.Equal(direct.Split('\n').Length - 1, skipped.Split('\n').Length);
        Assert.Equal("", GameUtils.GetStackTrace(10_000));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Outer(int offset, int count) => Inner(offset, count);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Inner(int offset, int count) => GameUtils.GetStackTrace(offset, count);

    [Fact]
    public void Dump_of_a_nested_list_gives_the_six_lines()
    {
        string text = GameUtils.Dump(new List<object> { 1, new List<object> { 2 } });

        // A nested list closes with "]," because it is an element of its parent; the outermost one
        // closes with a plain "]".
        Assert.Equal("[\n    1,\n    [\n        2,\n    ],\n]\n", text);
    }

    [Fact]
    public void Dump_of_a_dictionary_keeps_its_order_and_puts_nested_values_beside_their_keys()
    {
        var data = new Dictionary<string, object>
        {
            ["name"] = "hero",
            ["hp"] = 10.5,
            ["tags"] = new List<object> { "a" },
            ["pos"] = new Dictionary<string, object> { ["x"] = 1 },
        };

        string text = GameUtils.Dump(data);

        Assert.Equal(
            "{\n" +
            "    \"name\" = hero,\n" +
            "    \"hp\" = 10.5,\n" +
            "    \"tags\" = [\n" +
            "        a,\n" +
            "    ],\n" +
            "    \"pos\" = {\n" +
            "        \"x\" = 1,\n" +
            "    },\n" +
            "}\n", text);
    }

    /// <summary>
    /// Depth 1 indents by four spaces and closes like a nested value. The null element prints as
    /// empty text before its comma.
    /// </summary>
    [Fact]
    public void Dump_at_a_depth_indents_and_closes_with_a_comma()
        => Assert.Equal("    [\n        ,\n    ],\n", GameUtils.Dump(new ArrayList { null }, 1));

    [Fact]
    public void Dump_logs_only_at_depth_zero_when_asked()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // The Guid makes this text unique, so a match in the sink can come from this call
            // alone.
            string text = GameUtils.Dump(new List<object> { "logged-" + Guid.NewGuid().ToString("N") }, 0, isLog: true);
            GameUtils.Dump(new List<object> { "quiet-one" }, 1, isLog: true);
            GameUtils.Dump(new List<object> { "quiet-two" });

            Assert.Contains(text, sink.Messages(LogLevel.Info));
            // "quiet-one" asked for logging but at depth 1; "quiet-two" was at depth 0 but did not
            // ask.
            Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("quiet"));
        }
        finally
        {
            // The sink is registered globally and would go on collecting other tests' messages if
            // left in place.
            Log.RemoveSink(sink);
        }
    }
}
