namespace SpineToFrameAnimation.Attribute;

/// <summary>Marks a text field for the animation-name picker of the design-time inspector.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AnimationNameAttribute : System.Attribute;
