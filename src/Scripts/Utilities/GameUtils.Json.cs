using System.Globalization;
using Newtonsoft.Json;

namespace NativeScripts;

/// <summary>Static utilities shared by the launch and the downloaded game.</summary>
public static partial class GameUtils
{
    private static readonly object _jsonSettingLock = new();
    private static readonly Dictionary<bool, SerializerSettings> _jsonSerializerSetting = new();

    /// <summary>Parses <paramref name="rawJson"/> into a <typeparamref name="T"/>; type names in the input are never honoured.</summary>
    /// <exception cref="JsonException">The text is not JSON or does not fit <typeparamref name="T"/>.</exception>
    public static T DeserializeObject<T>(string rawJson, bool includePrivate = false)
    {
        try { return JsonConvert.DeserializeObject<T>(rawJson, GetSerializerSetting(includePrivate).Read)!; }
        catch (NullReferenceException e) when (e.TargetSite?.Module.Assembly == typeof(JsonConvert).Assembly)
        {
            // The library dereferences the value of a "$type" member without checking it (null, an object or an
            // array): input from outside must still fail as a JSON error that callers catch.
            throw new JsonSerializationException("Unreadable input: a \"$type\" member must hold a text.", e);
        }
    }

    /// <summary>Makes ready, on any thread, what the first <see cref="DeserializeObject{T}"/> of <paramref name="type"/> would
    /// otherwise make on its caller's: the type's members as read, and the code that writes each field.</summary>
    /// <remarks>No instance is constructed (constructors may register themselves) and no property setter runs: the fields
    /// are written with their default values on an object made without a constructor, which is then dropped.</remarks>
    public static void PrepareToRead(Type type, bool includePrivate = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var resolver = GetSerializerSetting(includePrivate).Read.ContractResolver!;
        if (resolver.ResolveContract(type) is not Newtonsoft.Json.Serialization.JsonObjectContract contract
            || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return;
        object blank = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        foreach (var property in contract.Properties)
        {
            if (property.Ignored || !property.Writable || property.ValueProvider is not { } provider || property.PropertyType is not { } member) continue;
            if (!IsField(type, property.UnderlyingName)) continue;
            _ = resolver.ResolveContract(member);
            provider.SetValue(blank, member.IsValueType ? Activator.CreateInstance(member) : null);
        }
    }

    private static bool IsField(Type type, string? name)
        => name is not null && type.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic) is not null;

    /// <summary>Writes <paramref name="data"/> as JSON without indentation, with type names on every object and collection.</summary>
    public static string SerializeObject<T>(T data, bool includePrivate = false)
        => JsonConvert.SerializeObject(data, typeof(T), GetSerializerSetting(includePrivate).Write);

    private static SerializerSettings GetSerializerSetting(bool includePrivate)
    {
        // A lock because the language table may be read from any thread on its first use.
        lock (_jsonSettingLock)
        {
            if (_jsonSerializerSetting.TryGetValue(includePrivate, out var settings)) return settings;
            settings = new SerializerSettings(CreateReadSettings(includePrivate), CreateWriteSettings(includePrivate));
            _jsonSerializerSetting.Add(includePrivate, settings);
            return settings;
        }
    }

    // Reading and writing use separate settings objects: writing names every type, reading takes every
    // value's type from its target member. A "$type" member is consumed and never resolved; the "$values"
    // wrapper that writing puts around collections is unwrapped, so what we write reads back.
    private static JsonSerializerSettings CreateReadSettings(bool includePrivate) => new()
    {
        ContractResolver = new JsonContractResolver(includePrivate),
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Default,
        Culture = CultureInfo.InvariantCulture,
        // Keeps date-like texts exactly as written when the target is a text.
        DateParseHandling = DateParseHandling.None,
    };

    private static JsonSerializerSettings CreateWriteSettings(bool includePrivate) => new()
    {
        ContractResolver = new JsonContractResolver(includePrivate),
        TypeNameHandling = TypeNameHandling.All,
        Formatting = Formatting.None,
        Culture = CultureInfo.InvariantCulture,
    };

    private sealed record SerializerSettings(JsonSerializerSettings Read, JsonSerializerSettings Write);
}
