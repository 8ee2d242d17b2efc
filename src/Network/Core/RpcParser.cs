using System.Globalization;
using System.Text.RegularExpressions;

namespace Tavrel.Network;

/// <summary>Reads a protocol schema text into tables: classes with their fields, functions by id, by name and by module.</summary>
/// <remarks>Runs on the calling thread and rebuilds its tables in place; do not parse while a session packs with this parser.</remarks>
public class RpcParser
{
    // A declaration line is "field_count:N,...class_name=Name" or "function_id:N,...arg_count:N,module:M,function_name:Name",
    // the gap matched greedily (the last tail wins). Tried as one pattern per line, that gap makes every failed start
    // position rescan the rest of the line: quadratic in its length. So the head is found first (leftmost), then the
    // tail is tried anchored at each of its key's occurrences from the right; each step reads a bounded stretch.
    private static readonly Regex ClassHead = new(@"field_count:(\d+),", RegexOptions.CultureInvariant);
    private static readonly Regex ClassTail = new(@"\Gclass_name=(\w+)", RegexOptions.CultureInvariant);
    private static readonly Regex FunctionHead = new(@"function_id:(\d+),", RegexOptions.CultureInvariant);
    private static readonly Regex FunctionTail = new(@"\Garg_count:(\d+),module:(?:module/)?([^,]+),function_name:(\w+)", RegexOptions.CultureInvariant);

    /// <summary>How long the schema's rewrite pattern (from outside the code) may take on one field name.</summary>
    internal static TimeSpan rewriteTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Type code → lower and upper type names; codes 2 to 5 have no entry.</summary>
    public static readonly IReadOnlyDictionary<int, (string lower, string upper)> baseType = new Dictionary<int, (string, string)>
    {
        [0] = ("int", "Int"),
        [1] = ("string", "String"),
        [6] = ("sbyte", "SByte"),
        [7] = ("short", "Short"),
        [8] = ("float", "Float"),
        [9] = ("double", "Double"),
        [10] = ("long", "Long"),
        [11] = ("System.Numerics.BigInteger", "BigInteger"),
    };

    private readonly NetworkRuntime runtime;
    private readonly List<ClassConfig> _classList = new();
    private readonly Dictionary<short, RpcConfig> _rpcConfigById = new();
    private readonly Dictionary<string, RpcConfig> _rpcConfigByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<RpcConfig>> _rpcConfigListByModuleName = new(StringComparer.Ordinal);

    /// <summary>A parser with empty tables that logs through <see cref="NetworkRuntime.Default"/>.</summary>
    public RpcParser() : this(NetworkRuntime.Default)
    {
    }

    /// <summary>A parser with empty tables that logs and reads its field-name settings through <paramref name="runtime"/>.</summary>
    public RpcParser(NetworkRuntime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    /// <summary>The largest function id parsed; −1 when none.</summary>
    public short maxPtoId { get; private set; } = -1;

    /// <summary>The classes in declaration order; a field's class index indexes this list.</summary>
    public IReadOnlyList<ClassConfig> classList => _classList;

    /// <summary>The functions by id.</summary>
    public IReadOnlyDictionary<short, RpcConfig> rpcConfigById => _rpcConfigById;

    /// <summary>The functions by name.</summary>
    public IReadOnlyDictionary<string, RpcConfig> rpcConfigByName => _rpcConfigByName;

    /// <summary>The functions of each module in declaration order ("/" in module names becomes "_").</summary>
    public Dictionary<string, List<RpcConfig>> rpcConfigListByModuleName => _rpcConfigListByModuleName;

    /// <summary>Replaces the tables by the content of <paramref name="ptoText"/>; true when at least one function was parsed.</summary>
    /// <exception cref="FormatException">A count or id is not a number.</exception>
    /// <exception cref="OverflowException">A function id outside the 16-bit range, or a count outside 32 bits; the tables keep what came before that line.</exception>
    public bool Parse(string ptoText)
    {
        ArgumentNullException.ThrowIfNull(ptoText);
        // A bad rewrite pattern is refused before anything of the last parse is cleared.
        var config = LoadParseConfig();
        var rewrite = RewritePattern(config);
        Clear();

        int remaining = 0;
        int argumentIndex = 0;
        ClassConfig? current = null;
        bool anyFunction = false;
        foreach (string raw in ptoText.Split('\n'))
        {
            string line = raw.TrimEnd();
            if (line.Contains("class_name", StringComparison.Ordinal))
            {
                if (!TryMatchDeclaration(raw, ClassHead, ClassTail, "class_name=", out var head, out var tail)) continue;
                remaining = int.Parse(head.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
                current = new ClassConfig { name = tail.Groups[1].Value };
                _classList.Add(current);
            }
            else if (line.Contains("function_name", StringComparison.Ordinal))
            {
                if (!TryMatchDeclaration(raw, FunctionHead, FunctionTail, "arg_count:", out var head, out var tail)) continue;
                short id = short.Parse(head.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
                int argCount = int.Parse(tail.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
                string name = tail.Groups[3].Value;
                if (_rpcConfigByName.ContainsKey(name))
                {
                    runtime.Log(NetworkLogLevel.Error, "协议名重复 " + name);
                    continue;
                }
                var rpc = new RpcConfig { name = name, id = id };
                remaining = argCount;
                _rpcConfigByName[name] = rpc;
                _rpcConfigById[id] = rpc;
                string module = tail.Groups[2].Value.Replace('/', '_');
                if (!_rpcConfigListByModuleName.TryGetValue(module, out var list))
                {
                    list = new List<RpcConfig>();
                    _rpcConfigListByModuleName[module] = list;
                }
                list.Add(rpc);
                if (id > maxPtoId) maxPtoId = id;
                argumentIndex = 0;
                current = rpc;
                anyFunction = true;
            }
            else if (remaining > 0 && current is not null)
            {
                // A function's first member line is not one of its arguments.
                if (!(current is RpcConfig && argumentIndex == 0)) ParseFieldLine(line, current, rewrite, config);
                remaining--;
                argumentIndex++;
            }
        }
        if (!anyFunction) return false;
        foreach (var cls in _classList)
        {
            foreach (var field in cls.fieldList) InitFieldTypeName(field);
        }
        return true;
    }

    /// <summary>Empties every table; <see cref="maxPtoId"/> becomes −1.</summary>
    public void Clear()
    {
        _classList.Clear();
        _rpcConfigById.Clear();
        _rpcConfigByName.Clear();
        _rpcConfigListByModuleName.Clear();
        maxPtoId = -1;
    }

    // The leftmost head, then the rightmost tail that starts at or after the head's end, as one greedy gap between them would give.
    private static bool TryMatchDeclaration(string line, Regex headPattern, Regex tailPattern, string tailKey, out Match head, out Match tail)
    {
        tail = Match.Empty;
        head = headPattern.Match(line);
        if (!head.Success) return false;
        int from = head.Index + head.Length;
        int at = line.Length;
        while (at > from)
        {
            at = line.LastIndexOf(tailKey, at - 1, at - from, StringComparison.Ordinal);
            if (at < 0) return false;
            tail = tailPattern.Match(line, at);
            if (tail.Success) return true;
        }
        return false;
    }

    private static Regex? RewritePattern(RpcParseConfig? config)
    {
        if (config is null || !config.enabledFieldNameRegex
            || string.IsNullOrEmpty(config.fieldNamePattern) || string.IsNullOrEmpty(config.fieldNameReplacement)) return null;
        try
        {
            return new Regex(config.fieldNamePattern, RegexOptions.CultureInvariant, rewriteTimeout);
        }
        catch (ArgumentException e)
        {
            throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                "RpcParseConfig.fieldNamePattern \"{0}\" is not a valid pattern: {1}", config.fieldNamePattern, e.Message), e);
        }
    }

    private RpcParseConfig? LoadParseConfig()
    {
        try { return runtime.parseConfigSource(); }
        catch (Exception) { return null; }
    }

    private void ParseFieldLine(string line, ClassConfig declaration, Regex? rewrite, RpcParseConfig? config)
    {
        string pattern = declaration.GetFieldTypeKey() + @":(\d+),class_index:(-?\d+),array:(-?\d+)," + declaration.GetFieldNameKey() + @":(\w+)";
        var m = Regex.Match(line, pattern, RegexOptions.CultureInvariant);
        if (!m.Success) return;
        int type = int.Parse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
        int classIndex = int.Parse(m.Groups[2].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int array = int.Parse(m.Groups[3].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (classIndex < 0 && !baseType.ContainsKey(type)) return;
        string name = m.Groups[4].Value;
        if (rewrite is not null)
        {
            try
            {
                name = rewrite.Replace(name, config!.fieldNameReplacement);
            }
            catch (RegexMatchTimeoutException e)
            {
                throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                    "RpcParseConfig.fieldNamePattern \"{0}\" took longer than {1} ms on the field name \"{2}\".",
                    config!.fieldNamePattern, (int)rewriteTimeout.TotalMilliseconds, name), e);
            }
        }
        var field = new ClassConfig.Field { type = type, classIndex = classIndex, isArray = array == -1, name = name };
        declaration.fieldList.Add(field);
        InitFieldTypeName(field);
    }

    private void InitFieldTypeName(ClassConfig.Field field)
    {
        if (field.typeName is not null) return;
        if (field.classIndex < 0)
        {
            if (baseType.TryGetValue(field.type, out var names)) field.typeName = names.lower;
        }
        else if (field.classIndex < _classList.Count)
        {
            field.typeName = _classList[field.classIndex].name;
        }
    }

    /// <summary>A declared class: its name and fields in line order.</summary>
    public class ClassConfig
    {
        /// <summary>The class name.</summary>
        public string name = string.Empty;

        /// <summary>The fields in line order.</summary>
        public List<Field> fieldList = new();

        /// <summary>The key before a member line's type code.</summary>
        public virtual string GetFieldTypeKey() => "field_type";

        /// <summary>The key before a member line's name.</summary>
        public virtual string GetFieldNameKey() => "field_name";

        /// <summary>One field (or function argument).</summary>
        public class Field
        {
            private bool? _isBaseType;

            /// <summary>The type code.</summary>
            public int type;

            /// <summary>−1 for a base type, else the index of a declared class.</summary>
            public int classIndex;

            /// <summary>Whether the member is an array.</summary>
            public bool isArray;

            /// <summary>The member name (after the optional rewrite).</summary>
            public string name = string.Empty;

            /// <summary>The lower base-type name or the referenced class's name; none while unresolved.</summary>
            public string? typeName;

            /// <summary>Whether <see cref="type"/> has a base-type entry.</summary>
            public bool isBaseType => _isBaseType ??= baseType.ContainsKey(type);

            /// <summary>The upper name of <see cref="type"/>, or none.</summary>
            public string? GetUpperTypeName() => baseType.TryGetValue(type, out var names) ? names.upper : null;
        }
    }

    /// <summary>A remote function: a class whose fields are its arguments, with a protocol id.</summary>
    public class RpcConfig : ClassConfig
    {
        private bool? _isC2S;

        /// <summary>The protocol id.</summary>
        public short id;

        /// <summary>True for a function the client calls on the server.</summary>
        public bool isC2S => _isC2S ??= IsC2S(name);

        /// <summary>True when <paramref name="name"/> starts with "rpc_server_".</summary>
        public static bool IsC2S(string name) => name is not null && name.StartsWith("rpc_server_", StringComparison.Ordinal);

        /// <inheritdoc />
        public override string GetFieldTypeKey() => "arg_type";

        /// <inheritdoc />
        public override string GetFieldNameKey() => "arg_name";
    }
}
