namespace Engine;

/// <summary>Appends entries to a file, one line each; the app's log in the user's data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens <paramref name="path"/> for appending, making its folder when needed.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        FilePath = path;
    }

    /// <summary>The file the entries go to.</summary>
    public string FilePath { get; }

    /// <summary>Appends the entry as one line.</summary>
    public void Write(in LogEntry entry)
    {
        lock (_writer) _writer.WriteLine(entry.ToString());
    }

    /// <summary>Closes the file; later entries are dropped.</summary>
    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}
