namespace SpineToFrameAnimation.Attribute;

/// <summary>Marks a text field for the skin picker of the design-time inspector.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SkinAttribute : System.Attribute;
