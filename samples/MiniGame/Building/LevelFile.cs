/*
 * Turns the JSON text of the level file into an array of LevelConfig, throwing at the first value
 * that does not fit. Parse checks the header and hands each level to Level, which reads its waves
 * first and then its two kinds of boards. Small typed readers fetch one member each and apply its
 * default, while Level and Movement check the rules that concern meaning or tie several values
 * together. A field path such as levels[0].waves[1] is passed down through the calls so that Fault
 * can name the exact spot. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace CupGame;

/// <summary>The level data file: the levels in order, each naming the templates it uses (its monsters' and boards').</summary>
/// <remarks>
/// <code>
/// { "format": "cup-levels", "version": 1,
///   "levels": [ { "levelName": "第1关", "spawnPosition": [2.5, -4.2, 0], "monsterScale": 1.3, "allMonstersCount": 6,
///     "waves": [ { "waveName": "先锋", "monster": "goblin", "totalMonsters": 6, "spawnInterval": 2, "waveCooldown": 3 } ],
///     "whiteBoards": [ { "unlockCount": 3, "template": "plank", "x": 1.3, "y": 1.2 } ],
///     "doubleBoardBoards": [ { "addCount": 2, "template": "gate", "x": -0.35, "y": 0.4,
///                              "isMove": true, "mL": -1, "mR": 0.5, "moveSpeed": 0.8 } ] } ] }
/// </code>
/// Everything is checked as the file is read, and the first fault is a <see cref="FormatException"/> naming the file
/// and the field: a file without levels, an unknown member or template, a number that is not finite, a count that
/// cannot be reached (a level must be winnable: 1 to the monsters its waves bring), a holding board that holds
/// fewer than one sword, a multiplier below 1, a moving board without room or speed to move.
/// </remarks>
public static class LevelFile
{
    /// <summary>The templates a level may name, by kind.</summary>
    public sealed record Templates(
        IReadOnlyDictionary<string, SceneObject> Monsters,
        IReadOnlyDictionary<string, SceneObject> HoldingBoards,
        IReadOnlyDictionary<string, SceneObject> MultiplierBoards);

    /// <summary>
    /// The names Strict accepts for each kind of object. A new member has to be listed here as well
    /// as read below, or files that use it are refused.
    /// </summary>
    private static readonly string[] LevelMembers = ["levelName", "spawnPosition", "monsterScale", "allMonstersCount", "waves", "whiteBoards", "doubleBoardBoards"];
    private static readonly string[] WaveMembers = ["waveName", "monster", "totalMonsters", "spawnInterval", "waveCooldown"];
    private static readonly string[] HoldingMembers = ["unlockCount", "template", "x", "y", "isMove", "mL", "mR", "moveSpeed"];
    private static readonly string[] MultiplierMembers = ["addCount", "template", "x", "y", "isMove", "mL", "mR", "moveSpeed"];

    /// <summary>Reads and checks the levels of <paramref name="json"/>.</summary>
    /// <exception cref="FormatException">The file does not fit; the message names <paramref name="source"/> and the field.</exception>
    public static LevelConfig[] Parse(string json, string source, Templates templates)
    {
        JObject root;
        try
        {
            // Date parsing is off because a text that looks like a date would otherwise become a
            // date token, and Text would refuse it as a name.
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            root = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            // Syntax errors and a root that is not an object both arrive here, so callers get the
            // same exception type as for a bad field.
            throw new FormatException($"{source}: not a JSON object: {e.Message}", e);
        }
        // Runs before the header checks, so an unknown root member is reported first. The empty
        // path makes Strict name the member without a leading dot.
        Strict(root, source, "", ["format", "version", "levels"]);
        if ((string?)root["format"] != "cup-levels") throw Fault(source, "format", "expects \"cup-levels\"");
        // The token type is tested before the cast, so 1.0 and "1" are refused along with a
        // missing version.
        if (root["version"] is not { Type: JTokenType.Integer } version || (int)version != 1) throw Fault(source, "version", "expects 1");
        if (root["levels"] is not JArray levels || levels.Count == 0) throw Fault(source, "levels", "expects at least one level");
        var result = new LevelConfig[levels.Count];
        for (int i = 0; i < levels.Count; i++) result[i] = Level(levels[i], source, $"levels[{i}]", templates);
        return result;
    }

    /// <summary>
    /// Builds one level. A null fallback passed to Number or Whole marks a required member; any
    /// other fallback is the value used when the member is left out.
    /// </summary>
    private static LevelConfig Level(JToken token, string source, string path, Templates templates)
    {
        var o = Object(token, source, path);
        Strict(o, source, path, LevelMembers);
        var level = new LevelConfig
        {
            levelName = Text(o, source, path, "levelName", "Level 1"),
            spawnPosition = Vector(o, source, path, "spawnPosition", new Vector3(2f, 2.8f, 0f)),
            monsterScale = Number(o, source, path, "monsterScale", 0.4f),
            allMonstersCount = Whole(o, source, path, "allMonstersCount", null),
        };
        // Tested after the conversion to float, so a value as small as 1e-50, which becomes 0, is
        // refused too.
        if (!(level.monsterScale > 0)) throw Fault(source, path + ".monsterScale", "must be above 0");
        var waves = List(o, source, path, "waves");
        if (waves.Count == 0) throw Fault(source, path + ".waves", "expects at least one wave");
        level.waves = new WaveConfig[waves.Count];
        // A long, because the total of several int counts can pass the int range: two waves of
        // 2000000000 bring 4000000000.
        long brought = 0;
        for (int i = 0; i < waves.Count; i++)
        {
            string at = $"{path}.waves[{i}]";
            var w = Object(waves[i], source, at);
            Strict(w, source, at, WaveMembers);
            // A wave without a name is numbered from 1, so the wave at index 0 becomes "Wave 1".
            var wave = new WaveConfig
            {
                waveName = Text(w, source, at, "waveName", "Wave " + (i + 1).ToString(CultureInfo.InvariantCulture)),
                monsterPrefab = Template(w, source, at, "monster", templates.Monsters),
                totalMonsters = Whole(w, source, at, "totalMonsters", 10),
                spawnInterval = Number(w, source, at, "spawnInterval", 1f),
                waveCooldown = Number(w, source, at, "waveCooldown", 3f),
            };
            if (wave.totalMonsters < 1) throw Fault(source, at + ".totalMonsters", "must be 1 or more");
            if (wave.spawnInterval < 0) throw Fault(source, at + ".spawnInterval", "must be 0 or more");
            if (wave.waveCooldown < 0) throw Fault(source, at + ".waveCooldown", "must be 0 or more");
            brought += wave.totalMonsters;
            level.waves[i] = wave;
        }
        // Has to follow the wave loop, which builds the total. Waves of 6 and 10 bring 16, so 16
        // is accepted and 17 is refused.
        if (level.allMonstersCount < 1 || level.allMonstersCount > brought)
            throw Fault(source, path + ".allMonstersCount", $"must be 1 to {brought.ToString(CultureInfo.InvariantCulture)}, the monsters the waves bring, found {level.allMonstersCount.ToString(CultureInfo.InvariantCulture)}");

        var holding = List(o, source, path, "whiteBoards");
        // A level without this list gets an empty array, not null.
        level.whiteBoards = new WhiteBoardConfig[holding.Count];
        for (int i = 0; i < holding.Count; i++)
        {
            string at = $"{path}.whiteBoards[{i}]";
            var b = Object(holding[i], source, at);
            Strict(b, source, at, HoldingMembers);
            var board = new WhiteBoardConfig
            {
                unlockCount = Whole(b, source, at, "unlockCount", null),
                whiteBoard = Template(b, source, at, "template", templates.HoldingBoards),
                x = Number(b, source, at, "x", null),
                y = Number(b, source, at, "y", null),
            };
            if (board.unlockCount < 1) throw Fault(source, at + ".unlockCount", "must be 1 or more");
            (board.isMove, board.mL, board.mR, board.moveSpeed) = Movement(b, source, at);
            level.whiteBoards[i] = board;
        }

        var multipliers = List(o, source, path, "doubleBoardBoards");
        level.doubleBoardBoards = new doubleBoardConfig[multipliers.Count];
        for (int i = 0; i < multipliers.Count; i++)
        {
            string at = $"{path}.doubleBoardBoards[{i}]";
            var b = Object(multipliers[i], source, at);
            Strict(b, source, at, MultiplierMembers);
            var board = new doubleBoardConfig
            {
                addCount = Whole(b, source, at, "addCount", null),
                doubleBoard = Template(b, source, at, "template", templates.MultiplierBoards),
                x = Number(b, source, at, "x", null),
                y = Number(b, source, at, "y", null),
            };
            // A multiplier of exactly 1 is accepted; 0 and negative values are not.
            if (board.addCount < 1) throw Fault(source, at + ".addCount", "must be 1 or more");
            (board.isMove, board.mL, board.mR, board.moveSpeed) = Movement(b, source, at);
            level.doubleBoardBoards[i] = board;
        }
        return level;
    }

    /// <summary>
    /// Reads the four movement members shared by both board kinds. The callers unpack the tuple by
    /// position, and three of its items are floats, so a changed order would still compile and mix
    /// up the values.
    /// </summary>
    private static (bool, float, float, float) Movement(JObject o, string source, string path)
    {
        // A missing flag means a board that stands still. An explicit JSON null is a token of its
        // own, not a missing member, and is refused.
        bool moves = o["isMove"] is { } flag && (flag.Type == JTokenType.Boolean ? (bool)flag : throw Fault(source, path + ".isMove", "expects true or false"));
        // Read even for a board that stands still, so a malformed number is reported there too.
        float left = Number(o, source, path, "mL", 0f), right = Number(o, source, path, "mR", 0f), speed = Number(o, source, path, "moveSpeed", 2f);
        // Both limits default to 0, which fails for a moving board, so at least one must be given:
        // mL -1 alone passes, since -1 is below 0.
        if (moves && !(left < right)) throw Fault(source, path + ".mR", "a moving board needs mL below mR");
        if (moves && !(speed > 0)) throw Fault(source, path + ".moveSpeed", "a moving board needs a speed above 0");
        return (moves, left, right, speed);
    }

    private static JObject Object(JToken token, string source, string path)
        => token as JObject ?? throw Fault(source, path, "expects an object");

    /// <summary>
    /// Only a missing member counts as an empty list; an explicit null is refused. Where an empty
    /// list is not allowed, as with waves, the caller checks the count.
    /// </summary>
    private static JArray List(JObject o, string source, string path, string name)
        => o[name] switch
        {
            null => new JArray(),
            JArray a => a,
            _ => throw Fault(source, path + "." + name, "expects a list"),
        };

    /// <summary>
    /// Compares names exactly, including case, so a misspelt optional member is reported instead of
    /// silently falling back to its default. Missing members are left to the typed readers.
    /// </summary>
    private static void Strict(JObject o, string source, string path, string[] known)
    {
        foreach (var member in o.Properties())
            if (Array.IndexOf(known, member.Name) < 0)
                throw Fault(source, path.Length == 0 ? member.Name : path + "." + member.Name, "is not a member this file knows");
    }

    private static string Text(JObject o, string source, string path, string name, string fallback)
        => o[name] switch
        {
            null => fallback,
            { Type: JTokenType.String } t => (string)t!,
            _ => throw Fault(source, path + "." + name, "expects a text"),
        };

    /// <summary>
    /// Has no fallback, so a template name is always required. The result is the dictionary's own
    /// object, so entries that name the same template share one SceneObject.
    /// </summary>
    private static SceneObject Template(JObject o, string source, string path, string name, IReadOnlyDictionary<string, SceneObject> known)
    {
        string key = o[name] is { Type: JTokenType.String } t ? (string)t! : throw Fault(source, path + "." + name, "expects a template name");
        // The known names are sorted ordinally, so the message lists them in the same order
        // whatever the dictionary's own order is.
        return known.TryGetValue(key, out var template)
            ? template
            : throw Fault(source, path + "." + name, $"names no template ('{key}'; there are {string.Join(", ", known.Keys.Order(StringComparer.Ordinal))})");
    }

    /// <summary>
    /// The fallback is returned without the checks below, and a null one turns a missing member
    /// into a fault.
    /// </summary>
    private static float Number(JObject o, string source, string path, string name, float? fallback)
    {
        var token = o[name];
        if (token is null) return fallback ?? throw Fault(source, path + "." + name, "is missing");
        if (token.Type is not (JTokenType.Integer or JTokenType.Float)) throw Fault(source, path + "." + name, "expects a number");
        double value = (double)token;
        // The reader accepts literals such as NaN and Infinity as numbers, so they have to be
        // caught here. The limit of one million either way, ends included, also keeps the
        // conversion to float finite.
        if (!double.IsFinite(value) || Math.Abs(value) > 1e6) throw Fault(source, path + "." + name, "expects a finite number");
        return (float)value;
    }

    private static int Whole(JObject o, string source, string path, string name, int? fallback)
    {
        var token = o[name];
        if (token is null) return fallback ?? throw Fault(source, path + "." + name, "is missing");
        // Goes by how the number is written: 3 passes, while 3.0 is a float token and is refused.
        if (token.Type != JTokenType.Integer) throw Fault(source, path + "." + name, "expects a whole number");
        // Read as a long first, so that 3000000000 reaches the range check and is reported with
        // its field instead of failing in a cast to int.
        long value = (long)token;
        if (value is < int.MinValue or > int.MaxValue) throw Fault(source, path + "." + name, "is out of range");
        return (int)value;
    }

    /// <summary>
    /// The fallback applies only when the member is missing; a list with two or four entries is
    /// refused, not padded or cut.
    /// </summary>
    private static Vector3 Vector(JObject o, string source, string path, string name, Vector3 fallback)
    {
        var token = o[name];
        if (token is null) return fallback;
        if (token is not JArray { Count: 3 } a) throw Fault(source, path + "." + name, "expects [x, y, z]");
        var v = new float[3];
        for (int i = 0; i < 3; i++)
        {
            // The type test comes first so that the cast runs only on numbers. The path includes
            // the element, so a bad z reads spawnPosition[2].
            if (a[i].Type is not (JTokenType.Integer or JTokenType.Float) || !double.IsFinite((double)a[i]))
                throw Fault(source, $"{path}.{name}[{i}]", "expects a finite number");
            v[i] = (float)(double)a[i];
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// switch expressions. A message reads like "source: levels[0].monsterScale: must be above 0".
    /// </summary>
    private static FormatException Fault(string source, string field, string why) => new($"{source}: {field}: {why}");
}
