namespace Platform.AssetPackages;

/// <summary>Holds the running package operations and advances them once per frame.</summary>
internal sealed class OperationScheduler
{
    private readonly List<PackageOperation> _operations = new();

    public int Count => _operations.Count;

    public void Start(PackageOperation operation, AssetPackage? package)
    {
        if (operation.Status != OperationStatus.None || operation.IsScheduled)
            throw new InvalidOperationException($"{operation.GetType().Name} was already started.");
        operation.Package ??= package;
        operation.IsScheduled = true;
        _operations.Add(operation);
        operation.RunStart();
    }

    /// <summary>One pass: each operation that is processing is updated; each that is final completes.</summary>
    public void Tick()
    {
        if (_operations.Count == 0) return;
        foreach (var operation in _operations.ToArray())
        {
            operation.RunUpdate();
            if (operation.IsFinal) Complete(operation);
        }
    }

    public void AbortPackage(AssetPackage package, string reason)
    {
        foreach (var operation in _operations.ToArray())
            if (ReferenceEquals(operation.Package, package)) operation.RunAbort(reason);
    }

    /// <summary>Aborts everything and completes it now: no further pass will come.</summary>
    public void AbortAll(string reason)
    {
        foreach (var operation in _operations.ToArray())
        {
            operation.RunAbort(reason);
            Complete(operation);
        }
        _operations.Clear();
    }

    private void Complete(PackageOperation operation)
    {
        _operations.Remove(operation);
        operation.IsScheduled = false;
        operation.RaiseCompleted();
    }
}
