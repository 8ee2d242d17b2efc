namespace Platform.AndroidBridge;

/// <summary>What a bridged call did.</summary>
public enum JavaCallKind
{
    /// <summary>A static method call.</summary>
    StaticMethod,
    /// <summary>A method call on an object.</summary>
    Method,
    /// <summary>A static field read.</summary>
    StaticField,
    /// <summary>An object creation.</summary>
    Constructor,
}
