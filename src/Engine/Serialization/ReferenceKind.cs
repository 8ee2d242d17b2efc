using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>References to engine objects: {"ref": id} for objects and components of the same file, {"asset": "name"} for assets, or null.</summary>
internal sealed class ReferenceKind(Type type) : ValueKind(type)
{
    /// <summary>Scene objects and components live in scenes; everything else is an asset loaded by name.</summary>
    private bool IsSceneMember => typeof(SceneObject).IsAssignableFrom(Type) || typeof(Component).IsAssignableFrom(Type);

    public override object? Read(JToken token, ReadScope scope) => ReadReference(token, Type, IsSceneMember, scope);

    /// <summary>Reads one reference token; shared with the targets of persistent listeners.</summary>
    public static EngineObject? ReadReference(JToken token, Type wanted, bool sceneMember, ReadScope scope)
    {
        if (token.Type == JTokenType.Null) return null;
        if (token is not JObject reference) throw FieldProblem.Expected("null, {\"ref\": id} or {\"asset\": \"name\"}", token);
        var local = reference["ref"];
        var asset = reference["asset"];
        foreach (var member in reference.Properties())
            if (member.Name is not ("ref" or "asset") && !member.Name.StartsWith('$'))
                throw new FieldProblem($"a reference has no member '{member.Name}'");
        if ((local is null) == (asset is null)) throw FieldProblem.Expected("exactly one of \"ref\" and \"asset\"", token);

        if (local is not null)
        {
            if (local.Type != JTokenType.Integer) throw FieldProblem.Expected("an integer local id", local).Under("ref");
            if (!JsonText.TryGetInt32(local, out int id)) throw new FieldProblem($"{local} is no local id");
            return scope.ResolveLocal(id, wanted, out _);
        }
        if (sceneMember)
            throw new FieldProblem($"a {wanted.Name} is referenced by local id ({{\"ref\": id}}), not as an asset");
        if (asset!.Type != JTokenType.String) throw FieldProblem.Expected("a resource name", asset).Under("asset");
        string name = (string)asset!;
        if (!AssetLoader.IsValidName(name)) throw new FieldProblem($"'{name}' is not a resource name (relative, inside the resources folder)");
        return scope.LoadAsset(name, wanted);
    }

    public override JToken Write(object? value, WriteScope scope) => scope.WriteReference(value, Type);

    public override object? Copy(object? value, CopyScope scope) => scope.Remap((EngineObject?)value);
}
