namespace Platform.AndroidBridge;

/// <summary>A handle on a Java class: static method calls and static field reads by name.</summary>
/// <remarks>Arguments map as C# bool → boolean, int → int, long → long, float → float, string → String, <see cref="JavaObject"/> → object; null fits String and object parameters.</remarks>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassDefinition _definition;
    private bool _disposed;

    /// <summary>Finds the class.</summary>
    /// <exception cref="JavaException">No class of that name exists on the Java side.</exception>
    public JavaClass(string className)
    {
        _definition = JavaRuntime.Require(className);
    }

    /// <summary>The Java class name.</summary>
    public string ClassName => _definition.Name;

    /// <summary>Calls a static method declared void.</summary>
    public void CallStatic(string methodName, params object?[]? args)
        => Invoke(JavaCallKind.StaticMethod, methodName, JavaType.Void, args);

    /// <summary>Calls a static method whose Java result type is the counterpart of <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[]? args)
        => (T)Invoke(JavaCallKind.StaticMethod, methodName, JavaSignature.OfResultType(typeof(T)), args)!;

    /// <summary>Reads a static field whose Java type is the counterpart of <typeparamref name="T"/>.</summary>
    public T GetStatic<T>(string fieldName)
        => (T)Invoke(JavaCallKind.StaticField, fieldName, JavaSignature.OfResultType(typeof(T)), [])!;

    private object? Invoke(JavaCallKind kind, string name, JavaType returns, object?[]? args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        return JavaRuntime.Invoke(_definition, kind, name, returns, null, args ?? [null]);
    }

    public void Dispose() => _disposed = true;
}
