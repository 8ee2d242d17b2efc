/*
 * Runs the Java bridge against a Java class that is simulated in C#: a test registers a class
 * definition with JavaRuntime, drives it through JavaClass and JavaObject handles, and checks the
 * results, the recorded calls or the exception raised. One factory builds the definition and takes
 * the class name, so that tests can register it under separate names. Registration has to come
 * before making a handle, because a handle on an unknown class throws. Disposing the registration
 * frees the name again.
 */
using Platform.AndroidBridge;

namespace Platform.Tests.AndroidBridge;

public sealed class JavaBridgeTests
{
    /// <summary>
    /// The Guid gives the base name a new value in each test process. Tests append their own
    /// letters to it, because registering a name that is still registered throws.
    /// </summary>
    private static readonly string Name = "test.bridge.Calc" + Guid.NewGuid().ToString("N");

    /// <summary>A small Java-side class: a counter object with a constructor, static and instance methods and a static field.</summary>
    private static JavaClassDefinition Calc(string name) => new JavaClassDefinition(name)
        .Constructor([JavaType.Int], a => new int[] { (int)a[0]! })
        .Constructor([], _ => new int[] { 0 })
        .Method("add", JavaType.Int, [JavaType.Int], (t, a) => ((int[])t)[0] += (int)a[0]!)
        .Method("isZero", JavaType.Boolean, [], (t, _) => ((int[])t)[0] == 0)
        .Method("describe", JavaType.String, [JavaType.String, JavaType.Boolean], (t, a) => $"{a[0] ?? "null"}:{((int[])t)[0]}:{a[1]}")
        .StaticMethod("twice", JavaType.Long, [JavaType.Long], a => (long)a[0]! * 2)
        .StaticMethod("echo", JavaType.String, [JavaType.String], a => (string?)a[0])
        .StaticMethod("fail", JavaType.Void, [], _ => throw new IOException("disk gone"))
        .StaticMethod("lies", JavaType.Int, [], _ => "not an int")
        .StaticMethod("make", JavaType.Object, [JavaType.Int], a => new JavaObject(name, a[0]))
        .StaticField("VERSION", JavaType.Int, () => 7);

    [Fact]
    public void Calls_by_name_reach_static_and_instance_members_with_java_types()
    {
        using var registration = JavaRuntime.Register(Calc(Name));
        using var log = JavaRuntime.Record();
        using var cls = new JavaClass(Name);
        using var calc = new JavaObject(Name, 40);

        // The counter starts at 40, so add(2) returns 42 and leaves 42 behind for isZero and
        // describe. The text "null" and the capital in "True" come from the C# string built in the
        // definition, not from the bridge.
        Assert.Equal(42, calc.Call<int>("add", 2));
        Assert.False(calc.Call<bool>("isZero"));
        Assert.Equal("null:42:True", calc.Call<string>("describe", null, true));
        Assert.Equal(10L, cls.CallStatic<long>("twice", 5L));
        Assert.Equal(7, cls.GetStatic<int>("VERSION"));
        using var made = cls.CallStatic<JavaObject>("make", 3);
        Assert.Equal(Name, made.ClassName);
        Assert.Equal(4, made.Call<int>("add", 1));

        // The log is narrowed to this class, so calls on other names cannot upset the comparison.
        // The expected list fixes the order: make(3) is logged before the <init>(3) that its own
        // body causes. A field read is logged without parentheses, and opening the JavaClass
        // handle leaves no entry.
        var mine = log.Calls.Where(c => c.ClassName == Name).Select(c => c.ToString()).ToArray();
        Assert.Equal(new[]
        {
            $"{Name}.<init>(40)",
            $"{Name}.add(2)",
            $"{Name}.isZero()",
            $"{Name}.describe(null, true)",
            $"{Name}.twice(5)",
            $"{Name}.VERSION",
            $"{Name}.make(3)",
            $"{Name}.<init>(3)",
            $"{Name}.add(1)",
        }, mine);
    }

    [Fact]
    public void A_single_null_argument_array_is_one_null_argument()
    {
        using var registration = JavaRuntime.Register(Calc(Name + "N"));
        using var cls = new JavaClass(Name + "N");
        // For a params parameter C# passes a bare null as the array itself, not as an array with
        // one null in it. The bridge has to read that as one null argument, or echo(String) would
        // not be found.
        Assert.Null(cls.CallStatic<string>("echo", null));
    }

    /// <summary>
    /// The signature looked up comes from the C# types of the call: the type argument gives the
    /// return type and the arguments give the parameter types. Call&lt;int&gt;("add", "2")
    /// therefore searches for int add(String). Each row holds a label, the call and the text that
    /// the error must contain.
    /// </summary>
    public static TheoryData<string, Action<JavaClass, JavaObject>, string> Mismatches => new()
    {
        // A text where Java wants an int: no such signature.
        { "text for int", (_, o) => o.Call<int>("add", "2"), "no method int add(String)" },
        // The right name with a missing argument.
        { "too few arguments", (_, o) => o.Call<int>("add"), "no method int add()" },
        // Asking for the wrong result type is another signature.
        { "wrong result type", (_, o) => o.Call<int>("isZero"), "no method int isZero()" },
        // Calling a non-void method as void.
        { "void for int", (_, o) => o.Call("add", 1), "no method void add(int)" },
        // A long literal must be a long.
        { "int for long", (c, _) => c.CallStatic<long>("twice", 5), "no static method long twice(int)" },
        // Instance methods are not static ones.
        { "instance as static", (c, _) => c.CallStatic<int>("add", 1), "no static method int add(int)" },
        { "missing method", (_, o) => o.Call("vanish"), "no method void vanish()" },
        { "missing field", (c, _) => c.GetStatic<string>("VERSION"), "no static String field 'VERSION'" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_call_that_matches_no_signature_fails_as_on_a_device(string label, Action<JavaClass, JavaObject> call, string expected)
    {
        string name = Name + "M" + Math.Abs(label.GetHashCode());
        using var registration = JavaRuntime.Register(Calc(name));
        using var cls = new JavaClass(name);
        // The constructor without arguments is enough here, since the rows test how a member is
        // looked up and not the counter's value.
        using var calc = new JavaObject(name);

        var error = Assert.Throws<JavaException>(() => call(cls, calc));
        Assert.Contains(expected, error.Message);
        Assert.Equal(name, error.JavaClassName);
    }

    [Fact]
    public void Missing_classes_and_java_side_failures_surface_as_java_exceptions()
    {
        // The name was not registered, so making the handle already throws, before any member is
        // called.
        var missing = Assert.Throws<JavaException>(() => new JavaClass("no.such.Clazz"));
        Assert.Contains("ClassNotFoundException: no.such.Clazz", missing.Message);

        using var registration = JavaRuntime.Register(Calc(Name + "F"));
        using var cls = new JavaClass(Name + "F");
        var thrown = Assert.Throws<JavaException>(() => cls.CallStatic("fail"));
        Assert.IsType<IOException>(thrown.InnerException);
        Assert.Contains("disk gone", thrown.Message);

        // The body returns a string although the method is declared as int, so the lookup succeeds
        // and the check of the returned value has to catch it.
        var lied = Assert.Throws<JavaException>(() => cls.CallStatic<int>("lies"));
        Assert.Contains("declared to return int", lied.Message);

        // Assert.Throws accepts only the exact exception type, so a C# result type without a Java
        // counterpart must be reported as a bad argument and not as a JavaException.
        Assert.Throws<ArgumentException>(() => cls.CallStatic<DateTime>("echo", "x"));
    }

    [Fact]
    public void A_class_name_is_registered_once_and_disposing_unregisters_it()
    {
        string name = Name + "R";
        // Held without using, because the test disposes it half-way to free the name for the
        // second registration.
        var first = JavaRuntime.Register(Calc(name));
        Assert.Throws<InvalidOperationException>(() => JavaRuntime.Register(Calc(name)));
        first.Dispose();
        Assert.False(JavaRuntime.IsRegistered(name));
        using var second = JavaRuntime.Register(Calc(name));
        Assert.True(JavaRuntime.IsRegistered(name));
    }

    [Fact]
    public void A_disposed_handle_refuses_calls()
    {
        using var registration = JavaRuntime.Register(Calc(Name + "D"));
        var cls = new JavaClass(Name + "D");
        cls.Dispose();
        // The class is still registered at this point, so the exception can come only from the
        // handle's own disposed state.
        Assert.Throws<ObjectDisposedException>(() => cls.GetStatic<int>("VERSION"));
    }
}
