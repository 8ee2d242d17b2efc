using System.Reflection;
using System.Runtime.CompilerServices;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>The saved fields of one type, found once: what loading, saving and cloning read and write.</summary>
/// <remarks>
/// Saved are public instance fields and non-public ones marked <see cref="SerializedAttribute"/>, base types first,
/// except [NonSerialized], readonly and compiler-made fields, and public fields of a type that is not saved
/// (delegates, dictionaries, interfaces ...). A [Serialized] field of such a type is a programming error.
/// </remarks>
internal sealed class FieldSchema
{
    // Weakly keyed: a type of downloaded code must not stay loaded because it was once read or copied.
    private static readonly ConditionalWeakTable<Type, FieldSchema> Cache = new();
    private readonly Dictionary<string, SavedField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _unsavedPublic = new(StringComparer.Ordinal);

    private FieldSchema(Type type)
    {
        Type = type;
        var fields = new List<SavedField>();
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(EngineObject) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool marked = f.IsDefined(typeof(SerializedAttribute));
                if (!(f.IsPublic || marked) || f.IsDefined(typeof(NonSerializedAttribute)) || f.Name.Contains('<')) continue;
                if (f.IsInitOnly)
                {
                    if (marked) throw new InvalidOperationException($"{t.FullName}.{f.Name} is marked [Serialized] but is readonly; loading could not set it.");
                    continue;
                }
                var kind = ValueKind.For(f.FieldType);
                if (kind is null)
                {
                    if (marked) throw new InvalidOperationException($"{t.FullName}.{f.Name} is marked [Serialized] but fields of type {f.FieldType.Name} cannot be saved.");
                    _unsavedPublic[f.Name] = f.FieldType;
                    continue;
                }
                var saved = new SavedField(f, kind, f.GetCustomAttributes<FormerNameAttribute>().Select(a => a.Name).ToArray());
                foreach (string name in saved.FormerNames.Prepend(saved.Name))
                    if (!_byName.TryAdd(name, saved))
                        throw new InvalidOperationException($"{type.FullName} has two saved fields under the name '{name}' ({_byName[name].Field.DeclaringType!.Name}.{_byName[name].Name} and {t.Name}.{f.Name}).");
                fields.Add(saved);
            }
        Fields = fields;
    }

    public Type Type { get; }

    /// <summary>The saved fields, base types first, each in declaration order.</summary>
    public IReadOnlyList<SavedField> Fields { get; }

    /// <summary>The schema of <paramref name="type"/>, made on first use.</summary>
    public static FieldSchema Of(Type type) => Cache.GetValue(type, static t => new FieldSchema(t));

    /// <summary>The type of a public field that exists but is not saved, for a message that says why data for it is ignored.</summary>
    public Type? UnsavedFieldType(string name) => _unsavedPublic.GetValueOrDefault(name);

    /// <summary>The saved field named <paramref name="name"/> now or formerly.</summary>
    public SavedField? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Sets the fields that <paramref name="data"/> holds; fields it lacks keep their values. A null target only checks.</summary>
    /// <remarks>A field's current name wins over a former one when a file has both.</remarks>
    public void Read(object? target, JObject data, ReadScope scope)
    {
        foreach (var member in data.Properties())
        {
            if (member.Name.StartsWith('$')) continue;
            var field = Find(member.Name);
            if (field is null) { scope.UnknownField(member.Name, this); continue; }
            if (member.Name != field.Name && data[field.Name] is not null) continue;
            object? value;
            try { value = field.Kind.Read(member.Value, scope); }
            catch (FieldProblem problem) { throw problem.Under(field.Name); }
            if (target is not null) field.Field.SetValue(target, value);
        }
    }

    /// <summary>Every saved field of <paramref name="source"/> as one JSON object.</summary>
    public JObject Write(object source, WriteScope scope)
    {
        var data = new JObject();
        foreach (var field in Fields)
        {
            try { data[field.Name] = field.Kind.Write(field.Field.GetValue(source), scope); }
            catch (FieldProblem problem) { throw problem.Under(field.Name); }
        }
        return data;
    }

    /// <summary>Copies every saved field from <paramref name="source"/> to <paramref name="target"/> (same type).</summary>
    public void Copy(object source, object target, CopyScope scope)
    {
        foreach (var field in Fields)
            field.Field.SetValue(target, field.Kind.Copy(field.Field.GetValue(source), scope));
    }
}

/// <summary>One saved field: its reflection handle, its kind and the names it was saved under before.</summary>
internal sealed class SavedField(FieldInfo field, ValueKind kind, string[] formerNames)
{
    public FieldInfo Field { get; } = field;
    public string Name => Field.Name;
    public ValueKind Kind { get; } = kind;
    public string[] FormerNames { get; } = formerNames;
}
