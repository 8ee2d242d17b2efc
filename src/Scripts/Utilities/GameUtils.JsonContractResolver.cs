using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace NativeScripts;

public static partial class GameUtils
{
    /// <summary>Chooses the JSON members of a type: instance properties, then instance fields, optionally non-public ones.</summary>
    /// <remarks>Read-only automatic properties are read and written through their hidden field, so reading fills them.</remarks>
    public class JsonContractResolver : DefaultContractResolver
    {
        private readonly bool _includePrivateField;

        /// <summary>Makes a resolver that includes non-public members when <paramref name="includePrivateField"/> is true.</summary>
        public JsonContractResolver(bool includePrivateField) => _includePrivateField = includePrivateField;

        /// <summary>Instance properties followed by instance fields, each in declaration order.</summary>
        protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
        {
            var flags = BindingFlags.Instance | BindingFlags.Public;
            if (_includePrivateField) flags |= BindingFlags.NonPublic;

            var members = new List<MemberInfo>();
            foreach (var property in type.GetProperties(flags))
                if (property.GetIndexParameters().Length == 0) members.Add(property);
            foreach (var field in type.GetFields(flags))
                // Hidden fields of automatic properties and events are reached through their owners.
                if (!field.Name.Contains('<', StringComparison.Ordinal)) members.Add(field);

            var result = new List<JsonProperty>(members.Count);
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in members)
            {
                var jsonProperty = CreateProperty(member, memberSerialization);
                // A member hidden by a derived one of the same name is left out rather than failing the contract.
                if (jsonProperty.PropertyName is { } name && names.Add(name)) result.Add(jsonProperty);
            }
            return result;
        }

        /// <summary>The default member, made writable through the hidden field of a read-only automatic property.</summary>
        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            if (_includePrivateField && !IsPublic(member))
            {
                property.Readable = member is FieldInfo || member is PropertyInfo { CanRead: true };
                property.Writable = member switch
                {
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                    PropertyInfo p => p.CanWrite,
                    _ => false,
                };
            }
            if (!property.Writable && member is PropertyInfo info && info.DeclaringType is { } declaring)
            {
                var backing = declaring.GetField("<" + info.Name + ">k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
                if (backing is not null)
                {
                    property.ValueProvider = new FieldValueProvider(backing);
                    property.Writable = true;
                }
            }
            return property;
        }

        private static bool IsPublic(MemberInfo member) => member switch
        {
            FieldInfo f => f.IsPublic,
            PropertyInfo p => p.GetMethod is { IsPublic: true } || p.SetMethod is { IsPublic: true },
            _ => true,
        };

        /// <summary>Reads and writes a field by reflection; works for read-only fields too.</summary>
        private sealed class FieldValueProvider(FieldInfo field) : IValueProvider
        {
            public object? GetValue(object target) => field.GetValue(target);

            public void SetValue(object target, object? value) => field.SetValue(target, value);
        }
    }
}
