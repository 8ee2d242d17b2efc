namespace Vael.Runtime;

/// <summary>Shows a settings-asset field inline in the editor; no behaviour in the application.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InlinePresetAttribute : Attribute
{
}
