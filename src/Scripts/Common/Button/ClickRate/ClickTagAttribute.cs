namespace Common.ClickRate;

/// <summary>Marks a text field as holding a click tag, for tools that offer the tags of <see cref="ClickRateConf"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClickTagAttribute : Attribute;
