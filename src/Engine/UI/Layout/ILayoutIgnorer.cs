namespace Engine.UI;

/// <summary>A component that can take its object out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    /// <summary>When true, layout groups neither place nor measure the object.</summary>
    bool IgnoreLayout { get; }
}
