using Tavrel.Network;

namespace Tavrel.Pipeline;

/// <summary>An ordered chain of handlers, linked afresh at every run.</summary>
public class Pipeline<T>
{
    private readonly List<IPipe<T>> _handlers = new();

    /// <summary>A chain that logs through <see cref="NetworkRuntime.Default"/>.</summary>
    public Pipeline() : this(NetworkRuntime.Default)
    {
    }

    /// <summary>A chain that logs through <paramref name="runtime"/>.</summary>
    public Pipeline(NetworkRuntime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    /// <summary>Where this chain logs.</summary>
    protected NetworkRuntime runtime { get; }

    /// <summary>The handlers in the order they were added.</summary>
    public IReadOnlyList<IPipe<T>> handlers => _handlers;

    /// <summary>The number of handlers.</summary>
    internal int handlerCount => _handlers.Count;

    /// <summary>The first handler, if any.</summary>
    internal IPipe<T>? firstHandler => _handlers.Count == 0 ? null : _handlers[0];

    /// <summary>Appends <paramref name="handler"/> unless that very object is already in the chain; true when it was added.</summary>
    public virtual bool AddHandler(IPipe<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        foreach (var h in _handlers)
        {
            if (ReferenceEquals(h, handler))
            {
                runtime.Log(NetworkLogLevel.Warning, "pipeline 重复添加了 " + handler.GetType().Name + " 实例");
                return false;
            }
        }
        _handlers.Add(handler);
        return true;
    }

    /// <summary>Links the handlers and passes <paramref name="input"/> to the first; with no handler the input comes back unchanged.</summary>
    public T Execute(T input)
    {
        var first = LinkHandlers();
        return first is null ? input : first.Handle(input);
    }

    private IPipe<T>? LinkHandlers()
    {
        int count = _handlers.Count;
        if (count == 0) return null;
        for (int i = 0; i < count - 1; i++) _handlers[i].next = _handlers[i + 1];
        return _handlers[0];
    }
}
