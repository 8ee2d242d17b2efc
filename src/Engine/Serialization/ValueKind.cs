using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>How values of one field type are read from JSON, written to JSON and copied when a tree is cloned.</summary>
/// <remarks>One kind per type, made once; <see cref="For"/> returns null for types that are not saved.</remarks>
internal abstract class ValueKind
{
    // Weakly keyed: a type of downloaded code must not stay loaded because a field of it was once read.
    private static readonly ConditionalWeakTable<Type, ValueKind?> Cache = new();

    protected ValueKind(Type type) => Type = type;

    /// <summary>The field type this kind handles.</summary>
    public Type Type { get; }

    /// <summary>The value that <paramref name="token"/> describes.</summary>
    /// <exception cref="FieldProblem">The token does not fit the type.</exception>
    public abstract object? Read(JToken token, ReadScope scope);

    /// <summary>The token that describes <paramref name="value"/>.</summary>
    /// <exception cref="FieldProblem">The value cannot be saved (a reference outside the saved set, a cycle, a wrong type).</exception>
    public abstract JToken Write(object? value, WriteScope scope);

    /// <summary>A copy for a cloned tree: plain data copied deeply, references remapped; immutable values are shared.</summary>
    public virtual object? Copy(object? value, CopyScope scope) => value;

    /// <summary>The kind for <paramref name="type"/>, or null when fields of that type are not saved.</summary>
    public static ValueKind? For(Type type) => Cache.GetValue(type, Create);

    private static ValueKind? Create(Type type)
    {
        if (type == typeof(string)) return new StringKind();
        if (PrimitiveKind.Handles(type)) return new PrimitiveKind(type);
        if (type.IsEnum) return new EnumKind(type);
        if (Nullable.GetUnderlyingType(type) is { } inner) return For(inner) is { } innerKind ? new NullableKind(type, innerKind) : null;
        if (VectorKind.TryCreate(type) is { } vector) return vector;
        if (typeof(EngineObject).IsAssignableFrom(type)) return new ReferenceKind(type);
        if (typeof(ActionEventBase).IsAssignableFrom(type)) return EventKind.CanCreate(type) ? new EventKind(type) : null;
        if (type.IsArray)
            return type.GetArrayRank() == 1 && For(type.GetElementType()!) is { } element ? new ListKind(type, element, isArray: true) : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return For(type.GetGenericArguments()[0]) is { } item ? new ListKind(type, item, isArray: false) : null;
        if (TupleStructKind.TryCreate(type) is { } tuple) return tuple;
        if (PlainDataKind.Handles(type)) return new PlainDataKind(type);
        return null;
    }

    /// <summary>A new instance of <paramref name="type"/> through its parameterless constructor (public or not).</summary>
    public static object New(Type type) => Activator.CreateInstance(type, nonPublic: true)!;

    /// <summary>True when the type has a parameterless constructor, public or not (structs always do).</summary>
    public static bool HasDefaultConstructor(Type type)
        => type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}

/// <summary>Strings: JSON strings or null.</summary>
internal sealed class StringKind() : ValueKind(typeof(string))
{
    public override object? Read(JToken token, ReadScope scope) => token.Type switch
    {
        JTokenType.String => (string)token!,
        JTokenType.Null => null,
        _ => throw FieldProblem.Expected("a string", token),
    };

    public override JToken Write(object? value, WriteScope scope) => value switch
    {
        null => JValue.CreateNull(),
        string s => new JValue(s),
        _ => throw new FieldProblem($"holds a {value.GetType().Name} where a string belongs"),
    };
}

/// <summary>Enumerations: written by name ("A, B" for flags); read by name or by number.</summary>
internal sealed class EnumKind(Type type) : ValueKind(type)
{
    public override object? Read(JToken token, ReadScope scope)
    {
        switch (token.Type)
        {
            case JTokenType.String:
                string text = (string)token!;
                // A name must be one of the type's own: digits in a string are no name.
                if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse(Type, text, ignoreCase: false, out var named))
                    return named;
                throw new FieldProblem($"'{text}' is not a name of {Type.Name} (names: {string.Join(", ", Enum.GetNames(Type))})");
            case JTokenType.Integer:
                try { return Enum.ToObject(Type, Convert.ChangeType(((JValue)token).Value!, Enum.GetUnderlyingType(Type), System.Globalization.CultureInfo.InvariantCulture)); }
                catch (Exception e) when (e is OverflowException or InvalidCastException) { throw new FieldProblem($"{token} is out of range for {Type.Name}"); }
            default:
                throw FieldProblem.Expected($"a name of {Type.Name}", token);
        }
    }

    public override JToken Write(object? value, WriteScope scope)
    {
        if (value is null || value.GetType() != Type) throw new FieldProblem($"holds {value?.GetType().Name ?? "null"} where a {Type.Name} belongs");
        string text = value.ToString()!;
        // A value without a name (a number cast in code, an unnamed flag bit) prints as digits, which reading
        // refuses as a name: it is saved as the number it is.
        if (text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-'))
            return new JValue(Convert.ChangeType(value, Enum.GetUnderlyingType(Type), System.Globalization.CultureInfo.InvariantCulture));
        return new JValue(text);
    }
}

/// <summary>Nullable value types: null or the inner value.</summary>
internal sealed class NullableKind(Type type, ValueKind inner) : ValueKind(type)
{
    public override object? Read(JToken token, ReadScope scope) => token.Type == JTokenType.Null ? null : inner.Read(token, scope);

    public override JToken Write(object? value, WriteScope scope) => value is null ? JValue.CreateNull() : inner.Write(value, scope);
}

/// <summary>System.Numerics vectors, the quaternion and <see cref="Rect"/>: arrays of numbers ([x, y], [x, y, z, w] ...).</summary>
internal sealed class VectorKind : ValueKind
{
    private readonly string[] _parts;
    private readonly Func<float[], object> _make;
    private readonly Func<object, float[]> _split;

    private VectorKind(Type type, string[] parts, Func<float[], object> make, Func<object, float[]> split) : base(type)
    {
        _parts = parts;
        _make = make;
        _split = split;
    }

    public static VectorKind? TryCreate(Type type)
    {
        if (type == typeof(Vector2)) return new(type, ["x", "y"], f => new Vector2(f[0], f[1]), o => { var v = (Vector2)o; return [v.X, v.Y]; });
        if (type == typeof(Vector3)) return new(type, ["x", "y", "z"], f => new Vector3(f[0], f[1], f[2]), o => { var v = (Vector3)o; return [v.X, v.Y, v.Z]; });
        if (type == typeof(Vector4)) return new(type, ["x", "y", "z", "w"], f => new Vector4(f[0], f[1], f[2], f[3]), o => { var v = (Vector4)o; return [v.X, v.Y, v.Z, v.W]; });
        if (type == typeof(Quaternion)) return new(type, ["x", "y", "z", "w"], f => new Quaternion(f[0], f[1], f[2], f[3]), o => { var q = (Quaternion)o; return [q.X, q.Y, q.Z, q.W]; });
        if (type == typeof(Rect)) return new(type, ["x", "y", "width", "height"], f => new Rect(f[0], f[1], f[2], f[3]), o => { var r = (Rect)o; return [r.X, r.Y, r.Width, r.Height]; });
        return null;
    }

    public override object? Read(JToken token, ReadScope scope) => _make(ReadFloats(token, _parts.Length, $"[{string.Join(", ", _parts)}]"));

    public override JToken Write(object? value, WriteScope scope)
    {
        if (value is null || value.GetType() != Type) throw new FieldProblem($"holds {value?.GetType().Name ?? "null"} where a {Type.Name} belongs");
        return WriteFloats(_split(value));
    }

    /// <summary>Exactly <paramref name="count"/> numbers in an array.</summary>
    public static float[] ReadFloats(JToken token, int count, string shape)
    {
        if (token is not JArray array || array.Count != count) throw FieldProblem.Expected($"an array of {count} numbers {shape}", token);
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            var item = array[i];
            if (item.Type is not (JTokenType.Integer or JTokenType.Float)) throw FieldProblem.Expected("a number", item).Under($"[{i}]");
            values[i] = (float)(double)item;
        }
        return values;
    }

    public static JArray WriteFloats(float[] values)
    {
        var array = new JArray();
        foreach (float f in values) array.Add(new JValue(f));
        return array;
    }
}
