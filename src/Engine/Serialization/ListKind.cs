/*
 * Converts between JSON arrays and one-dimensional arrays or lists, and copies them, leaving each
 * item to the element kind passed in. One instance serves one container type: isArray picks a
 * presized array or a list filled by Add. Null stays null and an empty collection stays empty, so
 * the two remain distinct. Read and Write put the item's index in front of the path of a
 * FieldProblem rising from below.
 */
using System.Collections;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Arrays (one dimension) and <see cref="List{T}"/> of any saved kind: JSON arrays, or null.</summary>
internal sealed class ListKind(Type type, ValueKind element, bool isArray) : ValueKind(type)
{
    public override object? Read(JToken token, ReadScope scope)
    {
        if (token.Type == JTokenType.Null) return null;
        if (token is not JArray array) throw FieldProblem.Expected("an array", token);
        var values = isArray ? Array.CreateInstance(element.Type, array.Count) : null;
        var list = isArray ? null : (IList)New(Type);
        for (int i = 0; i < array.Count; i++)
        {
            object? value;
            // A problem at "monster" in the third item leaves here as "[2].monster", and the
            // schema that holds the list then makes it "waves[2].monster".
            try { value = element.Read(array[i], scope); }
            catch (FieldProblem problem) { throw problem.Under($"[{i}]"); }
            if (values is not null) values.SetValue(value, i);
            else list!.Add(value);
        }
        return (object?)values ?? list;
    }

    public override JToken Write(object? value, WriteScope scope)
    {
        if (value is null) return JValue.CreateNull();
        // Builder code may hand in any sequence (for example handles for a list of references).
        if (value is not IEnumerable items || value is string) throw new FieldProblem($"holds a {value.GetType().Name} where a list belongs");
        var array = new JArray();
        int i = 0;
        foreach (var item in items)
        {
            try { array.Add(element.Write(item, scope)); }
            catch (FieldProblem problem) { throw problem.Under($"[{i}]"); }
            i++;
        }
        return array;
    }

    public override object? Copy(object? value, CopyScope scope)
    {
        if (value is null) return null;
        // Arrays and lists both implement IList, so one cast serves both; a sequence that is no
        // IList fails here, though Write would take it.
        var source = (IList)value;
        if (isArray)
        {
            var copy = Array.CreateInstance(element.Type, source.Count);
            for (int i = 0; i < source.Count; i++) copy.SetValue(element.Copy(source[i], scope), i);
            return copy;
        }
        var list = (IList)New(Type);
        foreach (var item in source) list.Add(element.Copy(item, scope));
        return list;
    }
}
