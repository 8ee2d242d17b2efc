namespace Engine;

/// <summary>Lets data saved under an earlier field name still load into the renamed field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FormerNameAttribute(string name) : Attribute
{
    /// <summary>The name the field was saved under before.</summary>
    public string Name { get; } = name;
}
