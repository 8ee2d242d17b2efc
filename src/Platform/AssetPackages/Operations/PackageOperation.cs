using System.Runtime.CompilerServices;
using Engine;

namespace Platform.AssetPackages;

/// <summary>An asynchronous operation run by the package manager's scheduler, once per frame on the main thread.</summary>
/// <remarks>
/// <para>Starting an operation (<see cref="PackageManager.StartOperation"/>) sets it processing and runs
/// <see cref="OnStart"/> at once; <see cref="OnUpdate"/> runs every frame while it is processing. When its status
/// becomes final the scheduler raises the completion on its next pass: <see cref="IsDone"/> turns true, the
/// <see cref="Completed"/> callbacks run and <see cref="Task"/> completes, all at the same moment.</para>
/// <para>Waiting never throws: a routine that yields the operation, or code that awaits it, resumes and reads
/// <see cref="Status"/> and <see cref="Error"/>. (That is why <see cref="IOperation.Error"/> stays null: a failed
/// package operation must not fail the routine that waits for it, which wants to report the error itself.)</para>
/// </remarks>
public abstract class PackageOperation : IOperation
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<PackageOperation>? _completed;
    private string _error = "";

    /// <summary>Where the operation stands.</summary>
    public OperationStatus Status { get; protected set; }

    /// <summary>Why it failed; empty otherwise.</summary>
    public string Error
    {
        get => _error;
        protected set => _error = value ?? "";
    }

    /// <summary>Share of the work done, 0 to 1; never NaN.</summary>
    public float Progress { get; protected set; }

    /// <summary>True once the completion was raised (after the status became final).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Completes with the operation (never faults: read <see cref="Status"/>).</summary>
    public Task Task => _done.Task;

    /// <summary>Lets code <c>await</c> the operation itself.</summary>
    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    /// <summary>Runs when the operation completes; a callback added after that runs at once.</summary>
    public event Action<PackageOperation> Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) { Invoke(value); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>The package the operation belongs to, or null for a free-standing one.</summary>
    public AssetPackage? Package { get; internal set; }

    /// <summary>True while the scheduler holds the operation.</summary>
    internal bool IsScheduled { get; set; }

    /// <summary>Runs once, when the operation is started.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs every frame while the operation is processing.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Runs when the scheduler aborts the operation (its package was destroyed, or the manager shut down).</summary>
    protected virtual void OnAbort() { }

    /// <summary>Sets the status to succeeded when still processing.</summary>
    private protected void MarkSucceeded()
    {
        if (Status == OperationStatus.Processing) Status = OperationStatus.Succeeded;
    }

    /// <summary>Sets the status to failed with <paramref name="error"/> when still processing.</summary>
    private protected void MarkFailed(string error)
    {
        if (Status != OperationStatus.Processing) return;
        Error = error;
        Status = OperationStatus.Failed;
    }

    /// <summary>Sets the progress, keeping it within 0 to 1 and never NaN.</summary>
    private protected void SetProgress(float value) => Progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    internal void RunStart()
    {
        Status = OperationStatus.Processing;
        Guarded(OnStart, "start");
    }

    internal void RunUpdate()
    {
        if (Status == OperationStatus.Processing) Guarded(OnUpdate, "update");
    }

    /// <summary>Aborts from outside: the hook runs, then a still-running operation fails with <paramref name="reason"/>.</summary>
    internal void RunAbort(string reason)
    {
        if (IsDone || Status is OperationStatus.Succeeded or OperationStatus.Failed) return;
        Guarded(OnAbort, "abort");
        if (Status is OperationStatus.Processing or OperationStatus.None)
        {
            Error = reason;
            Status = OperationStatus.Failed;
        }
    }

    internal bool IsFinal => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>Raises the completion once; the scheduler calls it after the status became final.</summary>
    internal void RaiseCompleted()
    {
        if (IsDone) return;
        IsDone = true;
        if (Status != OperationStatus.Failed) Progress = 1f;
        var callbacks = _completed;
        _completed = null;
        if (callbacks is not null)
            foreach (var callback in callbacks.GetInvocationList())
                Invoke((Action<PackageOperation>)callback);
        _done.TrySetResult();
    }

    private void Invoke(Action<PackageOperation> callback)
    {
        try { callback(this); }
        catch (Exception e) { Log.Exception(e, $"A completion callback of {GetType().Name} failed: {e.Message}"); }
    }

    private void Guarded(Action hook, string what)
    {
        try { hook(); }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name} {what} hook failed: {e.Message}");
            if (!IsFinal)
            {
                Error = $"{GetType().Name} {what} failed: {e.Message}";
                Status = OperationStatus.Failed;
            }
        }
    }
}
