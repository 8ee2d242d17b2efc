using System.Reflection;

namespace Engine;

/// <summary>A listener stored with an event's data: a target engine object, a public method name and an optional constant.</summary>
/// <remarks>
/// The method is resolved once, when the listener is made or loaded: a public instance method of the target's type
/// that takes the constant (bool, int, float or string), or for <see cref="ActionEvent{T}"/> without a constant the
/// event's argument, or nothing.
/// </remarks>
public sealed class PersistentListener
{
    private static readonly Type[] ConstantTypes = [typeof(bool), typeof(int), typeof(float), typeof(string)];
    private readonly object?[] _constantArgs;

    private PersistentListener(EngineObject? target, string methodName, object? argument, MethodInfo? method, bool passesEventArgument)
    {
        Target = target;
        MethodName = methodName;
        Argument = argument;
        Method = method;
        PassesEventArgument = passesEventArgument;
        _constantArgs = argument is null ? [] : [argument];
    }

    /// <summary>The object whose method is called; null when the saved target no longer exists.</summary>
    public EngineObject? Target { get; }

    /// <summary>Name of the public instance method called on the target.</summary>
    public string MethodName { get; }

    /// <summary>The constant passed to the method (bool, int, float or string), or null.</summary>
    public object? Argument { get; }

    /// <summary>True when the method receives the event's own argument.</summary>
    public bool PassesEventArgument { get; }

    internal MethodInfo? Method { get; }

    /// <summary>Whether values of <paramref name="type"/> can be a listener's constant argument.</summary>
    public static bool IsConstantType(Type type) => Array.IndexOf(ConstantTypes, type) >= 0;

    /// <summary>A listener on a live target; the method is looked up now.</summary>
    /// <exception cref="ArgumentException">The target's type has no fitting public method.</exception>
    internal static PersistentListener Create(EngineObject target, string methodName, object? argument, Type? eventArgumentType)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (argument is not null && !IsConstantType(argument.GetType()))
            throw new ArgumentException($"A listener's constant must be a bool, int, float or string, not {argument.GetType().Name}.", nameof(argument));
        var method = Resolve(target.GetType(), methodName, argument?.GetType(), eventArgumentType, out bool passes, out string? problem)
            ?? throw new ArgumentException(problem, nameof(methodName));
        return new PersistentListener(target, methodName, argument, method, passes);
    }

    /// <summary>A listener read from data; <paramref name="target"/> may be null (the target is gone or not built yet).</summary>
    internal static PersistentListener FromData(EngineObject? target, string methodName, object? argument, MethodInfo? method, bool passesEventArgument)
        => new(target, methodName, argument, method, passesEventArgument);

    /// <summary>Finds the method a listener calls; null with a readable <paramref name="problem"/> when there is none.</summary>
    internal static MethodInfo? Resolve(Type targetType, string methodName, Type? constantType, Type? eventArgumentType,
        out bool passesEventArgument, out string? problem)
    {
        passesEventArgument = false;
        problem = null;
        MethodInfo? found;
        try
        {
            if (constantType is not null)
                found = Find(targetType, methodName, constantType);
            else
            {
                found = eventArgumentType is null ? null : Find(targetType, methodName, eventArgumentType);
                if (found is not null) passesEventArgument = true;
                else found = Find(targetType, methodName, null);
            }
        }
        catch (AmbiguousMatchException)
        {
            problem = $"{targetType.Name} has more than one public method '{methodName}' that fits";
            return null;
        }
        if (found is null)
        {
            string wanted = constantType is not null ? $"{methodName}({constantType.Name})"
                : eventArgumentType is not null ? $"{methodName}({eventArgumentType.Name}) or {methodName}()"
                : $"{methodName}()";
            problem = $"{targetType.Name} has no public instance method {wanted}";
        }
        return found;
    }

    private static MethodInfo? Find(Type targetType, string name, Type? parameter)
    {
        var method = targetType.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null,
            parameter is null ? Type.EmptyTypes : [parameter], null);
        // Methods every object has (ToString, GetHashCode ...) are no event handlers.
        if (method is null || method.IsGenericMethodDefinition || method.GetBaseDefinition().DeclaringType == typeof(object)) return null;
        return method;
    }

    /// <summary>The same listener on another target (a copy's counterpart); the method is reused when the type is the same.</summary>
    internal PersistentListener WithTarget(EngineObject? target)
    {
        if (ReferenceEquals(target, Target)) return this;
        if (target is null || Method is null || (Target is not null && target.GetType() == Target.GetType()))
            return new PersistentListener(target, MethodName, Argument, Method, PassesEventArgument);
        var method = Resolve(target.GetType(), MethodName, Argument?.GetType(), PassesEventArgument ? Method.GetParameters()[0].ParameterType : null,
            out bool passes, out string? problem) ?? throw new InvalidOperationException(problem);
        return new PersistentListener(target, MethodName, Argument, method, passes);
    }

    internal void Invoke(object? eventArgument)
    {
        if (Method is null || !EngineObject.IsAlive(Target)) return;
        try { Method.Invoke(Target, PassesEventArgument ? [eventArgument] : _constantArgs); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
    }

    public override string ToString() => $"{(Target is null ? "(none)" : Target.ToString())}.{MethodName}";
}
