namespace Vael.Runtime;

/// <summary>An operation that can be aborted.</summary>
public interface IAbortable
{
    /// <summary>Aborts the operation; nothing happens once it has finished.</summary>
    void Abort();
}
