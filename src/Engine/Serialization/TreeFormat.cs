/*
 * Converts between JSON and the TreeData that scene files and templates share. Reading starts with
 * ReadHeader, which checks the outer document, and goes on to ReadRoots, which descends through
 * ReadObject, ReadTransform and ReadComponent and then validates the field values of the finished
 * tree. One id table is passed down the whole descent, so a local id is unique across all roots,
 * objects and components. Writing goes through WriteHeader and WriteRoots and leaves out poses,
 * active flags and field sets that equal what the reader fills in by itself.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Reads and writes the object trees of scene files and templates (see README.md for the format).</summary>
/// <remarks>
/// The structure is strict: an unknown member of an object, transform or component is an error, so a misspelt
/// "children" cannot silently drop a subtree. Members whose names start with "$" are ignored everywhere.
/// Field names inside "fields" are looser: an unknown one is logged and skipped, as stale data after a rename.
/// </remarks>
internal static class TreeFormat
{
    /// <summary>The newest format version this code reads and the one it writes.</summary>
    public const int Version = 1;

    /// <summary>
    /// The member names each kind of node may have, compared with exact case by CheckMembers. A
    /// name added here also needs code that reads it, or files could use it and its value would be
    /// dropped without a message.
    /// </summary>
    private static readonly string[] ObjectMembers = ["id", "name", "active", "transform", "components", "children"];
    private static readonly string[] TransformMembers = ["type", "position", "rotation", "scale", "fields"];
    private static readonly string[] ComponentMembers = ["id", "type", "enabled", "fields"];

    /// <summary>Checks the document's "format" and "version" members and returns the document.</summary>
    public static JObject ReadHeader(string json, string sourceName, string format, string[] members)
    {
        var root = JsonText.ParseObject(json, sourceName);
        // The caller supplies the members of its own format, such as "name" and "objects" for a
        // scene; the two common ones are added here.
        CheckMembers(root, ["format", "version", .. members], sourceName, "the document");
        var formatToken = root["format"];
        if (formatToken is null) throw new FormatException($"{sourceName}: missing member 'format' (\"{format}\")");
        // The type is tested before the cast, because the cast would turn a number into text and
        // throws ArgumentException for an array or object.
        if (formatToken.Type != JTokenType.String || (string)formatToken! != format)
            throw new FormatException($"{sourceName}: member 'format' must be \"{format}\", found {FieldProblem.Describe(formatToken)}");
        // The version may be left out. While Version is 1, only 1 is accepted, so both 0 and 2
        // fail.
        var version = root["version"];
        if (version is not null)
        {
            if (version.Type != JTokenType.Integer) throw new FormatException($"{sourceName}: member 'version' expects an integer, found {FieldProblem.Describe(version)}");
            if (!JsonText.TryGetInt32(version, out int number) || number < 1 || number > Version)
                throw new FormatException($"{sourceName}: version {version} is not supported (this build reads versions 1 to {Version})");
        }
        return root;
    }

    public static JObject WriteHeader(string format) => new() { ["format"] = format, ["version"] = Version };

    /// <summary>Parses an array of root objects and checks their field values.</summary>
    public static TreeData ReadRoots(JToken? array, string sourceName, string member) => ReadRoots(array, sourceName, member, quiet: false)!;

    /// <summary>As <see cref="ReadRoots(JToken?, string, string)"/>; a quiet read logs nothing and gives null where it would have warned.</summary>
    public static TreeData? ReadRoots(JToken? array, string sourceName, string member, bool quiet)
    {
        // A missing member arrives as a C# null, while a JSON null is a token of its own; both
        // fail, with different messages.
        if (array is not JArray roots) throw new FormatException($"{sourceName}: member '{member}' expects an array of objects{(array is null ? ", but it is missing" : ", found " + FieldProblem.Describe(array))}");
        var ids = new Dictionary<int, NodeData>();
        var list = new List<ObjectData>();
        for (int i = 0; i < roots.Count; i++) list.Add(ReadObject(roots[i], null, $"{member}[{i}]", sourceName, ids));
        var tree = new TreeData(sourceName, list, ids);
        // Validation waits for the whole tree, since a reference may name an id declared further
        // down. Without quiet, Validate either returns true or throws, so only a quiet read can
        // give null.
        return tree.Validate(quiet) ? tree : null;
    }

    /// <summary>
    /// Reads one object and its subtree: itself, its components, then its children. Until the name
    /// is known, errors locate the object by position, as in 'Root/children[2]'; after that they
    /// use the path of names, as in 'Root/Panel'. Siblings may share a name and then share a path
    /// too.
    /// </summary>
    private static ObjectData ReadObject(JToken token, string? parentPath, string position, string sourceName, Dictionary<int, NodeData> ids)
    {
        string where = parentPath is null ? position : $"{parentPath}/{position}";
        if (token is not JObject data) throw new FormatException($"{sourceName}: object '{where}': expects an object, found {FieldProblem.Describe(token)}");
        var nameToken = data["name"];
        if (nameToken is null) throw new FormatException($"{sourceName}: object '{where}': missing member 'name'");
        if (nameToken.Type != JTokenType.String) throw new FormatException($"{sourceName}: object '{where}': member 'name' expects a string, found {FieldProblem.Describe(nameToken)}");
        string name = (string)nameToken!;
        var obj = new ObjectData(parentPath is null ? name : $"{parentPath}/{name}") { Name = name };
        string at = $"{sourceName}: object '{obj.Path}'";
        CheckMembers(data, ObjectMembers, at, "an object");

        obj.Id = ReadId(data, at);
        // Claimed before components and children are read, so in a clash the error falls on the
        // node later in the document and names the earlier one as holder.
        Claim(obj, ids, at);
        // Left out, the flag keeps ObjectData's default of true. A JSON null counts as present and
        // is refused.
        if (data["active"] is { } active)
            obj.Active = active.Type == JTokenType.Boolean ? (bool)active : throw new FormatException($"{at}: member 'active' expects true or false, found {FieldProblem.Describe(active)}");

        // Called even without a "transform" member, because obj.Transform is null until this sets
        // it and validation reads it for each object.
        ReadTransform(obj, data["transform"], at);
        if (data["components"] is { } components)
        {
            if (components is not JArray list) throw new FormatException($"{at}: member 'components' expects an array, found {FieldProblem.Describe(components)}");
            for (int i = 0; i < list.Count; i++) obj.Components.Add(ReadComponent(obj, list[i], at, i, ids));
        }
        if (data["children"] is { } children)
        {
            if (children is not JArray list) throw new FormatException($"{at}: member 'children' expects an array, found {FieldProblem.Describe(children)}");
            for (int i = 0; i < list.Count; i++) obj.Children.Add(ReadObject(list[i], obj.Path, $"children[{i}]", sourceName, ids));
        }
        return obj;
    }

    /// <summary>
    /// Puts the type and saved fields on the transform's node but the pose on the object itself,
    /// where building and writing look for it.
    /// </summary>
    private static void ReadTransform(ObjectData obj, JToken? token, string at)
    {
        if (token is null)
        {
            // The pose needs no setting here: ObjectData starts with zero position, identity
            // rotation and unit scale.
            obj.Transform = new ComponentData(obj, typeof(Transform));
            return;
        }
        if (token is not JObject data) throw new FormatException($"{at}: member 'transform' expects an object, found {FieldProblem.Describe(token)}");
        CheckMembers(data, TransformMembers, at + ", transform", "a transform");
        var type = typeof(Transform);
        if (data["type"] is { } typeToken)
        {
            type = ResolveType(typeToken, $"{at}, transform");
            // The registry holds other component types as well, so a registered name alone does
            // not prove that this is a transform.
            if (!typeof(Transform).IsAssignableFrom(type)) throw new FormatException($"{at}, transform: '{(string)typeToken!}' is no transform type");
        }
        // WrittenName keeps the file's own spelling for messages and is null when the file gave no
        // type.
        obj.Transform = new ComponentData(obj, type) { Fields = ReadFieldsObject(data, $"{at}, transform"), WrittenName = (string?)data["type"] };
        // Each part of the pose is optional: {"position": [1, 2, 3]} alone gives that position
        // with unit scale and no rotation.
        obj.Position = ReadVector(data, "position", at) is { } p ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;
        obj.Scale = ReadVector(data, "scale", at) is { } s ? new Vector3(s[0], s[1], s[2]) : Vector3.One;
        if (data["rotation"] is { } rotation)
        {
            float[] q;
            // FieldProblem knows neither source nor object, so it is turned into a FormatException
            // that names both.
            try { q = VectorKind.ReadFloats(rotation, 4, "[x, y, z, w]"); }
            catch (FieldProblem problem) { throw new FormatException($"{at}, transform: member 'rotation' {problem.Message}"); }
            var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
            // The negated comparison also refuses NaN, for which a plain "less or equal" test
            // would be false. The limit applies to the squared length, so it means a length of
            // about 1e-6.
            if (!(quaternion.LengthSquared() > 1e-12f)) throw new FormatException($"{at}, transform: member 'rotation' is no rotation (its length is zero)");
            // Files may give a quaternion of another length: [0, 0, 0, 2] is stored as [0, 0, 0,
            // 1].
            obj.Rotation = Quaternion.Normalize(quaternion);
        }
    }

    /// <summary>
    /// Null means the member is absent, and the caller then picks the default, which differs
    /// between position and scale.
    /// </summary>
    private static float[]? ReadVector(JObject data, string member, string at)
    {
        if (data[member] is not { } token) return null;
        try { return VectorKind.ReadFloats(token, 3, "[x, y, z]"); }
        catch (FieldProblem problem) { throw new FormatException($"{at}, transform: member '{member}' {problem.Message}"); }
    }

    /// <summary>
    /// Reads one entry of "components". Errors name it by index until its type is resolved, and by
    /// the type name as written from then on.
    /// </summary>
    private static ComponentData ReadComponent(ObjectData owner, JToken token, string objectAt, int index, Dictionary<int, NodeData> ids)
    {
        string at = $"{objectAt}, component [{index}]";
        if (token is not JObject data) throw new FormatException($"{at}: expects an object, found {FieldProblem.Describe(token)}");
        var typeToken = data["type"] ?? throw new FormatException($"{at}: missing member 'type'");
        var type = ResolveType(typeToken, at);
        at = $"{objectAt}, component '{(string)typeToken!}'";
        CheckMembers(data, ComponentMembers, at, "a component");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new FormatException($"{at}: a transform type goes in the object's \"transform\", not among its components");
        var component = new ComponentData(owner, type) { Id = ReadId(data, at), Fields = ReadFieldsObject(data, at), WrittenName = (string)typeToken! };
        // Objects and components draw on the same ids, so a component with id 3 clashes with an
        // object that has id 3.
        Claim(component, ids, at);
        // When the member is absent, Enabled stays null, which keeps the type's default instead of
        // forcing true.
        if (data["enabled"] is { } enabled)
        {
            if (enabled.Type != JTokenType.Boolean) throw new FormatException($"{at}: member 'enabled' expects true or false, found {FieldProblem.Describe(enabled)}");
            if (!typeof(Behaviour).IsAssignableFrom(type)) throw new FormatException($"{at}: member 'enabled' is only for behaviours, and {type.Name} is none");
            component.Enabled = (bool)enabled;
        }
        return component;
    }

    /// <summary>A component type from the registry; never from the type system by name.</summary>
    private static Type ResolveType(JToken token, string at)
    {
        if (token.Type != JTokenType.String || ((string)token!).Length == 0)
            throw new FormatException($"{at}: member 'type' expects a component type name, found {FieldProblem.Describe(token)}");
        string name = (string)token!;
        if (!ComponentRegistry.TryGetType(name, out var type))
            throw new FormatException($"{at}: unknown component type '{name}' (component types must be registered with ComponentRegistry)");
        return type;
    }

    /// <summary>
    /// Gives an empty object when the member is missing, so Fields is never null. Otherwise it is
    /// the token from the parsed document, not a copy; names and values inside are checked later by
    /// Validate.
    /// </summary>
    private static JObject ReadFieldsObject(JObject data, string at)
    {
        var fields = data["fields"];
        if (fields is null) return new JObject();
        return fields as JObject ?? throw new FormatException($"{at}: member 'fields' expects an object, found {FieldProblem.Describe(fields)}");
    }

    /// <summary>
    /// Null means that the node declares no id, so no reference can reach it.
    /// </summary>
    private static int? ReadId(JObject data, string at)
    {
        var id = data["id"];
        if (id is null) return null;
        if (!JsonText.TryGetInt32(id, out int value))
            throw new FormatException($"{at}: member 'id' expects an integer, found {FieldProblem.Describe(id)}");
        return value;
    }

    /// <summary>
    /// Enters the node in the id table that references are resolved against, and throws if the id
    /// is taken. Nodes without an id pass through, so any number of them may exist.
    /// </summary>
    private static void Claim(NodeData node, Dictionary<int, NodeData> ids, string at)
    {
        if (node.Id is not { } id) return;
        if (ids.TryGetValue(id, out var other))
        {
            string holder = other is ObjectData o ? $"object '{o.Path}'" : $"a {((ComponentData)other).Type.Name} on '{((ComponentData)other).Owner.Path}'";
            throw new FormatException($"{at}: id {id} is already used by {holder}");
        }
        ids[id] = node;
    }

    private static void CheckMembers(JObject data, string[] allowed, string at, string what)
    {
        foreach (var member in data.Properties())
            if (!member.Name.StartsWith('$') && Array.IndexOf(allowed, member.Name) < 0)
                throw new FormatException($"{at}: {what} has no member '{member.Name}' (allowed: {string.Join(", ", allowed)})");
    }

    /// <summary>The JSON array of the roots, with ids only where references need them.</summary>
    public static JArray WriteRoots(IEnumerable<ObjectData> roots)
    {
        var array = new JArray();
        foreach (var root in roots) array.Add(WriteObject(root));
        return array;
    }

    /// <summary>
    /// Omits what reading would restore by itself. The pose tests are exact, so a position of
    /// 0.0001 on one axis is still written.
    /// </summary>
    private static JObject WriteObject(ObjectData obj)
    {
        var data = new JObject();
        if (obj.Id is { } id) data["id"] = id;
        data["name"] = obj.Name;
        if (!obj.Active) data["active"] = false;
        var transform = new JObject();
        if (obj.Transform.Type != typeof(Transform)) transform["type"] = NameOf(obj.Transform);
        if (obj.Position != Vector3.Zero) transform["position"] = VectorKind.WriteFloats([obj.Position.X, obj.Position.Y, obj.Position.Z]);
        if (obj.Rotation != Quaternion.Identity) transform["rotation"] = VectorKind.WriteFloats([obj.Rotation.X, obj.Rotation.Y, obj.Rotation.Z, obj.Rotation.W]);
        if (obj.Scale != Vector3.One) transform["scale"] = VectorKind.WriteFloats([obj.Scale.X, obj.Scale.Y, obj.Scale.Z]);
        // Cloned so that the document shares no tokens with the tree data, which may be
        // instantiated or written again.
        if (obj.Transform.Fields.Count > 0) transform["fields"] = obj.Transform.Fields.DeepClone();
        // A plain Transform with the default pose and no fields leaves this empty; without the
        // member, ReadTransform restores the same state.
        if (transform.Count > 0) data["transform"] = transform;
        if (obj.Components.Count > 0)
        {
            var components = new JArray();
            foreach (var component in obj.Components)
            {
                var c = new JObject();
                if (component.Id is { } cid) c["id"] = cid;
                c["type"] = NameOf(component);
                if (component.Enabled is { } enabled) c["enabled"] = enabled;
                if (component.Fields.Count > 0) c["fields"] = component.Fields.DeepClone();
                components.Add(c);
            }
            data["components"] = components;
        }
        // Children have the same form as roots, so the recursion goes back through WriteRoots.
        if (obj.Children.Count > 0) data["children"] = WriteRoots(obj.Children);
        return data;
    }

    /// <summary>
    /// Uses the name the registry gives for the type, not WrittenName, so a file that used a second
    /// registered name may be saved under a different one. An unregistered type throws here, since
    /// ResolveType could not read its name back.
    /// </summary>
    private static string NameOf(ComponentData component)
        => ComponentRegistry.TryGetName(component.Type, out var name) ? name
            : throw new InvalidOperationException($"{component.Type.FullName} on '{component.Owner.Path}' is not registered with ComponentRegistry, so it cannot be saved by name.");
}
