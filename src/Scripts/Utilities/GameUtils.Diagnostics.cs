using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace NativeScripts;

public static partial class GameUtils
{
    /// <summary>The caller's call stack, one line "Type:Method (at file:line)" per frame, skipping <paramref name="offset"/> frames, at most <paramref name="maxTracebackCount"/> lines.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string GetStackTrace(int offset = 0, int maxTracebackCount = 50)
    {
        var trace = new StackTrace(true);
        var text = new StringBuilder();
        for (int i = 0; i < maxTracebackCount; i++)
        {
            // Frame 0 is this method.
            int index = offset + i + 1;
            if (index < 0) continue;
            if (index >= trace.FrameCount) break;
            var frame = trace.GetFrame(index);
            var method = frame?.GetMethod();
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1} (at {2}:{3})",
                method?.DeclaringType?.FullName ?? "", method?.Name, frame?.GetFileName(), frame?.GetFileLineNumber() ?? 0);
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>A list as indented text, nested lists and dictionaries included; logged too at <paramref name="deep"/> 0 when <paramref name="isLog"/>.</summary>
    public static string Dump(IList list, int deep = 0, bool isLog = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        var text = new StringBuilder();
        text.Append(Indent(deep)).Append("[\n");
        foreach (object? element in list)
        {
            if (element is IList nestedList) text.Append(Dump(nestedList, deep + 1));
            else if (element is IDictionary nestedDictionary) text.Append(Dump(nestedDictionary, deep + 1));
            else text.Append(Indent(deep + 1)).Append(TextOf(element)).Append(",\n");
        }
        text.Append(Indent(deep)).Append(deep > 0 ? "],\n" : "]\n");
        return Finish(text.ToString(), deep, isLog);
    }

    /// <summary>A dictionary as indented text ("key" = value), nested lists and dictionaries included; logged too at <paramref name="deep"/> 0 when <paramref name="isLog"/>.</summary>
    public static string Dump(IDictionary dictionary, int deep = 0, bool isLog = false)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var text = new StringBuilder();
        text.Append(Indent(deep)).Append("{\n");
        foreach (DictionaryEntry entry in dictionary)
        {
            text.Append(Indent(deep + 1)).Append('"').Append(TextOf(entry.Key)).Append("\" = ");
            if (entry.Value is IList nestedList) text.Append(Dump(nestedList, deep + 1).TrimStart(' '));
            else if (entry.Value is IDictionary nestedDictionary) text.Append(Dump(nestedDictionary, deep + 1).TrimStart(' '));
            else text.Append(TextOf(entry.Value)).Append(",\n");
        }
        text.Append(Indent(deep)).Append(deep > 0 ? "},\n" : "}\n");
        return Finish(text.ToString(), deep, isLog);
    }

    private static string Finish(string text, int deep, bool isLog)
    {
        if (deep == 0 && isLog) Log.Info(text);
        return text;
    }

    private static string Indent(int count)
    {
        if (count <= 0) return "";
        string unit = string.Format(CultureInfo.InvariantCulture, "{0,-4}", "");
        return new StringBuilder(unit.Length * count).Insert(0, unit, count).ToString();
    }

    // Numbers in the invariant culture, like every number this class shows.
    private static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
