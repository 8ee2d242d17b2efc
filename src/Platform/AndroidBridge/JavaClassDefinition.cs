namespace Platform.AndroidBridge;

/// <summary>The Java side of one class: its constructors, static and instance methods and static fields, each with a Java signature.</summary>
/// <remarks>
/// A stand-in for a class of the Android application. Calls are matched by name, argument count and argument types,
/// and by the result type the caller asks for, as the device's bridge matches a method signature; anything else fails
/// with a <see cref="JavaException"/>. Build a definition, then <see cref="JavaRuntime.Register"/> it.
/// </remarks>
public sealed class JavaClassDefinition
{
    internal const string ConstructorName = "<init>";

    private readonly object _gate = new();
    private readonly List<JavaMember> _members = new();

    public JavaClassDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The fully qualified Java class name ("android.os.StatFs").</summary>
    public string Name { get; }

    /// <summary>Declares a static method; <paramref name="body"/> gets the arguments and returns the result (null for void).</summary>
    public JavaClassDefinition StaticMethod(string name, JavaType returns, JavaType[] parameters, Func<object?[], object?> body)
        => Add(name, JavaCallKind.StaticMethod, returns, parameters, body);

    /// <summary>Declares an instance method; <paramref name="body"/> gets the object's target and the arguments.</summary>
    public JavaClassDefinition Method(string name, JavaType returns, JavaType[] parameters, Func<object, object?[], object?> body)
        => Add(name, JavaCallKind.Method, returns, parameters, body);

    /// <summary>Declares a constructor; <paramref name="body"/> makes the target that the new object's methods receive.</summary>
    public JavaClassDefinition Constructor(JavaType[] parameters, Func<object?[], object> body)
        => Add(ConstructorName, JavaCallKind.Constructor, JavaType.Object, parameters, body);

    /// <summary>Declares a static field read through <paramref name="read"/>.</summary>
    public JavaClassDefinition StaticField(string name, JavaType type, Func<object?> read)
        => Add(name, JavaCallKind.StaticField, type, [], read);

    /// <summary>The member of that kind and name whose result type is <paramref name="returns"/> and whose parameters take <paramref name="args"/>.</summary>
    internal JavaMember? Find(JavaCallKind kind, string name, JavaType returns, object?[] args)
    {
        lock (_gate)
            return _members.FirstOrDefault(m => m.Kind == kind && m.Name == name && m.Returns == returns && m.Accepts(args));
    }

    /// <summary>The declared members of that name, for error messages.</summary>
    internal string DescribeOverloads(string name)
    {
        lock (_gate)
        {
            var found = _members.Where(m => m.Name == name).Select(JavaSignature.DescribeMember).ToArray();
            return found.Length == 0 ? "none of that name" : "declared: " + string.Join("; ", found);
        }
    }

    private JavaClassDefinition Add(string name, JavaCallKind kind, JavaType returns, JavaType[] parameters, Delegate body)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(body);
        if (parameters.Contains(JavaType.Void)) throw new ArgumentException("A parameter cannot be void.", nameof(parameters));
        lock (_gate)
        {
            // Same name and parameter types is one Java method whatever the body; a second declaration is a mistake.
            if (_members.Any(m => m.Name == name && m.Kind == kind && m.Parameters.SequenceEqual(parameters)))
                throw new ArgumentException($"{Name} already declares {name}({string.Join(", ", parameters.Select(JavaSignature.Name))}).", nameof(name));
            _members.Add(new JavaMember(name, kind, returns, (JavaType[])parameters.Clone(), body));
        }
        return this;
    }
}
