namespace Engine;

/// <summary>Marks a non-public field as saved with its object in scenes, templates and settings assets.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
