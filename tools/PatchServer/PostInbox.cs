using System.Globalization;
using System.Text;

namespace PatchServer;

/// <summary>Where analytics and crash-report posts land: analytics bodies as one line each, crash reports as one file each.</summary>
/// <remarks>
/// A post to "/analytics/&lt;name&gt;" appends its body to "analytics/&lt;name&gt;.log", with backslash, carriage return and
/// line feed written as \\, \r and \n so that one post stays one line. A post to "/crash/&lt;name&gt;" is written whole to
/// "crash/&lt;name&gt;-&lt;UTC time&gt;-&lt;sequence&gt;.report". Names keep letters, digits, '.', '_' and '-'; a '/' in the
/// path becomes '_'; an empty name is "default".
/// </remarks>
public sealed class PostInbox
{
    private readonly SemaphoreSlim _appendGate = new(1, 1);
    private long _sequence;

    public PostInbox(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }
    public string AnalyticsFolder => Path.Combine(Folder, "analytics");
    public string CrashFolder => Path.Combine(Folder, "crash");

    /// <summary>The log an analytics post to <paramref name="name"/> is appended to.</summary>
    public string AnalyticsLogPath(string name) => Path.Combine(AnalyticsFolder, name + ".log");

    /// <summary>Turns the part of a post path after its prefix into a file name; false when it holds anything else.</summary>
    public static bool TryMakeName(string rest, out string name)
    {
        string trimmed = rest.Trim('/');
        if (trimmed.Length == 0)
        {
            name = "default";
            return true;
        }
        name = "";
        if (trimmed.Length > 100) return false;
        var builder = new StringBuilder(trimmed.Length);
        foreach (char c in trimmed)
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-') builder.Append(c);
            else if (c == '/') builder.Append('_');
            else return false;
        }
        string candidate = builder.ToString();
        if (candidate.StartsWith('.')) return false;
        name = candidate;
        return true;
    }

    /// <summary>Appends one analytics post as one line of "analytics/&lt;name&gt;.log".</summary>
    public async Task AppendAnalyticsAsync(string name, ReadOnlyMemory<byte> body, CancellationToken cancellationToken = default)
    {
        string line = EscapeLine(Encoding.UTF8.GetString(body.Span)) + "\n";
        byte[] bytes = Encoding.UTF8.GetBytes(line);
        await _appendGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            Directory.CreateDirectory(AnalyticsFolder);
            await using var stream = new FileStream(AnalyticsLogPath(name), FileMode.Append, FileAccess.Write, FileShare.Read);
            await stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _appendGate.Release();
        }
    }

    /// <summary>Writes one crash report to its own file and returns its path.</summary>
    public async Task<string> SaveCrashReportAsync(string name, ReadOnlyMemory<byte> body, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(CrashFolder);
        long sequence = Interlocked.Increment(ref _sequence);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        string path = Path.Combine(CrashFolder, $"{name}-{stamp}-{sequence.ToString("D4", CultureInfo.InvariantCulture)}.report");
        string temp = path + ".tmp";
        await File.WriteAllBytesAsync(temp, body.ToArray(), cancellationToken).ConfigureAwait(false);
        File.Move(temp, path, overwrite: false);
        return path;
    }

    /// <summary>Reads back the lines of an analytics log, undoing the escapes.</summary>
    public IReadOnlyList<string> ReadAnalytics(string name)
    {
        string path = AnalyticsLogPath(name);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path, Encoding.UTF8).Select(UnescapeLine).ToArray();
    }

    internal static string EscapeLine(string text)
    {
        var builder = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': builder.Append("\\\\"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                default: builder.Append(c); break;
            }
        }
        return builder.ToString();
    }

    internal static string UnescapeLine(string line)
    {
        var builder = new StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c != '\\' || i + 1 == line.Length)
            {
                builder.Append(c);
                continue;
            }
            char next = line[++i];
            builder.Append(next switch { 'n' => '\n', 'r' => '\r', _ => next });
        }
        return builder.ToString();
    }
}
