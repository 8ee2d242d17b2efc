using System.Text;

namespace Engine;

/// <summary>Appends entries to a file, one line each; the app's log in the user's data folder.</summary>
/// <remarks>
/// With a size limit the file never grows past it: when the next line would not fit, the file becomes the one kept
/// previous file (<see cref="PreviousPathFor"/>, replacing an older one) and a new file is started, so the newest
/// lines are always in the file and the ones before them in the previous file. A file already over the limit when
/// the sink opens is rolled the same way first. A single line longer than the limit is cut to fit.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] NewLine = Utf8.GetBytes(Environment.NewLine);
    private const string CutMark = " …(line cut)";

    private readonly object _gate = new();
    private FileStream? _file;
    private long _length;
    private bool _disposed;

    /// <summary>Opens <paramref name="path"/> for appending, making its folder when needed; no size limit.</summary>
    public FileLogSink(string path)
        : this(path, 0)
    {
    }

    /// <summary>Opens <paramref name="path"/> for appending, making its folder when needed.</summary>
    /// <param name="maxBytes">The largest the file may grow (0: no limit); past it, its lines move to <see cref="PreviousPath"/>.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxBytes"/> is negative or too small to hold a line.</exception>
    public FileLogSink(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (maxBytes is > 0 and < 256) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "A log file limit must be at least 256 bytes.");
        FilePath = path;
        PreviousPath = PreviousPathFor(path);
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Open();
        if (MaxBytes > 0 && _length > MaxBytes) Roll();
    }

    /// <summary>The file the entries go to.</summary>
    public string FilePath { get; }

    /// <summary>The one kept previous file: "GameClient.log" rolls into "GameClient.prev.log".</summary>
    public string PreviousPath { get; }

    /// <summary>The size limit in bytes; 0 for none.</summary>
    public long MaxBytes { get; }

    /// <summary>The previous file kept for <paramref name="path"/>: its name with ".prev" before the extension.</summary>
    public static string PreviousPathFor(string path) => Path.ChangeExtension(path, ".prev" + Path.GetExtension(path));

    /// <summary>Appends the entry as one line.</summary>
    public void Write(in LogEntry entry)
    {
        string line = entry.ToString();
        lock (_gate)
        {
            if (_disposed || _file is null) return;
            byte[] bytes = Utf8.GetBytes(line);
            long needed = bytes.Length + NewLine.Length;
            if (MaxBytes > 0)
            {
                if (needed > MaxBytes)
                {
                    bytes = Cut(line, MaxBytes - NewLine.Length);
                    needed = bytes.Length + NewLine.Length;
                }
                if (_length + needed > MaxBytes && _length > 0) Roll();
                if (_file is null) return;
            }
            _file.Write(bytes);
            _file.Write(NewLine);
            _file.Flush();
            _length += needed;
        }
    }

    /// <summary>Closes the file; later entries are dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _file?.Dispose();
            _file = null;
        }
    }

    private void Open()
    {
        _file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = _file.Length;
    }

    /// <summary>Moves the file to the previous one and starts anew; when it cannot be moved it is emptied, so the limit holds either way.</summary>
    private void Roll()
    {
        _file?.Dispose();
        _file = null;
        string? note = null;
        try
        {
            File.Move(FilePath, PreviousPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            note = $"The earlier lines of this log could not be kept in {PreviousPath} ({e.Message}); they were dropped.";
        }
        try
        {
            if (note is null) Open();
            else
            {
                _file = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _length = 0;
                byte[] bytes = Utf8.GetBytes(note);
                _file.Write(bytes);
                _file.Write(NewLine);
                _length = bytes.Length + NewLine.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nowhere left to write: the other sinks still get every entry.
            _file = null;
        }
    }

    /// <summary>The line cut to at most <paramref name="maxBytes"/> UTF-8 bytes, never inside a character, with a mark that it was cut.</summary>
    private static byte[] Cut(string line, long maxBytes)
    {
        long room = maxBytes - Utf8.GetByteCount(CutMark);
        var kept = new StringBuilder();
        long used = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int width = char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]) ? 2 : 1;
            int bytes = Utf8.GetByteCount(line.AsSpan(i, width));
            if (used + bytes > room) break;
            kept.Append(line, i, width);
            used += bytes;
            i += width - 1;
        }
        return Utf8.GetBytes(kept.Append(CutMark).ToString());
    }
}
