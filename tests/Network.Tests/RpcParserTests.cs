/*
 * Checks how RpcParser turns a schema text into classes, functions and modules. Declaration lines
 * open a class or function and the lines after them fill in its members, up to the declared count.
 * The tests cover the lookup tables by id, name and module, duplicates, references, name rewriting
 * and failing input. One group compares the parser with the regular expressions whose reading of a
 * declaration line it has to reproduce, and another gives it very long lines.
 */
using Tavrel.Network;

namespace Network.Tests;

public class RpcParserTests
{
    /// <summary>
    /// The settings source returns the same object each time it is asked, so a test can change the
    /// config between two calls of Parse. Without a config it returns null, which means no
    /// rewriting.
    /// </summary>
    private static RpcParser NewParser(CapturingNetworkLogger? log = null, RpcParseConfig? config = null)
        => new(new NetworkRuntime(new ManualNetworkClock(), log ?? new CapturingNetworkLogger()) { parseConfigSource = () => config });

    [Fact]
    public void The_sample_schema_gives_its_classes_functions_and_modules()
    {
        var parser = NewParser();
        Assert.True(parser.Parse(SampleSchema.Text));
        // The highest function id in the schema, not the number of functions.
        Assert.Equal(5, parser.maxPtoId);
        Assert.Equal(["EchoItem", "PushHeader"], parser.classList.Select(c => c.name));
        var tags = parser.classList[1].fieldList[2];
        Assert.True(tags.isArray);
        Assert.Equal("string", tags.typeName);

        var echo = parser.rpcConfigByName["rpc_server_echo"];
        Assert.Equal(1, echo.id);
        // The direction comes from the name: the prefix rpc_server_ marks a call from client to
        // server.
        Assert.True(echo.isC2S);
        Assert.Equal(["seq", "text"], echo.fieldList.Select(f => f.name)); // the entity slot is not an argument
        Assert.Equal(["Int", "String"], echo.fieldList.Select(f => f.GetUpperTypeName()));
        Assert.False(parser.rpcConfigById[2].isC2S);
        Assert.Equal(["rpc_server_echo", "echo_result"], parser.rpcConfigListByModuleName["echo"].Select(r => r.name));
        Assert.Equal(3, parser.rpcConfigListByModuleName["push"].Count);
    }

    [Fact]
    public void A_text_with_classes_but_no_function_returns_false()
    {
        var parser = NewParser();
        // False means that no function was found; the class is kept all the same, and the highest
        // id stays at -1.
        Assert.False(parser.Parse("field_count:1,class_index:0,class_name=Only\nfield_type:0,class_index:-1,array:0,field_name:x\n"));
        Assert.Equal(-1, parser.maxPtoId);
        Assert.Single(parser.classList);
    }

    [Fact]
    public void A_nested_module_and_the_entity_slot()
    {
        var parser = NewParser();
        // The count of 3 includes the entity slot, which leaves x and y. The module loses its
        // leading "module/" and its remaining slash becomes an underscore: module/role/base gives
        // role_base. shop_open declares one argument, but the text ends before it, and it is still
        // registered.
        Assert.True(parser.Parse(
            "function_id:5,x:1,arg_count:3,module:module/role/base,function_name:rpc_server_move\n" +
            "arg_type:0,class_index:-1,array:0,arg_name:entity\n" +
            "arg_type:8,class_index:-1,array:0,arg_name:x\n" +
            "arg_type:8,class_index:-1,array:0,arg_name:y\n" +
            "function_id:6,arg_count:1,module:shop,function_name:shop_open\n"));
        var move = parser.rpcConfigById[5];
        Assert.True(move.isC2S);
        Assert.Equal(["x", "y"], move.fieldList.Select(f => f.name));
        Assert.Same(move, parser.rpcConfigListByModuleName["role_base"].Single());
        Assert.Equal("shop_open", parser.rpcConfigListByModuleName["shop"].Single().name);
    }

    [Fact]
    public void Two_functions_with_one_id_both_stay_by_name_and_the_later_wins_the_id()
    {
        var parser = NewParser();
        parser.Parse("function_id:7,arg_count:0,module:a,function_name:first\nfunction_id:7,arg_count:0,module:a,function_name:second\n");
        // The two tables can differ in size: both names stay, while id 7 leads only to the later
        // function.
        Assert.Equal(2, parser.rpcConfigByName.Count);
        Assert.Equal("second", parser.rpcConfigById[7].name);
    }

    [Fact]
    public void A_duplicate_name_is_logged_and_changes_nothing()
    {
        var log = new CapturingNetworkLogger();
        var parser = NewParser(log);
        parser.Parse("function_id:1,arg_count:0,module:a,function_name:f\nfunction_id:2,arg_count:0,module:b,function_name:f\n");
        // Here the first one wins, the reverse of duplicate ids, and the rejected function does
        // not take its id 2 either.
        Assert.Equal(1, parser.rpcConfigByName["f"].id);
        Assert.False(parser.rpcConfigById.ContainsKey(2));
        Assert.Contains(log.Lines, l => l.Level == NetworkLogLevel.Error && l.Message == "协议名重复 f");
    }

    [Fact]
    public void Forward_class_references_resolve_for_fields_but_not_for_arguments()
    {
        var parser = NewParser();
        // Class C is declared last but used twice before that. A's field gets its type name in the
        // end; the argument of f keeps a null type name.
        parser.Parse(
            "field_count:1,class_index:0,class_name=A\n" +
            "field_type:100,class_index:2,array:0,field_name:later\n" +
            "function_id:1,arg_count:2,module:m,function_name:f\n" +
            "arg_type:0,class_index:-1,array:0,arg_name:entity\n" +
            "arg_type:100,class_index:2,array:0,arg_name:c\n" +
            "field_count:0,class_index:1,class_name=B\n" +
            "field_count:1,class_index:2,class_name=C\n" +
            "field_type:3,class_index:-1,array:0,field_name:dropped\n" + // no base type 3: dropped but counted
            "field_type:1,class_index:-1,array:-1,field_name:names\n");  // so this line belongs to no class
        Assert.Equal("C", parser.classList[0].fieldList[0].typeName);
        Assert.Null(parser.rpcConfigById[1].fieldList[0].typeName);
        // C declares one field. The line with type 3 uses up that count without adding anything,
        // so the following line, though valid, has no class left to go to.
        Assert.Empty(parser.classList[2].fieldList);
    }

    [Theory]
    [InlineData(true, "^m_", "my_", "my_seq")]
    [InlineData(true, "^m_", "", "m_seq")]   // an empty replacement changes nothing
    [InlineData(true, "", "x", "m_seq")]     // an empty pattern changes nothing
    [InlineData(false, "^m_", "my_", "m_seq")]
    public void Member_names_are_rewritten_only_when_the_settings_ask(bool enabled, string pattern, string replacement, string expected)
    {
        // With the first row, m_seq matches ^m_ and becomes my_seq. In the other rows the name has
        // to come through untouched.
        var config = new RpcParseConfig { enabledFieldNameRegex = enabled, fieldNamePattern = pattern, fieldNameReplacement = replacement };
        var parser = NewParser(config: config);
        parser.Parse("function_id:1,arg_count:2,module:m,function_name:f\narg_type:0,class_index:-1,array:0,arg_name:entity\narg_type:0,class_index:-1,array:0,arg_name:m_seq\n");
        Assert.Equal(expected, parser.rpcConfigById[1].fieldList[0].name);
    }

    [Fact]
    public void Carriage_returns_are_ignored()
    {
        var parser = NewParser();
        // A carriage return left at the end of a line must not become part of the last name on it.
        Assert.True(parser.Parse(SampleSchema.Text.ReplaceLineEndings("\r\n")));
        Assert.Equal(["seq", "text"], parser.rpcConfigByName["echo_result"].fieldList.Select(f => f.name));
    }

    /// <summary>
    /// 40000 would fit an unsigned 16-bit number but is above 32767, the signed maximum. The second
    /// row overflows the argument count instead of the id.
    /// </summary>
    [Theory]
    [InlineData("function_id:40000,arg_count:0,module:a,function_name:f", typeof(OverflowException))] // outside 16 bits
    [InlineData("function_id:1,arg_count:99999999999,module:a,function_name:f", typeof(OverflowException))]
    public void Numbers_out_of_range_leave_Parse_with_what_came_before(string line, Type error)
    {
        var parser = NewParser();
        Assert.Throws(error, () => parser.Parse("function_id:2,arg_count:0,module:a,function_name:ok\n" + line));
        // Parse does not roll back on such an error: the function read before the bad line stays
        // in the tables.
        Assert.True(parser.rpcConfigByName.ContainsKey("ok"));
    }

    [Fact]
    public void The_base_type_table()
    {
        Assert.Equal(("int", "Int"), RpcParser.baseType[0]);
        Assert.Equal("System.Numerics.BigInteger", RpcParser.baseType[11].lower);
        // The type numbers have gaps, so a lookup must allow for a missing key.
        Assert.False(RpcParser.baseType.ContainsKey(2));
        Assert.True(RpcParser.RpcConfig.IsC2S("rpc_server_x"));
        // The prefix is compared with regard to case.
        Assert.False(RpcParser.RpcConfig.IsC2S("Rpc_server_x"));
    }

    // Lines whose declaration the whole-line patterns (the leftmost head, a greedy gap, the last tail) read in a
    // particular way; the parser must read them the same.
    public static TheoryData<string> DeclarationLines => new()
    {
        "field_count:2,class_index:0,class_name=A",
        "field_count:2,class_name=A,class_name=B",                 // the last name wins
        "field_count:2,class_name=A,class_name=",                   // ... unless nothing follows it
        "field_count:x,field_count:3,class_index:0,class_name=A",  // a head without digits is skipped
        "class_name=A,field_count:2,",                              // the name must follow the head
        "field_count:2,class_name=A,field_count:5,class_name=B",
        "field_count:2,class_name=Ab_9 tail",
        "function_id:1,arg_count:2,module:m,function_name:f",
        "function_id:1,x:2,arg_count:3,module:module/a/b,function_name:f",
        "function_id:1,arg_count:1,module:a,function_name:f,arg_count:2,module:b,function_name:g", // the last tail
        "function_id:1,arg_count:1,module:a,function_name:f,arg_count:2,module:b,function_name:",  // ... that is whole
        "function_id:1,arg_count:1,module:module/,function_name:f", // the prefix alone is the module
        "function_id:1,arg_count:1,module:,function_name:f",
        "arg_count:1,module:a,function_name:f,function_id:1,",
        "function_id:1,arg_count:1,module:a,function_name:f   ",
    };

    /// <summary>
    /// The expected value is computed from the patterns for each line, so a new case needs only a
    /// new string in the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeclarationLines))]
    public void Declaration_lines_read_as_the_whole_line_patterns_read_them(string line)
    {
        // The greedy gap makes the last class_name= with a word after it win. For
        // "class_name=A,class_name=" the match falls back to A.
        var classMatch = System.Text.RegularExpressions.Regex.Match(line, @"field_count:(\d+),.*class_name=(\w+)");
        // The optional "module/" is given up if nothing would be left of the module:
        // "module:module/," yields "module/", which becomes "module_" below.
        var functionMatch = System.Text.RegularExpressions.Regex.Match(line, @"function_id:(\d+),.*arg_count:(\d+),module:(?:module/)?([^,]+),function_name:(\w+)");
        var parser = NewParser();
        // The added function ensures that even a class line is followed by a function. It is
        // filtered out of the function comparison by its name, so no case may use the name anchor.
        parser.Parse(line + "\nfunction_id:9,arg_count:0,module:z,function_name:anchor\n");
        // The name keyword decides which kind of declaration is compared, so one line cannot test
        // both.
        if (line.Contains("class_name", StringComparison.Ordinal))
        {
            Assert.Equal(classMatch.Success ? [classMatch.Groups[2].Value] : Array.Empty<string>(), parser.classList.Select(c => c.name));
        }
        else
        {
            var expected = functionMatch.Success
                ? new[] { $"{functionMatch.Groups[1].Value} {functionMatch.Groups[3].Value.Replace('/', '_')} {functionMatch.Groups[4].Value}" }
                : [];
            // Builds "id module name", such as "1 a_b f" for module/a/b. Single also fails the
            // test if a function is listed under no module or under two.
            Assert.Equal(expected, parser.rpcConfigByName.Values.Where(r => r.name != "anchor")
                .Select(r => $"{r.id} {parser.rpcConfigListByModuleName.Single(m => m.Value.Contains(r)).Key} {r.name}"));
        }
    }

    [Fact]
    public void A_declaration_at_the_end_of_a_very_long_line_is_found()
    {
        // Each filler repeats the head and a broken tail of its own declaration, the worst case of the whole-line patterns.
        string classFiller = string.Concat(Enumerable.Repeat("field_count:1,class_name class_name=,", 3000));
        // About 98,000 characters. The empty module breaks each repeat. The function must still
        // get id 3 from the first head, not 2 from one of the repeats.
        string filler = string.Concat(Enumerable.Repeat("function_id:2, arg_count:3,module:,function_name:", 2000));
        var parser = NewParser();
        Assert.True(parser.Parse(
            "field_count:1," + classFiller + "class_name=Far\n" +
            "field_type:0,class_index:-1,array:0,field_name:x\n" +
            "function_id:3," + filler + "arg_count:1,module:m,function_name:far_away\n" +
            "arg_type:0,class_index:-1,array:0,arg_name:entity\n"));
        Assert.Equal("Far", Assert.Single(parser.classList).name);
        Assert.Equal("x", parser.classList[0].fieldList.Single().name);
        Assert.Equal("far_away", parser.rpcConfigById[3].name);
    }

    [Fact]
    public void An_invalid_rewrite_pattern_is_a_format_error_naming_the_setting_and_keeps_the_last_parse()
    {
        // The pattern is not a valid expression, yet the first parse succeeds, because a disabled
        // rewrite never gets as far as using it.
        var config = new RpcParseConfig { enabledFieldNameRegex = false, fieldNamePattern = "([", fieldNameReplacement = "x" };
        var parser = NewParser(config: config);
        Assert.True(parser.Parse(SampleSchema.Text));

        // The parser sees this change since its settings source hands out this very object, and it
        // is read again on the next Parse.
        config.enabledFieldNameRegex = true;
        var e = Assert.Throws<FormatException>(() => parser.Parse(SampleSchema.Text));
        Assert.Contains("RpcParseConfig.fieldNamePattern", e.Message);
        Assert.Contains("\"([\"", e.Message);
        // The failed call has not cleared the tables: the results of the first parse can still be
        // read.
        Assert.Equal(5, parser.maxPtoId);
        Assert.True(parser.rpcConfigByName.ContainsKey("echo_result"));
    }

    [Fact]
    public void A_rewrite_pattern_that_runs_too_long_is_stopped_with_a_format_error()
    {
        // The limit is static and so shared by all parsers. It is put back in the finally block,
        // or later tests would run with 20 ms.
        TimeSpan kept = RpcParser.rewriteTimeout;
        RpcParser.rewriteTimeout = TimeSpan.FromMilliseconds(20);
        try
        {
            // Nested repeats with no b to find: forty letters a can be split into groups in 2^39
            // ways, and the backtracking engine tries them until the time limit stops it.
            var config = new RpcParseConfig { enabledFieldNameRegex = true, fieldNamePattern = "^(a+)+b$", fieldNameReplacement = "x" };
            var parser = NewParser(config: config);
            string name = new('a', 40);
            var e = Assert.Throws<FormatException>(() => parser.Parse(
                "function_id:1,arg_count:2,module:m,function_name:f\narg_type:0,class_index:-1,array:0,arg_name:entity\n" +
                $"arg_type:0,class_index:-1,array:0,arg_name:{name}\n"));
            Assert.Contains("RpcParseConfig.fieldNamePattern", e.Message);
            // The timeout is wrapped, so callers handle it as the same FormatException as an
            // invalid pattern, and the cause stays available inside.
            Assert.IsType<System.Text.RegularExpressions.RegexMatchTimeoutException>(e.InnerException);
        }
        finally
        {
            RpcParser.rewriteTimeout = kept;
        }
    }
}
