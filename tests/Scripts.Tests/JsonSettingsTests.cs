/*
 * Checks how GameUtils writes and reads JSON through Newtonsoft.Json: output carries $type names,
 * but such names in the input must not choose what is built. Small nested classes serve as data,
 * and some count constructions or property writes in static fields, which reveal code that ran
 * during a read. Those counters outlive a test, so each test that relies on one resets it first;
 * xUnit runs the tests of one class in turn, which keeps the counts apart. Other tests cover
 * private members, read-only properties, culture, bad input and PrepareToRead.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using NativeScripts;

namespace Scripts.Tests;

public class JsonSettingsTests
{
    public class Plain
    {
        public string? Name { get; set; }
        public int Count;
        /// <summary>
        /// Declared as object, so the declaration gives the reader no type to build; here a type
        /// name in the input would have the most influence.
        /// </summary>
        public object? Payload;
        public Shape? Figure;
    }

    public class Shape
    {
        public string? Kind;
    }

    /// <summary>Counts its constructions: an input that could make it would show here.</summary>
    public class Bomb : Shape
    {
        /// <summary>
        /// Bomb derives from Shape, so it fits wherever a Shape is declared. A reader that obeyed
        /// the type name would build one without a type error, and only this count and the exact
        /// type would show it.
        /// </summary>
        public static int Made;
        public Bomb() => Interlocked.Increment(ref Made);
    }

    /// <summary>
    /// Json.NET prefers a public parameterless constructor, so Id, which has no setter, cannot
    /// arrive through the other constructor's parameter and must be filled in another way.
    /// </summary>
    public class WithReadOnly
    {
        public WithReadOnly() { }
        public WithReadOnly(string id) => Id = id;
        public string? Id { get; }
        public string? Label { get; private set; }
    }

    public class WithPrivate
    {
        private int _secret;
        private string? Hidden { get; set; }
        public int Shown;
        /// <summary>
        /// This and HiddenValue let a test see the private state after a read without reflection.
        /// </summary>
        public int Secret => _secret;
        public string? HiddenValue => Hidden;
        public void Set(int secret, string hidden) { _secret = secret; Hidden = hidden; }
    }

    public class DateHolder
    {
        public string? When;
        public double Ratio;
    }

    /// <summary>
    /// The full name with its assembly, so that the type can really be found. With a name that
    /// resolves to nothing, the tests would not show that a usable one is ignored.
    /// </summary>
    private static string BombType => typeof(Bomb).AssemblyQualifiedName!;

    [Fact]
    public void Type_name_members_in_the_input_build_nothing_but_the_declared_types()
    {
        Bomb.Made = 0;
        // The name is planted in three different positions: on the root, where a Bomb does not fit
        // Plain; on the untyped Payload; and on Figure, where a Bomb would fit.
        string json = "{\"$type\":\"" + BombType + "\",\"Name\":\"n\",\"Count\":3," +
                      "\"Payload\":{\"$type\":\"" + BombType + "\",\"Kind\":\"p\"}," +
                      "\"Figure\":{\"$type\":\"" + BombType + "\",\"Kind\":\"f\"}}";

        var result = GameUtils.DeserializeObject<Plain>(json);

        Assert.IsType<Plain>(result);
        Assert.Equal("n", result.Name);
        Assert.Equal(3, result.Count);
        Assert.IsType<JObject>(result.Payload);   // an untyped member stays a plain JSON value
        Assert.IsType<Shape>(result.Figure);      // the declared type, not the named one
        Assert.Equal("f", result.Figure!.Kind);
        Assert.Equal(0, Bomb.Made);
    }

    [Fact]
    public void A_root_type_name_naming_another_type_is_ignored()
    {
        Bomb.Made = 0;
        var result = GameUtils.DeserializeObject<Shape>("{\"$type\":\"" + BombType + "\",\"Kind\":\"k\"}");
        // Compares the exact type, since a Bomb would also pass as a Shape.
        Assert.Equal(typeof(Shape), result.GetType());
        Assert.Equal(0, Bomb.Made);
    }

    [Fact]
    public void Output_names_the_type_of_every_object_and_collection()
    {
        var json = GameUtils.SerializeObject(new Plain { Name = "n", Figure = new Shape { Kind = "k" }, Payload = new List<int> { 1 } });

        Assert.DoesNotContain('\n', json);
        var root = JObject.Parse(json);
        Assert.Equal(typeof(Plain).FullName + ", Scripts.Tests", (string?)root["$type"]);
        Assert.Equal(typeof(Shape).FullName + ", Scripts.Tests", (string?)root["Figure"]!["$type"]);
        // Only the start is compared, because the name of the runtime's core assembly follows and
        // is not this test's concern.
        Assert.StartsWith("System.Collections.Generic.List`1[[System.Int32", (string?)root["Payload"]!["$type"]);
    }

    [Fact]
    public void Written_objects_read_back_as_their_declared_types()
    {
        var json = GameUtils.SerializeObject(new Plain { Name = "n", Count = 2, Figure = new Shape { Kind = "k" } });
        var back = GameUtils.DeserializeObject<Plain>(json);
        Assert.Equal("n", back.Name);
        Assert.Equal(2, back.Count);
        Assert.Equal("k", back.Figure!.Kind);
    }

    public class Bag
    {
        public List<Shape> Shapes = new();
        public int[] Numbers = [];
        public Dictionary<string, int> Counts = new();
    }

    [Fact]
    public void Written_collections_read_back_with_their_elements()
    {
        var bag = new Bag { Shapes = { new Shape { Kind = "a" }, new Shape { Kind = "b" } }, Numbers = [1, 2], Counts = { ["x"] = 3 } };

        // With type names on, a list is written as an object holding $type and $values instead of
        // a bare array. The reader must unwrap $values while ignoring the name beside it.
        var back = GameUtils.DeserializeObject<Bag>(GameUtils.SerializeObject(bag));

        Assert.Equal(["a", "b"], back.Shapes.Select(s => s.Kind));
        Assert.Equal([1, 2], back.Numbers);
        Assert.Equal(3, back.Counts["x"]);
    }

    [Fact]
    public void A_type_name_inside_a_collection_builds_the_declared_element_type()
    {
        Bomb.Made = 0;
        // Two names are planted here, a list of Bomb for the collection and Bomb for its element.
        // The reader must still take the element out of $values and build it as a Shape.
        string json = "{\"Shapes\":{\"$type\":\"System.Collections.Generic.List`1[[" + BombType + "]]\",\"$values\":[{\"$type\":\"" + BombType + "\",\"Kind\":\"k\"}]}}";

        var back = GameUtils.DeserializeObject<Bag>(json);

        Assert.Equal(typeof(Shape), Assert.Single(back.Shapes).GetType());
        Assert.Equal(0, Bomb.Made);
    }

    [Fact]
    public void Properties_come_before_fields()
    {
        var json = GameUtils.SerializeObject(new Plain { Name = "n" });
        var names = JObject.Parse(json).Properties().Select(p => p.Name).ToArray();
        // Payload and Figure are null here and still appear, so null members are written rather
        // than left out.
        Assert.Equal(["$type", "Name", "Count", "Payload", "Figure"], names);
    }

    [Fact]
    public void Read_only_automatic_properties_are_filled_when_reading()
    {
        var result = GameUtils.DeserializeObject<WithReadOnly>("{\"Id\":\"a\",\"Label\":\"b\"}");
        Assert.Equal("a", result.Id);
        Assert.Equal("b", result.Label);
    }

    [Fact]
    public void Private_members_only_with_the_flag()
    {
        var data = new WithPrivate { Shown = 1 };
        data.Set(7, "h");

        var publicOnly = JObject.Parse(GameUtils.SerializeObject(data));
        var withPrivate = JObject.Parse(GameUtils.SerializeObject(data, includePrivate: true));

        Assert.Null(publicOnly["_secret"]);
        Assert.Null(publicOnly["Hidden"]);
        Assert.Equal(7, (int)withPrivate["_secret"]!);
        Assert.Equal("h", (string?)withPrivate["Hidden"]);

        // The flag is needed for reading as well as writing. Without it, the same names in the
        // text are skipped without an error and the members keep 0 and null, as the last read
        // shows.
        var back = GameUtils.DeserializeObject<WithPrivate>("{\"_secret\":9,\"Hidden\":\"x\",\"Shown\":2}", includePrivate: true);
        Assert.Equal(9, back.Secret);
        Assert.Equal("x", back.HiddenValue);
        Assert.Equal(2, back.Shown);

        var ignored = GameUtils.DeserializeObject<WithPrivate>("{\"_secret\":9,\"Hidden\":\"x\"}");
        Assert.Equal(0, ignored.Secret);
        Assert.Null(ignored.HiddenValue);
    }

    [Fact]
    public void Dates_and_numbers_are_read_and_written_the_same_in_every_culture()
    {
        // The culture belongs to the thread, which may go on to run other tests, so it is put back
        // in the finally block even when an assertion fails.
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // The test project runs with invariant globalisation, so a culture with a decimal comma is made by hand.
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            // Under this culture 1.5 formats as "1,5", which inside JSON would split one number
            // into two tokens; reading and writing must both ignore it.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            Thread.CurrentThread.CurrentCulture = comma;

            var back = GameUtils.DeserializeObject<DateHolder>("{\"When\":\"2024-05-01T10:00:00Z\",\"Ratio\":1.5}");
            Assert.Equal("2024-05-01T10:00:00Z", back.When);   // a date-like text stays as written
            Assert.Equal(1.5, back.Ratio);
            Assert.Contains("\"Ratio\":1.5", GameUtils.SerializeObject(back));
        }
        finally { Thread.CurrentThread.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("{\"Count\":")]            // cut short
    [InlineData("{\"Count\":\"many\"}")]   // wrong type
    [InlineData("not json")]
    [InlineData("{\"$type\":null}")]                 // a type name that is no text
    [InlineData("{\"Figure\":{\"$type\":{}}}")]       // the same further down
    public void Bad_input_reaches_the_caller_as_the_libraries_error(string json)
    {
        // ThrowsAny also accepts derived types, which is needed because Json.NET reports broken
        // syntax and unsuitable values with different subclasses of JsonException.
        Assert.ThrowsAny<JsonException>(() => GameUtils.DeserializeObject<Plain>(json));
    }

    /// <summary>Registers itself when made and counts the writes of its property, as the launch files' types register themselves.</summary>
    public class SelfRegistering
    {
        public static int Made;
        public static int Writes;
        public SelfRegistering() => Interlocked.Increment(ref Made);
        public string? Text = "set by the constructor";
        public int Number = 5;
        public double? Maybe;
        public JArray? List;
        public Shape? Figure;
        private string? _label;
        /// <summary>
        /// Counts each write, so a preparation that tried out the setter would be noticed even if
        /// it put the old value back.
        /// </summary>
        public string? Label { get => _label; set { Interlocked.Increment(ref Writes); _label = value; } }
    }

    [Fact]
    public void Preparing_a_type_to_be_read_makes_no_instance_runs_no_setter_and_changes_no_reading()
    {
        SelfRegistering.Made = 0;
        SelfRegistering.Writes = 0;
        // Prepared from several threads at once, as the warm-ups do beside the reader.
        Parallel.For(0, 4, _ => GameUtils.PrepareToRead(typeof(SelfRegistering)));
        // Prepared with the private flag, to match the read with the same flag further down, which
        // must still fill _secret.
        GameUtils.PrepareToRead(typeof(WithPrivate), includePrivate: true);
        Assert.Equal(0, SelfRegistering.Made);
        Assert.Equal(0, SelfRegistering.Writes);

        var read = GameUtils.DeserializeObject<SelfRegistering>("{\"Number\":7,\"Maybe\":0.5,\"List\":[1,\"a\"],\"Figure\":{\"Kind\":\"k\"},\"Label\":\"l\"}");
        // Both counts go from 0 to exactly 1: the one object read and its one Label in the text.
        // Anything higher would mean an extra instance or a second write.
        Assert.Equal(1, SelfRegistering.Made);
        Assert.Equal(1, SelfRegistering.Writes);
        Assert.Equal("set by the constructor", read.Text);   // a member the text leaves out keeps its initial value
        Assert.Equal(7, read.Number);
        Assert.Equal(0.5, read.Maybe);
        Assert.Equal("[1,\"a\"]", read.List!.ToString(Formatting.None));
        Assert.Equal("k", read.Figure!.Kind);
        Assert.Equal("l", read.Label);
        Assert.Equal(9, GameUtils.DeserializeObject<WithPrivate>("{\"_secret\":9}", includePrivate: true).Secret);
        // A prepared type must still report a wrong value as the library's error, just as an
        // unprepared one does.
        Assert.ThrowsAny<JsonException>(() => GameUtils.DeserializeObject<SelfRegistering>("{\"Number\":\"many\"}"));
    }

    [Fact]
    public void Preparing_a_type_that_is_not_an_object_does_nothing()
    {
        // A number, a list and a dictionary have no members of their own to prepare, so these
        // calls must simply return. Null is still refused, and a list must read normally
        // afterwards.
        GameUtils.PrepareToRead(typeof(int));
        GameUtils.PrepareToRead(typeof(List<string>));
        GameUtils.PrepareToRead(typeof(Dictionary<string, int>));
        Assert.Throws<ArgumentNullException>(() => GameUtils.PrepareToRead(null!));
        Assert.Equal(["a"], GameUtils.DeserializeObject<List<string>>("[\"a\"]"));
    }
}
