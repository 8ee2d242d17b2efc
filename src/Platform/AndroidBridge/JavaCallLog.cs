namespace Platform.AndroidBridge;

/// <summary>The calls that crossed the bridge while it was open, in order; disposing stops the recording.</summary>
public sealed class JavaCallLog : IDisposable
{
    private readonly List<JavaCall> _calls = new();

    internal JavaCallLog() { }

    /// <summary>A snapshot of the calls recorded so far.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>The recorded calls of one kind on one class.</summary>
    public IReadOnlyList<JavaCall> On(string className, JavaCallKind kind)
        => Calls.Where(c => c.ClassName == className && c.Kind == kind).ToArray();

    /// <summary>Forgets what was recorded so far.</summary>
    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }

    internal void Add(JavaCall call)
    {
        lock (_calls) _calls.Add(call);
    }

    public void Dispose() => JavaRuntime.StopRecording(this);
}
