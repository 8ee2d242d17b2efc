/*
 * Converts single JSON values to and from boxed booleans, characters and numbers of the one type
 * the instance was made for. Read branches on that type and leaves the integer types to
 * ReadInteger, which passes through decimal to check wholeness and range. Write also takes numbers
 * of another listed type and converts them first. A value that does not fit ends in a FieldProblem
 * without a path, which the callers add.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Booleans, characters and numbers. Integers must be whole and in range; floating types take any number.</summary>
internal sealed class PrimitiveKind(Type type) : ValueKind(type)
{
    private static readonly HashSet<Type> Types =
    [
        typeof(bool), typeof(char), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal),
    ];

    /// <summary>
    /// Write asks this too, about the runtime type of the value it is handed.
    /// </summary>
    public static bool Handles(Type type) => Types.Contains(type);

    private bool IsFloating => Type == typeof(float) || Type == typeof(double);

    public override object? Read(JToken token, ReadScope scope)
    {
        if (Type == typeof(bool))
            return token.Type == JTokenType.Boolean ? (bool)token : throw FieldProblem.Expected("true or false", token);
        // Length counts UTF-16 units, so an emoji outside the basic plane has length 2 and is
        // refused, as is the empty string.
        if (Type == typeof(char))
            return token.Type == JTokenType.String && ((string)token!).Length == 1 ? ((string)token!)[0] : throw FieldProblem.Expected("a string of one character", token);
        if (IsFloating)
        {
            if (token.Type is not (JTokenType.Integer or JTokenType.Float)) throw FieldProblem.Expected("a number", token);
            double d = (double)token;
            // Without the cast to object both branches would become double, and reflection refuses
            // to store a boxed double in a float field.
            return Type == typeof(float) ? (object)(float)d : d;
        }
        if (Type == typeof(decimal))
        {
            if (token.Type is not (JTokenType.Integer or JTokenType.Float)) throw FieldProblem.Expected("a number", token);
            try { return (decimal)token; }
            catch (OverflowException) { throw new FieldProblem($"{token} is out of range for decimal"); }
        }
        return ReadInteger(token);
    }

    private object ReadInteger(JToken token)
    {
        object? raw = ((token as JValue)?.Value);
        decimal whole;
        try
        {
            switch (token.Type)
            {
                case JTokenType.Integer:
                    // BigInteger does not implement IConvertible, so Convert would refuse it; the
                    // explicit cast overflows instead when the number exceeds decimal, and the
                    // catch below reports that.
                    whole = raw is BigInteger big ? (decimal)big : Convert.ToDecimal(raw, CultureInfo.InvariantCulture);
                    break;
                case JTokenType.Float:
                    double d = (double)token;
                    // 3.0 passes as 3, but 2.5 must stop here, because the conversion below would
                    // round it to 2 without complaint.
                    if (!double.IsFinite(d) || Math.Floor(d) != d) throw FieldProblem.Expected($"a whole number ({Type.Name})", token);
                    whole = (decimal)d;
                    break;
                default:
                    throw FieldProblem.Expected($"a whole number ({Type.Name})", token);
            }
            // Decimal holds the full long and ulong ranges exactly, so the range check is left to
            // this call: 300 for a byte overflows and is reported as out of range for Byte.
            return Convert.ChangeType(whole, Type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new FieldProblem($"{token} is out of range for {Type.Name}");
        }
    }

    public override JToken Write(object? value, WriteScope scope)
    {
        if (value is null) throw new FieldProblem($"holds null where a {Type.Name} belongs");
        if (Type == typeof(char)) return value is char c ? new JValue(c.ToString()) : throw new FieldProblem($"holds a {value.GetType().Name} where a char belongs");
        if (Type == typeof(bool)) return value is bool b ? new JValue(b) : throw new FieldProblem($"holds a {value.GetType().Name} where a bool belongs");
        // Booleans and characters are turned away first, since they are listed types and Convert
        // would turn true into 1.
        if (value is string or bool or char || !Handles(value.GetType()))
            throw new FieldProblem($"holds {value} ({value.GetType().Name}), which is no {Type.Name}");
        object converted;
        // An int 1 set on a float field becomes 1f here, while 300 for a byte overflows and
        // becomes a FieldProblem.
        try { converted = value.GetType() == Type ? value : Convert.ChangeType(value, Type, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new FieldProblem($"holds {value} ({value.GetType().Name}), which is no {Type.Name}");
        }
        return new JValue(converted);
    }
}
