namespace Platform.AndroidBridge;

/// <summary>A handle on a Java object: made through a constructor of its class, or handed back by a call; methods by name.</summary>
/// <remarks>
/// Passing a single null for <c>args</c> means one null argument. Arguments map as for <see cref="JavaClass"/>.
/// </remarks>
public sealed class JavaObject : IDisposable
{
    private readonly JavaClassDefinition _definition;
    private bool _disposed;

    /// <summary>Makes a new object with the constructor of <paramref name="className"/> that takes <paramref name="args"/>.</summary>
    /// <exception cref="JavaException">No such class or constructor, or the constructor threw.</exception>
    public JavaObject(string className, params object?[]? args)
    {
        _definition = JavaRuntime.Require(className);
        Target = JavaRuntime.Invoke(_definition, JavaCallKind.Constructor, JavaClassDefinition.ConstructorName, JavaType.Object, null, args ?? [null])
            ?? throw new JavaException(className, $"The constructor of {className} gave no object.");
    }

    private JavaObject(JavaClassDefinition definition, object target)
    {
        _definition = definition;
        Target = target;
    }

    /// <summary>Wraps a Java-side object of a registered class; stand-ins use it to return objects from their methods and fields.</summary>
    public static JavaObject Wrap(string className, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new JavaObject(JavaRuntime.Require(className), target);
    }

    /// <summary>The Java class of the object.</summary>
    public string ClassName => _definition.Name;

    /// <summary>The Java side's own object that the class's methods receive.</summary>
    internal object Target { get; }

    /// <summary>Calls a method declared void.</summary>
    public void Call(string methodName, params object?[]? args)
        => Invoke(methodName, JavaType.Void, args);

    /// <summary>Calls a method whose Java result type is the counterpart of <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[]? args)
        => (T)Invoke(methodName, JavaSignature.OfResultType(typeof(T)), args)!;

    private object? Invoke(string name, JavaType returns, object?[]? args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        return JavaRuntime.Invoke(_definition, JavaCallKind.Method, name, returns, Target, args ?? [null]);
    }

    public void Dispose() => _disposed = true;
}
