/*
 * Runs Lua snippets against the `rapidjson` module inside a real `LuaEnv` and compares what comes
 * back in C#. The constructor loads the module into the Lua global `json`, which the snippets then
 * use by that name, and xUnit builds a new instance per test case, so no Lua state passes from one
 * case to the next. Encoding cases paste a Lua expression into the chunk, while decoding cases
 * hand the text over as a global so that no Lua escaping touches it. Encoding failures are
 * expected as raised `LuaException`s, decoding failures as nil plus a message.
 */
namespace Quarn.Lua.Tests.Modules.RapidJson;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    /// <summary>
    /// No `local` here: the module has to outlive this chunk to be visible in the later `DoString`
    /// calls.
    /// </summary>
    public RapidJsonTests() => _env.DoString("json = require 'rapidjson'");

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// `DoString` gives the chunk's return values as an array, and only the first one is kept.
    /// </summary>
    private object? Eval(string code) => _env.DoString(code)[0];

    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{}", "{}")]
    [InlineData("1.0", "1")]
    [InlineData("-3.0", "-3")]
    [InlineData("2^53", "9007199254740992")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.3333333333333333")]
    [InlineData("1e21 + 0.5", "1e21")]
    [InlineData("1.5e-7", "1.5e-7")]
    [InlineData("0.000015", "0.000015")]
    [InlineData("123.456", "123.456")]
    [InlineData("'a/b\"\\\\\\1\\31\\127\\n'", "\"a/b\\\"\\\\\\u0001\\u001F\u007f\\n\"")]
    [InlineData("'中文'", "\"中文\"")]
    [InlineData("json.null", "null")]
    [InlineData("{json.null, true, false}", "[null,true,false]")]
    // A table with #t > 0 is the array t[1] .. t[#t], whatever other keys it has; else an
    // object of its string keys.
    [InlineData("{[1] = 1, [2] = 2, x = 3}", "[1,2]")]
    [InlineData("{1, 2, nil, 4}", "[1,2,null,4]")]
    [InlineData("{[1] = 1, [3] = 3}", "[1]")]
    [InlineData("{1, 2, [0.5] = 3}", "[1,2]")]
    [InlineData("{1, 2, [2^63] = 3}", "[1,2]")]
    [InlineData("{1, 2, [0] = 3}", "[1,2]")]
    [InlineData("{[2] = 2, x = 1}", "{\"x\":1}")]
    [InlineData("{[2] = 2}", "{}")]
    [InlineData("{[0] = 1}", "{}")]
    [InlineData("setmetatable({}, {__len = function() return 3 end})", "{}")]
    [InlineData("json.array({})", "[]")]
    [InlineData("json.object({1, 2})", "{}")]
    [InlineData("json.array({1, 2, x = 3})", "[1,2]")]
    public void Encode_Values(string lua, string expected) =>
        Assert.Equal(expected, Eval("return json.encode(" + lua + ")"));

    /// <summary>
    /// Rows with two keys need `sort_keys`, because Lua gives no fixed order for string keys and
    /// the comparison is on the exact text.
    /// </summary>
    [Theory]
    [InlineData("{b = 1, a = {1, {}}}", "{sort_keys = true}", "{\"a\":[1,{}],\"b\":1}")]
    [InlineData("{a = {}}", "{empty_table_as_array = true}", "{\"a\":[]}")]
    [InlineData("{b = {1, 2}, a = 'x'}", "{pretty = true, sort_keys = true}", "{\n    \"a\": \"x\",\n    \"b\": [\n        1,\n        2\n    ]\n}")]
    public void Encode_Options(string lua, string options, string expected) =>
        Assert.Equal(expected, Eval("return json.encode(" + lua + ", " + options + ")"));

    /// <summary>
    /// The self-containing table fails with the same message as the `max_depth` row: the depth
    /// limit is what stops a cycle. With `max_depth = 2`, `{{{}}}` fails at its third level. The
    /// text "nil" is pasted in as a literal nil, which has to count as no options.
    /// </summary>
    [Theory]
    [InlineData("{{{}}}", "{max_depth = 2}", "nested too depth")]
    [InlineData("print", "nil", "unsupported value type : function")]
    [InlineData("0/0", "nil", "number NaN or Inf can not be encoded")]
    [InlineData("(function() local t = {} t[1] = t return t end)()", "nil", "nested too depth")]
    public void Encode_Invalid_Raises(string lua, string options, string message)
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("return json.encode(" + lua + ", " + options + ")"));
        // Only the end is compared, which leaves room for a chunk position that Lua may put in
        // front of the message.
        Assert.EndsWith(message, e.Message);
    }

    [Theory]
    [InlineData("", "The document is empty. (0)")]
    [InlineData("  ", "The document is empty. (2)")]
    [InlineData("x", "Invalid value. (0)")]
    [InlineData("tru", "Invalid value. (3)")]
    [InlineData("[1 2]", "Missing a comma or ']' after an array element. (3)")]
    [InlineData("{\"a\" 1}", "Missing a colon after a name of object member. (5)")]
    [InlineData("{1:2}", "Missing a name for object member. (1)")]
    [InlineData("{\"a\":1 \"b\":2}", "Missing a comma or '}' after an object member. (7)")]
    [InlineData("\"abc", "Missing a closing quotation mark in string. (4)")]
    [InlineData("\"\\x\"", "Invalid escape character in string. (1)")]
    [InlineData("\"\\u12g4\"", "Incorrect hex digit after \\u escape in string. (5)")]
    [InlineData("\"\\ud800x\"", "The surrogate pair in string is invalid. (7)")]
    [InlineData("\"a\u0001\"", "Invalid encoding in string. (2)")]
    [InlineData("1.", "Miss fraction part in number. (2)")]
    [InlineData("1e", "Miss exponent in number. (2)")]
    [InlineData("1e400", "Number too big to be stored in double. (0)")]
    [InlineData("01", "The document root must not be followed by other values. (1)")]
    [InlineData("[1] x", "The document root must not be followed by other values. (4)")]
    [InlineData("+1", "Invalid value. (0)")]
    [InlineData("[1,]", "Invalid value. (3)")]
    // The reader's stream gives NUL at its end: a NUL byte ends the text.
    [InlineData("\"a\0b\"", "Missing a closing quotation mark in string. (2)")]
    [InlineData("\0", "The document is empty. (0)")]
    public void Decode_Invalid_NilAndMessageWithOffset(string input, string message)
    {
        // Passed as a global so that NUL, control characters and backslashes reach the decoder
        // untouched by Lua's string syntax.
        _env.SetGlobal("input", input);
        var r = _env.DoString("return json.decode(input)");
        Assert.Null(r[0]);
        Assert.Equal(message, r[1]);
    }

    [Fact]
    public void Decode_Values_TypesAndMetatables()
    {
        var r = _env.DoString("""
            local t = json.decode('{"i":1,"f":1.5,"e":1e2,"n":null,"s":"\\u00e9\\ud83d\\ude00","a":[],"o":{}}')
            return math.type(t.i), math.type(t.f), math.type(t.e), t.n == json.null, t.s,
              getmetatable(t.a).__jsontype, getmetatable(t.o).__jsontype, json.encode(t.a), json.encode(t.o)
            """);
        Assert.Equal(new object?[] { "integer", "float", "float", true, "é😀", "array", "object", "[]", "{}" }, r);
    }

    /// <summary>
    /// The bytes after the NUL would otherwise be an error, as in the `[1] x` case above.
    /// </summary>
    [Fact]
    public void Decode_NulAfterTheRoot_EndsTheText()
    {
        _env.SetGlobal("input", "[1]\0xx");
        Assert.Equal("[1]", _env.DoString("return json.encode(json.decode(input))")[0]);
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the test process, so the decoder has
    /// to stop at a depth of its own. The offset is left out of the check because it depends on
    /// that limit.
    /// </summary>
    [Fact]
    public void Decode_DeepNesting_ErrorNotCrash()
    {
        var r = _env.DoString("return json.decode(string.rep('[', 100000))");
        Assert.Null(r[0]);
        Assert.StartsWith("Nested too deep.", (string)r[1]!);
    }

    /// <summary>
    /// The two null values are different objects, yet this encoder has to write the other module's
    /// null as `null` too.
    /// </summary>
    [Fact]
    public void Null_DistinctFromCjson()
    {
        var r = _env.DoString("local cjson = require 'cjson' return json.null ~= cjson.null, json.encode({cjson.null})");
        Assert.Equal(new object?[] { true, "[null]" }, r);
    }

    [Fact]
    public void DumpAndLoad_RoundTripThroughFile()
    {
        var path = TempFile();
        try
        {
            // Set as a global, since a Windows path spliced into Lua source would have its
            // backslashes read as escapes.
            _env.SetGlobal("path", path);
            var r = _env.DoString("""
                local ok = json.dump({ list = {1, 2}, name = 'x' }, path, { sort_keys = true })
                local t = json.load(path)
                return ok, t.name, #t.list
                """);
            Assert.Equal(new object?[] { true, "x", 2L }, r);
            // The exact file text is predictable only because `sort_keys` was passed to `dump`.
            Assert.Equal("{\"list\":[1,2],\"name\":\"x\"}", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Offset 3 in the bad file is counted from after the mark, the same number `json.decode` gives
    /// for `[1 2]`; counting the three mark bytes would give 6.
    /// </summary>
    [Fact]
    public void Load_SkipsAByteOrderMark_AndReportsBadJsonAsDecodeDoes()
    {
        var good = TempFile();
        var bad = TempFile();
        try
        {
            File.WriteAllBytes(good, [0xEF, 0xBB, 0xBF, .. "{\"a\":[1]}"u8]);
            File.WriteAllBytes(bad, [0xEF, 0xBB, 0xBF, .. "[1 2]"u8]);
            _env.SetGlobal("good", good);
            _env.SetGlobal("bad", bad);
            var r = _env.DoString("local t = json.load(good) local v, e = json.load(bad) return json.encode(t), v, e");
            Assert.Equal(new object?[] { "{\"a\":[1]}", null, "Missing a comma or ']' after an array element. (3)" }, r);
        }
        finally
        {
            File.Delete(good);
            File.Delete(bad);
        }
    }

    /// <summary>
    /// An explicit nil and a missing argument are reported differently, as "got nil" and "got no
    /// value". The last row ends at the colon because the reason after it comes from the system and
    /// varies.
    /// </summary>
    [Theory]
    [InlineData("json.dump({}, 'x.json', 1)", "bad argument #3 to 'dump' (table expected, got number)")]
    [InlineData("json.dump({}, 'x.json', 'pretty')", "bad argument #3 to 'dump' (table expected, got string)")]
    [InlineData("json.dump({}, nil, {})", "bad argument #2 to 'dump' (string expected, got nil)")]
    [InlineData("json.dump({})", "bad argument #2 to 'dump' (string expected, got no value)")]
    [InlineData("json.load()", "bad argument #1 to 'load' (string expected, got no value)")]
    [InlineData("json.load({})", "bad argument #1 to 'load' (string expected, got table)")]
    [InlineData("json.load('/no/such/dir/x.json')", "cannot load '/no/such/dir/x.json': ")]
    public void DumpAndLoad_BadArgumentsAndMissingFiles_Raise(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(call));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// `TempFile` creates nothing, so the missing file shows that the options are checked before
    /// the file is opened.
    /// </summary>
    [Fact]
    public void Dump_BadOptions_WritesNothing()
    {
        var path = TempFile();
        _env.SetGlobal("path", path);
        Assert.Throws<LuaException>(() => _env.DoString("json.dump({}, path, true)"));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The type is written into the metatable the table already has, which is why `mt.__jsontype`
    /// ends as "array". Each encoding is taken right after its retyping, since the next call
    /// overwrites the type. As an object, `{1, 2}` has no string keys and gives `{}`.
    /// </summary>
    [Fact]
    public void ObjectAndArray_TypeTheTableItself_KeepingItsMetatable()
    {
        var r = _env.DoString("""
            local mt = { __index = { kind = 'mine' } }
            local t = setmetatable({ 1, 2 }, mt)
            local asObject = json.object(t)
            local object = json.encode(t)
            local asArray = json.array(t)
            return asObject == t, asArray == t, getmetatable(t) == mt, t.kind, object, json.encode(t), mt.__jsontype
            """);
        Assert.Equal(new object?[] { true, true, true, "mine", "{}", "[1,2]", "array" }, r);
    }

    /// <summary>
    /// `b` and the freshly decoded `{}` are the witnesses: had `a` or `o` changed the shared
    /// metatable, they would come out as `{}` and `[]`. Called with no argument, both functions
    /// give a new empty table of their type.
    /// </summary>
    [Fact]
    public void ObjectAndArray_OnADecodedTable_LeaveTheOthersAlone()
    {
        // Decoded tables share one metatable per type; retyping one must not retype them all.
        var r = _env.DoString("""
            local a, b = json.decode('[1]'), json.decode('[2]')
            local o = json.decode('{}')
            json.object(a)
            json.array(o)
            return json.encode(a), json.encode(b), json.encode(o), json.encode(json.decode('{}')),
              json.encode(json.object()), json.encode(json.array())
            """);
        Assert.Equal(new object?[] { "{}", "[2]", "[]", "{}", "{}", "[]" }, r);
    }

    /// <summary>
    /// A root `null` decodes to `json.null` and not nil, which keeps it apart from a failed decode.
    /// </summary>
    [Fact]
    public void Module_NameVersionAndNull()
    {
        var r = _env.DoString("return json._NAME, type(json._VERSION), type(json.null), json.decode('null') == json.null");
        Assert.Equal(new object?[] { "rapidjson", "string", "userdata", true }, r);
    }

    /// <summary>
    /// Only composes a name and creates no file; the GUID keeps tests running at the same time
    /// apart.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "rj-" + Guid.NewGuid().ToString("N") + ".json");
}
