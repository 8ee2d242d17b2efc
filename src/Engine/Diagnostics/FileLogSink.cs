namespace Engine;

/// <summary>Appends entries to a file, one line each; the app's log in the user's data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry)
    {
        lock (_writer) _writer.WriteLine(entry.ToString());
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}
