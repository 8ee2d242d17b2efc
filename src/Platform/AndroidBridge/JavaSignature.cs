using System.Globalization;

namespace Platform.AndroidBridge;

/// <summary>How C# values and types map to Java types on the bridge, and how calls are described in errors.</summary>
internal static class JavaSignature
{
    /// <summary>The Java type a C# result type asks for.</summary>
    /// <exception cref="ArgumentException">The type has no Java counterpart on this bridge.</exception>
    public static JavaType OfResultType(Type type)
    {
        if (type == typeof(bool)) return JavaType.Boolean;
        if (type == typeof(int)) return JavaType.Int;
        if (type == typeof(long)) return JavaType.Long;
        if (type == typeof(float)) return JavaType.Float;
        if (type == typeof(string)) return JavaType.String;
        if (type == typeof(JavaObject)) return JavaType.Object;
        throw new ArgumentException($"{type.Name} has no Java counterpart; use bool, int, long, float, string or JavaObject.", "T");
    }

    /// <summary>Whether <paramref name="value"/> can be passed where <paramref name="parameter"/> is declared.</summary>
    public static bool Fits(JavaType parameter, object? value) => parameter switch
    {
        JavaType.Boolean => value is bool,
        JavaType.Int => value is int,
        JavaType.Long => value is long,
        JavaType.Float => value is float,
        JavaType.String => value is null or string,
        JavaType.Object => value is null or JavaObject,
        _ => false,
    };

    /// <summary>The Java type a C# argument is taken as; null fits any reference type.</summary>
    public static string DescribeArgumentType(object? value) => value switch
    {
        null => "null",
        bool => "boolean",
        int => "int",
        long => "long",
        float => "float",
        string => "String",
        JavaObject o => o.ClassName,
        _ => value.GetType().Name + " (no Java counterpart)",
    };

    public static string Name(JavaType type) => type switch
    {
        JavaType.Void => "void",
        JavaType.Boolean => "boolean",
        JavaType.Int => "int",
        JavaType.Long => "long",
        JavaType.Float => "float",
        JavaType.String => "String",
        _ => "Object",
    };

    /// <summary>A value as a call record shows it; texts are quoted.</summary>
    public static string DescribeValue(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        JavaObject o => o.ClassName,
        _ => value.ToString() ?? "",
    };

    /// <summary>"name(int, String)" for the arguments of a call.</summary>
    public static string DescribeCall(string name, object?[] args)
        => $"{name}({string.Join(", ", args.Select(DescribeArgumentType))})";

    /// <summary>"boolean name(int, String)" for a declared member.</summary>
    public static string DescribeMember(JavaMember member)
        => $"{Name(member.Returns)} {member.Name}({string.Join(", ", member.Parameters.Select(Name))})";
}
