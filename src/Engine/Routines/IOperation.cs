namespace Engine;

/// <summary>Something a routine can wait for: done once, with an error when it failed.</summary>
public interface IOperation
{
    bool IsDone { get; }

    /// <summary>Why the operation failed, or null.</summary>
    Exception? Error => null;
}
