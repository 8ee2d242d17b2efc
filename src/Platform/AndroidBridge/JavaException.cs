namespace Platform.AndroidBridge;

/// <summary>A failure on the Java side of the bridge: a missing class, method or field, a wrong signature, or an exception thrown there.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message, Exception? inner = null)
        : base(message, inner)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Java class the failing call was made on.</summary>
    public string JavaClassName { get; }
}
