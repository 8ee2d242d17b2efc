namespace Platform.AndroidBridge;

/// <summary>The Java side that the bridge reaches: the registered class definitions, and observers of every call.</summary>
/// <remarks>
/// On a device this is the application's Java virtual machine. Here classes are registered by the platform's
/// stand-ins (<see cref="DesktopAndroidRuntime"/>) or by tests. Thread-safe: the Java side may be called from any thread.
/// </remarks>
public static class JavaRuntime
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);
    private static JavaCallLog[] _logs = [];

    /// <summary>Makes <paramref name="definition"/> reachable by its name until the returned handle is disposed.</summary>
    /// <exception cref="InvalidOperationException">A class of that name is registered already.</exception>
    public static IDisposable Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (Gate)
        {
            if (!Classes.TryAdd(definition.Name, definition))
                throw new InvalidOperationException($"The Java class '{definition.Name}' is registered already; dispose its registration first.");
        }
        return new Registration(definition);
    }

    /// <summary>Whether a class of that name can be reached.</summary>
    public static bool IsRegistered(string className)
    {
        lock (Gate) return Classes.ContainsKey(className);
    }

    /// <summary>Starts recording every bridged call until the returned log is disposed.</summary>
    public static JavaCallLog Record()
    {
        var log = new JavaCallLog();
        lock (Gate) _logs = [.. _logs, log];
        return log;
    }

    internal static void StopRecording(JavaCallLog log)
    {
        lock (Gate) _logs = _logs.Where(l => !ReferenceEquals(l, log)).ToArray();
    }

    internal static JavaClassDefinition Require(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        lock (Gate)
        {
            if (Classes.TryGetValue(className, out var definition)) return definition;
        }
        throw new JavaException(className, $"java.lang.ClassNotFoundException: {className}");
    }

    /// <summary>Finds the member the call names and runs it; every failure is a <see cref="JavaException"/>.</summary>
    internal static object? Invoke(JavaClassDefinition definition, JavaCallKind kind, string name, JavaType returns, object? target, object?[] args)
    {
        foreach (var log in Volatile.Read(ref _logs)) log.Add(new JavaCall(definition.Name, kind, name, (object?[])args.Clone()));

        var member = definition.Find(kind, name, returns, args);
        if (member is null)
        {
            string what = kind switch
            {
                JavaCallKind.StaticField => $"java.lang.NoSuchFieldError: no static {JavaSignature.Name(returns)} field '{name}'",
                JavaCallKind.Constructor => $"java.lang.NoSuchMethodError: no constructor {JavaSignature.DescribeCall(definition.Name, args)}",
                JavaCallKind.StaticMethod => $"java.lang.NoSuchMethodError: no static method {JavaSignature.Name(returns)} {JavaSignature.DescribeCall(name, args)}",
                _ => $"java.lang.NoSuchMethodError: no method {JavaSignature.Name(returns)} {JavaSignature.DescribeCall(name, args)}",
            };
            throw new JavaException(definition.Name, $"{what} in class {definition.Name} ({definition.DescribeOverloads(name)})");
        }

        object? result;
        try
        {
            result = member.Body switch
            {
                Func<object?> read => read(),
                Func<object, object?[], object?> method => method(target ?? throw new InvalidOperationException("An instance method needs its object."), args),
                Func<object?[], object?> function => function(args),
                _ => throw new InvalidOperationException($"Unexpected body for {name}."),
            };
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            // Whatever the Java side throws reaches the caller as a Java exception, as on a device.
            throw new JavaException(definition.Name, $"{e.GetType().Name} in {definition.Name}.{name}: {e.Message}", e);
        }

        if (kind != JavaCallKind.Constructor && returns != JavaType.Void && !(returns is JavaType.String or JavaType.Object && result is null) && !JavaSignature.Fits(returns, result))
            throw new JavaException(definition.Name, $"{definition.Name}.{name} was declared to return {JavaSignature.Name(returns)} but gave {JavaSignature.DescribeArgumentType(result)}.");
        return result;
    }

    private sealed class Registration(JavaClassDefinition definition) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            lock (Gate)
            {
                if (Classes.TryGetValue(definition.Name, out var current) && ReferenceEquals(current, definition))
                    Classes.Remove(definition.Name);
            }
        }
    }
}
