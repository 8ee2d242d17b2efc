using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Analytics;

namespace Platform.CrashReporting;

/// <summary>The crash reporter: a global scope of tags, and reports of unhandled exceptions written to disk and optionally posted.</summary>
/// <remarks>
/// Once started, an exception that reaches <see cref="AppDomain.UnhandledException"/> or a faulted task that nobody
/// observed (<see cref="TaskScheduler.UnobservedTaskException"/>) becomes a JSON report with the scope's tags in
/// "pending/" of the report folder, written atomically. With an endpoint the report is posted at once (a dying
/// process waits up to <see cref="CrashReporterOptions.PostTimeout"/>) and moved to "sent/" when the endpoint took
/// it; reports that could not be posted are posted when the reporter next starts. Thread-safe.
/// </remarks>
public static class CrashReporter
{
    private const int KeptSentReports = 20;
    private static readonly object Gate = new();
    private static long _sequence;
    private static State? _state;
    private static bool _hooked;

    static CrashReporter()
    {
        EngineContext.ShutDown += Close;
    }

    /// <summary>The tags every report carries.</summary>
    public static CrashScope GlobalScope { get; } = new();

    /// <summary>True between <see cref="Init"/> and <see cref="Close"/>.</summary>
    public static bool IsEnabled
    {
        get { lock (Gate) return _state is not null; }
    }

    /// <summary>A copy of the options in effect, or null when the reporter is not started.</summary>
    public static CrashReporterOptions? Options
    {
        get { lock (Gate) return _state?.Options.Clone(); }
    }

    /// <summary>The folder the reports go to, or null when the reporter is not started.</summary>
    public static string? ReportFolder
    {
        get { lock (Gate) return _state?.Folder; }
    }

    /// <summary>Changes the global scope (set tags).</summary>
    public static void ConfigureScope(Action<CrashScope> configure)
    {
        ArgumentNullException.ThrowIfNull(configure);
        configure(GlobalScope);
    }

    /// <summary>Starts the reporter with <paramref name="options"/>, first handed to <paramref name="configuration"/>'s hook; a second start replaces the first.</summary>
    /// <exception cref="ArgumentException">The endpoint is not https (or http to this machine).</exception>
    /// <exception cref="InvalidOperationException">No report folder is given and no engine runs to supply the user's data folder.</exception>
    public static void Init(CrashReporterOptions options, CrashReporterOptionsConfiguration? configuration = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var effective = options.Clone();
        configuration?.Configure(effective);
        if (!effective.Enabled)
        {
            Close();
            Log.Info("Crash reporter: disabled by its options.");
            return;
        }
        Uri? endpoint = effective.Endpoint is null ? null : CollectorPost.ValidateEndpoint(effective.Endpoint, nameof(options));
        if (effective.PostTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), effective.PostTimeout, "CrashReporterOptions.PostTimeout must be positive.");
        if (effective.MaxPendingReports < 1) throw new ArgumentOutOfRangeException(nameof(options), effective.MaxPendingReports, "CrashReporterOptions.MaxPendingReports must be at least 1.");
        string folder = effective.ReportFolder ?? (EngineContext.Current is not null
            ? Path.Combine(Application.PersistentDataPath, "crash-reports")
            : throw new InvalidOperationException("The crash reporter needs a report folder: set CrashReporterOptions.ReportFolder or start the engine first."));
        effective.Release ??= EngineContext.Current is not null ? Application.Version : null;

        var state = new State(effective, Path.GetFullPath(folder), endpoint);
        Directory.CreateDirectory(state.PendingFolder);
        State? previous;
        lock (Gate)
        {
            previous = _state;
            _state = state;
            if (!_hooked)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
                _hooked = true;
            }
        }
        previous?.Dispose();
        Log.Info("Crash reporter: reports go to '{0}'{1}.", state.Folder, endpoint is null ? "" : " and " + endpoint.Authority);
        if (endpoint is not null && Directory.EnumerateFiles(state.PendingFolder, "*.json").Any())
            _ = Task.Run(() => SendPendingAsync());
    }

    /// <summary>Stops reporting; tags are cleared, written reports stay on disk.</summary>
    public static void Close()
    {
        State? closing;
        lock (Gate)
        {
            closing = _state;
            _state = null;
            if (_hooked)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
                TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
                _hooked = false;
            }
        }
        closing?.Dispose();
        GlobalScope.Clear();
    }

    /// <summary>Writes a report of a caught exception and posts it in the background; the report's path, or null when not started.</summary>
    public static string? CaptureException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var state = Current();
        if (state is null) return null;
        string? path = Write(state, exception, "error", handled: true, terminating: false, "CaptureException");
        if (path is not null && state.Endpoint is not null) _ = Task.Run(() => SendPendingAsync());
        return path;
    }

    /// <summary>Posts every unsent report, oldest first, until one fails; the number posted.</summary>
    public static async Task<int> SendPendingAsync(CancellationToken cancellationToken = default)
    {
        var state = Current();
        if (state?.Endpoint is null) return 0;
        await state.SendGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            int sent = 0;
            foreach (string path in Pending(state))
            {
                if (!await PostOneAsync(state, path, cancellationToken).ConfigureAwait(false)) break;
                sent++;
            }
            return sent;
        }
        finally
        {
            state.SendGate.Release();
        }
    }

    private static State? Current()
    {
        lock (Gate) return _state;
    }

    private static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var state = Current();
        if (state is null) return;
        var exception = e.ExceptionObject as Exception ?? new Exception("Non-exception thrown: " + e.ExceptionObject);
        string? path = Write(state, exception, "fatal", handled: false, e.IsTerminating, "UnhandledException");
        if (path is null || state.Endpoint is null) return;
        try
        {
            // The process is going down: give the post a bounded chance, never longer.
            Task.Run(() => PostOneAsync(state, path, CancellationToken.None)).Wait(state.Options.PostTimeout);
        }
        catch (Exception)
        {
            // The report is on disk; the next start posts it.
        }
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var state = Current();
        if (state is null || !state.Options.CaptureUnobservedTaskExceptions) return;
        string? path = Write(state, e.Exception, "error", handled: false, terminating: false, "UnobservedTaskException");
        if (path is not null && state.Endpoint is not null) _ = Task.Run(() => SendPendingAsync());
    }

    /// <summary>Writes one report; never throws, as it runs inside failure handlers.</summary>
    private static string? Write(State state, Exception exception, string level, bool handled, bool terminating, string source)
    {
        try
        {
            var tags = new JObject();
            foreach (var (key, value) in GlobalScope.Tags) tags[key] = value;
            var chain = new JArray();
            for (var e = exception; e is not null && chain.Count < 10; e = e.InnerException)
                chain.Add(new JObject { ["type"] = e.GetType().FullName, ["message"] = e.Message, ["stack"] = e.StackTrace ?? "" });
            var now = DateTime.UtcNow;
            var report = new JObject
            {
                ["event_id"] = Guid.NewGuid().ToString("N"),
                ["timestamp"] = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
                ["level"] = level,
                ["handled"] = handled,
                ["terminating"] = terminating,
                ["source"] = source,
                ["release"] = state.Options.Release,
                ["environment"] = state.Options.Environment,
                ["os"] = RuntimeInformation.OSDescription,
                ["runtime"] = RuntimeInformation.FrameworkDescription,
                ["tags"] = tags,
                ["exception"] = chain,
            };
            string name = string.Create(CultureInfo.InvariantCulture,
                $"crash-{now:yyyyMMdd'T'HHmmssfff}-{Environment.ProcessId}-{Interlocked.Increment(ref _sequence):D4}.json");
            string path = Path.Combine(state.PendingFolder, name);
            AtomicFile.WriteAllText(path, report.ToString(Formatting.Indented));
            TrimOldest(state.PendingFolder, state.Options.MaxPendingReports);
            Log.Error("Crash reporter: {0} {1} written to '{2}'.", source, exception.GetType().Name, path);
            return path;
        }
        catch (Exception e)
        {
            try { Log.Error("Crash reporter: could not write a report: {0}", e.Message); } catch { }
            return null;
        }
    }

    private static async Task<bool> PostOneAsync(State state, string path, CancellationToken cancellationToken)
    {
        string json;
        try
        {
            json = await File.ReadAllTextAsync(path, cancellationToken).ConfigureAwait(false);
        }
        catch (FileNotFoundException)
        {
            return true;
        }
        var result = await CollectorPost.PostAsync(state.Http, state.Endpoint!, json, cancellationToken).ConfigureAwait(false);
        switch (result.Outcome)
        {
            case PostOutcome.Accepted:
                MoveTo(path, state.SentFolder);
                TrimOldest(state.SentFolder, KeptSentReports);
                return true;
            case PostOutcome.Refused:
                Log.Error("Crash reporter: the endpoint refused '{0}' ({1}); moved to '{2}'.", Path.GetFileName(path), result.Error, state.RejectedFolder);
                MoveTo(path, state.RejectedFolder);
                return true;
            default:
                Log.Warning("Crash reporter: posting '{0}' failed ({1}); kept for the next start.", Path.GetFileName(path), result.Error);
                return false;
        }
    }

    private static IEnumerable<string> Pending(State state)
    {
        if (!Directory.Exists(state.PendingFolder)) return [];
        var files = Directory.GetFiles(state.PendingFolder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static void MoveTo(string path, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            File.Move(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
        }
        catch (IOException e)
        {
            Log.Warning("Crash reporter: could not move '{0}': {1}", Path.GetFileName(path), e.Message);
        }
    }

    private static void TrimOldest(string folder, int keep)
    {
        var files = Directory.GetFiles(folder, "*.json");
        if (files.Length <= keep) return;
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string old in files.Take(files.Length - keep))
        {
            try { File.Delete(old); } catch (IOException) { }
        }
    }

    private sealed class State : IDisposable
    {
        public State(CrashReporterOptions options, string folder, Uri? endpoint)
        {
            Options = options;
            Folder = folder;
            Endpoint = endpoint;
            PendingFolder = Path.Combine(folder, "pending");
            SentFolder = Path.Combine(folder, "sent");
            RejectedFolder = Path.Combine(folder, "rejected");
            Http = CollectorPost.CreateClient(options.TrustedRoots ?? TrustedRoots.Shared, endpoint, options.PostTimeout);
        }

        public CrashReporterOptions Options { get; }
        public string Folder { get; }
        public Uri? Endpoint { get; }
        public string PendingFolder { get; }
        public string SentFolder { get; }
        public string RejectedFolder { get; }
        public HttpClient Http { get; }
        public SemaphoreSlim SendGate { get; } = new(1, 1);

        public void Dispose() => Http.Dispose();
    }
}
