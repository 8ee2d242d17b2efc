namespace Tavrel.Pipeline;

/// <summary>One handler of a chain: does its work on the input and passes it on to <see cref="next"/>.</summary>
public interface IPipe<T>
{
    /// <summary>The handler after this one.</summary>
    IPipe<T>? next { get; set; }

    /// <summary>Handles the input and returns what the rest of the chain returns.</summary>
    T Handle(T input);
}
