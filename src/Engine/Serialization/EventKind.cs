/*
 * Converts event fields between JSON and live events, and copies them when a tree is cloned. Read
 * passes each array element to ReadListener, which checks its members, constant and target and
 * then looks the method up on the target's type. Write and the component builder share
 * WriteListener, so saved and built listeners get the same form. A dry read makes the same checks
 * but creates no event. Each catch adds its own step to a problem's path as it travels outwards.
 */
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Action events: a JSON array of persistent listeners; run-time listeners are neither saved nor copied.</summary>
/// <remarks>A listener: {"target": {"ref": id}, "method": "Name"}, plus at most one constant: "bool", "int", "float" or "string".</remarks>
internal sealed class EventKind(Type type) : ValueKind(type)
{
    /// <summary>
    /// ReadConstant treats a key it doesn't name as a string, so a key added here needs its own arm
    /// there, and a case in WriteListener.
    /// </summary>
    private static readonly string[] ConstantKeys = ["bool", "int", "float", "string"];

    public static bool CanCreate(Type type) => !type.IsAbstract && !type.ContainsGenericParameters && HasDefaultConstructor(type);

    /// <summary>
    /// Null when the event type doesn't derive from ActionEvent&lt;&gt;; Resolve gets it to match
    /// methods against the event's argument.
    /// </summary>
    private readonly Type? _argumentType = ArgumentTypeOf(type);

    private static Type? ArgumentTypeOf(Type type)
    {
        // Climbs the base types, because a field's type may be a plain subclass: for a class
        // deriving from ActionEvent<int> the second step finds int.
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ActionEvent<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public override object? Read(JToken token, ReadScope scope)
    {
        // Code calls Invoke on its events without checking: null in a file still gives an (empty) event.
        if (token.Type == JTokenType.Null) return scope.Dry ? null : New(Type);
        if (token is not JArray listeners) throw FieldProblem.Expected("an array of listeners", token);
        var result = scope.Dry ? null : (ActionEventBase)New(Type);
        var argumentType = _argumentType;
        for (int i = 0; i < listeners.Count; i++)
        {
            // One bad listener fails the whole field. A bad method in the third listener is
            // reported under "method", then "[2]".
            try
            {
                var listener = ReadListener(listeners[i], argumentType, scope);
                if (result is not null && listener is not null) result.AddLoaded(listener);
            }
            catch (FieldProblem problem) { throw problem.Under($"[{i}]"); }
        }
        return result;
    }

    private static PersistentListener? ReadListener(JToken token, Type? argumentType, ReadScope scope)
    {
        if (token is not JObject data) throw FieldProblem.Expected("a listener object", token);
        // Unknown members are refused so that a misspelt key is reported, not ignored; names
        // starting with '$' pass.
        foreach (var member in data.Properties())
            if (member.Name is not ("target" or "method") && Array.IndexOf(ConstantKeys, member.Name) < 0 && !member.Name.StartsWith('$'))
                throw new FieldProblem($"a listener has no member '{member.Name}'");

        var methodToken = data["method"] ?? throw new FieldProblem("a listener needs a \"method\"");
        // The type is tested first because the string cast would also turn a number into text.
        if (methodToken.Type != JTokenType.String || ((string)methodToken!).Length == 0) throw FieldProblem.Expected("a method name", methodToken).Under("method");
        string method = (string)methodToken!;

        object? constant = null;
        foreach (string key in ConstantKeys)
        {
            var value = data[key];
            // Only an absent key is skipped. An explicit JSON null is a token, so it reaches
            // ReadConstant and is refused there.
            if (value is null) continue;
            // ReadConstant never returns null, so a non-null constant means an earlier key was
            // present.
            if (constant is not null) throw new FieldProblem("a listener takes at most one constant");
            constant = ReadConstant(key, value);
        }

        var targetToken = data["target"] ?? throw new FieldProblem("a listener needs a \"target\"");
        EngineObject? target;
        Type? targetType = null;
        // With a null target targetType stays null too, and the method name is then kept without
        // being looked up.
        if (targetToken.Type == JTokenType.Null) target = null;
        else
        {
            if (targetToken is JObject reference && reference["asset"] is not null)
                throw new FieldProblem("a listener's target is an object or component of the same file ({\"ref\": id})").Under("target");
            try
            {
                if (targetToken is not JObject r || r["ref"] is not { Type: JTokenType.Integer } id)
                    throw FieldProblem.Expected("{\"ref\": id}", targetToken);
                if (!JsonText.TryGetInt32(id, out int local)) throw new FieldProblem($"{id} is no local id");
                target = scope.ResolveLocal(local, typeof(EngineObject), out var resolved);
                // The lookup below depends on this type, not on whether a target object came back.
                targetType = resolved;
            }
            catch (FieldProblem problem) { throw problem.Under("target"); }
        }

        // A listener whose target is gone keeps its data and does nothing, as it did when it was saved.
        if (targetType is null) return PersistentListener.FromData(null, method, constant, null, false);
        // The constant's type takes part in the lookup: 5 under "int" asks with typeof(int), no
        // constant asks with null.
        MethodInfo? resolvedMethod = PersistentListener.Resolve(targetType, method, constant?.GetType(), argumentType, out bool passes, out string? problemText);
        if (resolvedMethod is null) throw new FieldProblem(problemText!).Under("method");
        return scope.Dry ? null : PersistentListener.FromData(target, method, constant, resolvedMethod, passes);
    }

    private static object ReadConstant(string key, JToken value)
    {
        try
        {
            // The key, not the number's look, sets the type: 3 under "int" is a boxed int, under
            // "float" a boxed 3f. Resolve relies on that difference.
            return key switch
            {
                "bool" => value.Type == JTokenType.Boolean ? (bool)value : throw FieldProblem.Expected("true or false", value),
                "int" => JsonText.TryGetInt32(value, out int n) ? n : throw FieldProblem.Expected("an int", value),
                "float" => value.Type is JTokenType.Integer or JTokenType.Float ? (float)(double)value : throw FieldProblem.Expected("a number", value),
                _ => value.Type == JTokenType.String ? (string)value! : throw FieldProblem.Expected("a string", value),
            };
        }
        catch (FieldProblem problem) { throw problem.Under(key); }
    }

    public override JToken Write(object? value, WriteScope scope)
    {
        // A null event doesn't survive a round trip: Read turns this null into an empty event.
        if (value is null) return JValue.CreateNull();
        if (value is not ActionEventBase actionEvent || !Type.IsInstanceOfType(value))
            throw new FieldProblem($"holds a {value.GetType().Name} where a {Type.Name} belongs");
        var array = new JArray();
        for (int i = 0; i < actionEvent.PersistentListeners.Count; i++)
        {
            var listener = actionEvent.PersistentListeners[i];
            try { array.Add(WriteListener(listener.Target, listener.MethodName, listener.Argument, scope)); }
            catch (FieldProblem problem) { throw problem.Under($"[{i}]"); }
        }
        return array;
    }

    /// <summary>One listener's token; <paramref name="target"/> may be a live object or a builder handle.</summary>
    public static JObject WriteListener(object? target, string method, object? constant, WriteScope scope)
    {
        JToken targetToken;
        try { targetToken = scope.WriteReference(target, typeof(EngineObject)); }
        catch (FieldProblem problem) { throw problem.Under("target"); }
        // Refused here because ReadListener rejects asset targets; otherwise a file could be
        // written that won't load.
        if (targetToken is JObject { } written && written["asset"] is not null)
            throw new FieldProblem("a listener's target must be an object or component of the saved set").Under("target");
        var data = new JObject { ["target"] = targetToken, ["method"] = method };
        // The runtime type picks the key, mirroring ReadConstant: 5 gives "int", 5f gives "float".
        // Null, including a null string argument, writes no key and reads back as no constant.
        switch (constant)
        {
            case null: break;
            case bool b: data["bool"] = b; break;
            case int n: data["int"] = n; break;
            case float f: data["float"] = f; break;
            case string s: data["string"] = s; break;
            default: throw new FieldProblem($"a listener's constant cannot be a {constant.GetType().Name}");
        }
        return data;
    }

    /// <summary>
    /// The copy takes the value's runtime type, whereas Read creates the declared one.
    /// </summary>
    public override object? Copy(object? value, CopyScope scope)
    {
        if (value is null) return null;
        var original = (ActionEventBase)value;
        // The copy's own run-time listeners start empty: code adds them again for the copy.
        var copy = (ActionEventBase)New(original.GetType());
        // A target inside the cloned tree becomes its copy, one outside stays shared, and a dead
        // one becomes null while its listener is kept.
        foreach (var listener in original.PersistentListeners) copy.AddLoaded(listener.WithTarget(scope.Remap(listener.Target)));
        return copy;
    }
}
