namespace Platform.Tests.Analytics;

/// <summary>Waits for network work from a test that owns the engine's main thread.</summary>
/// <remarks>
/// The engine installs its main-thread context on the test's thread, so an await started there would continue only
/// when a frame runs. The work is therefore started on the thread pool, away from that context, and waited for.
/// </remarks>
internal static class Blocking
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static T Run<T>(Func<Task<T>> start) => Task.Run(start).WaitAsync(Limit).GetAwaiter().GetResult();

    public static void Run(Func<Task> start) => Task.Run(start).WaitAsync(Limit).GetAwaiter().GetResult();

    public static void Run(Func<ValueTask> start) => Run(() => start().AsTask());
}
