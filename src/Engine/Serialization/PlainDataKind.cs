using System.Collections;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Plain data: [Serializable] classes and the program's own structs, as JSON objects of their saved fields, copied deeply.</summary>
/// <remarks>
/// Classes must opt in with [Serializable], because making one runs its constructor; a struct is plain data as
/// it is when it has a field to save. Types of the System namespaces, collections, delegates and abstract types are
/// never taken apart field by field: a public field of such a type is simply not saved.
/// </remarks>
internal sealed class PlainDataKind(Type type) : ValueKind(type)
{
    // Built on first use: a type may contain fields of its own type.
    private FieldSchema Schema => FieldSchema.Of(Type);

    public static bool Handles(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.IsPointer || type.IsByRef || type.IsPrimitive || type.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type) || IsFrameworkType(type)) return false;
        if (type.IsValueType) return HasFieldToSave(type);
        return type.IsDefined(typeof(SerializableAttribute), inherit: false) && HasDefaultConstructor(type);
    }

    /// <summary>Types of the runtime and its libraries: their fields are no data format of ours.</summary>
    public static bool IsFrameworkType(Type type)
    {
        string ns = type.Namespace ?? "";
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    // Checked without building the schema: a struct may hold a list of itself.
    private static bool HasFieldToSave(Type type)
        => type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) && !f.IsDefined(typeof(NonSerializedAttribute)));

    public override object? Read(JToken token, ReadScope scope)
    {
        if (token.Type == JTokenType.Null && !Type.IsValueType) return null;
        if (token is not JObject data) throw FieldProblem.Expected($"an object ({Type.Name})", token);
        var value = New(Type);
        Schema.Read(value, data, scope);
        if (!scope.Dry && value is ISerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
        return value;
    }

    public override JToken Write(object? value, WriteScope scope)
    {
        if (value is null) return Type.IsValueType ? throw new FieldProblem($"holds null where a {Type.Name} belongs") : JValue.CreateNull();
        if (!Type.IsInstanceOfType(value)) throw new FieldProblem($"holds a {value.GetType().Name} where a {Type.Name} belongs");
        if (++scope.Nesting > WriteScope.MaxNesting)
            throw new FieldProblem($"nests plain data deeper than {WriteScope.MaxNesting} levels; is there a cycle?");
        try { return Schema.Write(value, scope); }
        finally { scope.Nesting--; }
    }

    public override object? Copy(object? value, CopyScope scope)
    {
        if (value is null) return null;
        if (++scope.Nesting > WriteScope.MaxNesting)
            throw new InvalidOperationException($"Plain data of {Type.Name} nests deeper than {WriteScope.MaxNesting} levels; is there a cycle?");
        try
        {
            // A fresh instance, not a memberwise copy: only saved fields travel, as they would through a file.
            var copy = New(Type);
            Schema.Copy(value, copy, scope);
            if (copy is ISerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
            return copy;
        }
        finally { scope.Nesting--; }
    }
}
