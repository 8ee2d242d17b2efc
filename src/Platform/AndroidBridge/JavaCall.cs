namespace Platform.AndroidBridge;

/// <summary>One call that crossed the bridge, as a <see cref="JavaCallLog"/> records it.</summary>
/// <param name="ClassName">The Java class the call was made on.</param>
/// <param name="Kind">Static or instance method, static field read or object creation.</param>
/// <param name="Member">The method or field name ("&lt;init&gt;" for a creation).</param>
/// <param name="Arguments">The arguments as passed (texts, numbers, booleans, objects or null).</param>
public sealed record JavaCall(string ClassName, JavaCallKind Kind, string Member, IReadOnlyList<object?> Arguments)
{
    /// <summary>The call as "Class.member(arg, ...)" ("Class.field" for a field read); texts in quotes, null as null.</summary>
    public override string ToString() => Kind == JavaCallKind.StaticField
        ? $"{ClassName}.{Member}"
        : $"{ClassName}.{Member}({string.Join(", ", Arguments.Select(JavaSignature.DescribeValue))})";
}
