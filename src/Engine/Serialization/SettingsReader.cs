using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Fills a settings asset's saved fields from JSON; type names in the input are ignored.</summary>
internal static class SettingsReader
{
    private static readonly JsonSerializer Reader = JsonSerializer.Create(new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    });

    public static void Populate(object target, string json, string sourceName)
    {
        JObject root;
        try { root = JObject.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{sourceName}: not a JSON object ({e.Message})", e); }

        foreach (var field in SavedFields(target.GetType()))
        {
            var token = root[field.Name] ?? field.GetCustomAttributes<FormerNameAttribute>().Select(f => root[f.Name]).FirstOrDefault(t => t is not null);
            if (token is null) continue;
            try { field.SetValue(target, token.ToObject(field.FieldType, Reader)); }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException)
            {
                throw new FormatException($"{sourceName}: field '{field.Name}' does not hold a {field.FieldType.Name} ({e.Message})", e);
            }
        }
        if (target is ISerializationCallbacks callbacks) callbacks.OnAfterDeserialize();
    }

    /// <summary>Public instance fields and non-public ones marked <see cref="SerializedAttribute"/>, base types first.</summary>
    public static IEnumerable<FieldInfo> SavedFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.Name.Contains('<')) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) yield return f;
            }
    }
}
