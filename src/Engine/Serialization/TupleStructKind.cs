using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Immutable value structs (a colour of four floats, say): an array of their fields, rebuilt through the constructor that takes them.</summary>
/// <remarks>
/// A struct fits when all its instance fields are public, readonly and of a primitive type, and a public constructor
/// takes exactly those fields in declaration order. It is written as "[1.0, 0.5, 0.0, 1.0]".
/// </remarks>
internal sealed class TupleStructKind : ValueKind
{
    private readonly FieldInfo[] _fields;
    private readonly ValueKind[] _kinds;
    private readonly ConstructorInfo _constructor;

    private TupleStructKind(Type type, FieldInfo[] fields, ConstructorInfo constructor) : base(type)
    {
        _fields = fields;
        _kinds = fields.Select(f => For(f.FieldType)!).ToArray();
        _constructor = constructor;
    }

    public static TupleStructKind? TryCreate(Type type)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum || type.ContainsGenericParameters || PlainDataKind.IsFrameworkType(type)) return null;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (fields.Length is 0 or > 16) return null;
        foreach (var f in fields)
            if (!f.IsPublic || !f.IsInitOnly || !PrimitiveKind.Handles(f.FieldType)) return null;
        // Declaration order is metadata order, which GetFields keeps for the fields of one type.
        var constructor = type.GetConstructor(fields.Select(f => f.FieldType).ToArray());
        return constructor is null ? null : new TupleStructKind(type, fields, constructor);
    }

    public override object? Read(JToken token, ReadScope scope)
    {
        if (token is not JArray array || array.Count != _fields.Length)
            throw FieldProblem.Expected($"an array of {_fields.Length} values [{string.Join(", ", _fields.Select(f => f.Name))}]", token);
        var values = new object?[_fields.Length];
        for (int i = 0; i < values.Length; i++)
        {
            try { values[i] = _kinds[i].Read(array[i], scope); }
            catch (FieldProblem problem) { throw problem.Under($"[{i}]"); }
        }
        return _constructor.Invoke(values);
    }

    public override JToken Write(object? value, WriteScope scope)
    {
        if (value is null || value.GetType() != Type) throw new FieldProblem($"holds {value?.GetType().Name ?? "null"} where a {Type.Name} belongs");
        var array = new JArray();
        for (int i = 0; i < _fields.Length; i++) array.Add(_kinds[i].Write(_fields[i].GetValue(value), scope));
        return array;
    }
}
