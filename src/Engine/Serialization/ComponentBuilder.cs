using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>A component in builder code: its field values and persistent listeners; also a handle that other fields reference.</summary>
/// <remarks>
/// Values are what the field holds in C#: numbers, strings, vectors, lists, plain data, assets loaded by name;
/// for references to members of the same tree give an <see cref="ObjectBuilder"/> or a <see cref="ComponentBuilder"/>
/// (alone, or in an array or list for a list field).
/// </remarks>
public sealed class ComponentBuilder
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);
    private readonly List<(string Field, object Target, string Method, object? Argument)> _listeners = new();

    internal ComponentBuilder(Type type, ObjectBuilder owner)
    {
        Type = type;
        Owner = owner;
    }

    /// <summary>The component's type.</summary>
    public Type Type { get; }

    /// <summary>The object the component is on.</summary>
    public ObjectBuilder Owner { get; }

    internal bool? EnabledFlag { get; private set; }

    /// <summary>Sets a behaviour's enabled flag.</summary>
    public ComponentBuilder Enabled(bool enabled)
    {
        if (!typeof(Behaviour).IsAssignableFrom(Type)) throw new InvalidOperationException($"{Type.Name} is no behaviour and has no enabled flag.");
        EnabledFlag = enabled;
        return this;
    }

    /// <summary>Sets the saved field <paramref name="field"/> to <paramref name="value"/>.</summary>
    /// <exception cref="ArgumentException">The type has no saved field of that name.</exception>
    public ComponentBuilder Set(string field, object? value)
    {
        _values[Field(field).Name] = value;
        return this;
    }

    /// <summary>Adds a persistent listener to the event field <paramref name="field"/> that calls <paramref name="method"/> on <paramref name="target"/> (a handle).</summary>
    public ComponentBuilder Listen(string field, object target, string method) => Listen(field, target, method, (object?)null);

    /// <summary>Adds a persistent listener that calls <paramref name="method"/>(<paramref name="argument"/>).</summary>
    public ComponentBuilder Listen(string field, object target, string method, bool argument) => Listen(field, target, method, (object?)argument);

    /// <summary>Adds a persistent listener that calls <paramref name="method"/>(<paramref name="argument"/>).</summary>
    public ComponentBuilder Listen(string field, object target, string method, int argument) => Listen(field, target, method, (object?)argument);

    /// <summary>Adds a persistent listener that calls <paramref name="method"/>(<paramref name="argument"/>).</summary>
    public ComponentBuilder Listen(string field, object target, string method, float argument) => Listen(field, target, method, (object?)argument);

    /// <summary>Adds a persistent listener that calls <paramref name="method"/>(<paramref name="argument"/>).</summary>
    public ComponentBuilder Listen(string field, object target, string method, string argument) => Listen(field, target, method, (object?)argument);

    private ComponentBuilder Listen(string field, object target, string method, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        var saved = Field(field);
        if (saved.Kind is not EventKind) throw new ArgumentException($"{Type.Name}.{saved.Name} is no event.", nameof(field));
        _listeners.Add((saved.Name, target, method, argument));
        return this;
    }

    private SavedField Field(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return FieldSchema.Of(Type).Find(name) ?? throw new ArgumentException($"{Type.Name} has no saved field '{name}'.", nameof(name));
    }

    internal JObject WriteFields(WriteScope scope)
    {
        var schema = FieldSchema.Of(Type);
        var data = new JObject();
        foreach (var field in schema.Fields)
        {
            bool hasValue = _values.TryGetValue(field.Name, out var value);
            var listeners = _listeners.Where(l => l.Field == field.Name).ToList();
            if (!hasValue && listeners.Count == 0) continue;
            try
            {
                var token = hasValue ? field.Kind.Write(value, scope) : new JArray();
                if (listeners.Count > 0)
                {
                    var array = token as JArray ?? new JArray();
                    foreach (var (_, target, method, argument) in listeners)
                        array.Add(EventKind.WriteListener(target, method, argument, scope));
                    token = array;
                }
                data[field.Name] = token;
            }
            catch (FieldProblem problem) { throw problem.Under(field.Name); }
        }
        return data;
    }
}
