namespace Engine;

/// <summary>Lets data saved under an earlier field name still load into the renamed field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FormerNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
