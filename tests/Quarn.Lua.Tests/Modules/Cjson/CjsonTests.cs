/*
 * Checks the Lua modules cjson and cjson.safe through a LuaEnv: encoded text, decoded values,
 * error wording, settings, comments and nesting limits. The constructor loads both modules into
 * Lua globals, and each test then runs Lua source, often assembled from its inline data, and
 * compares what comes back. Run fetches the string result of an expression, while Error fetches
 * the message of a call that has to fail. Settings live in the module instances inside the
 * environment, so tests stay independent because xUnit builds a new test object, and with it a new
 * environment, for each case.
 */
namespace Quarn.Lua.Tests.Modules.Cjson;

public sealed class CjsonTests : IDisposable
{
    /// <summary>
    /// Owned by this test object and released in Dispose. A setting changed through it stays in
    /// force for the later chunks of the same test case.
    /// </summary>
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    /// <summary>
    /// The names are assigned without local, so they become Lua globals and outlive this chunk.
    /// With local they would be gone before the first DoString call of a test.
    /// </summary>
    public CjsonTests() => _env.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Prefixing return makes a bare expression a complete chunk. Just the first result is kept and
    /// it is cast to string, so an expression that yields a number or boolean has to be wrapped in
    /// tostring or concatenated, or the cast throws.
    /// </summary>
    private string Run(string expression) => (string)_env.DoString("return " + expression)[0]!;

    /// <summary>
    /// The text is pasted in as the argument list of pcall, so it must be written as function, then
    /// arguments: "cjson.encode, 0/0" becomes pcall(cjson.encode, 0/0). Written as
    /// cjson.encode(0/0), the error would be raised before pcall could catch it.
    /// </summary>
    private string Error(string call)
    {
        // If the call succeeds unexpectedly, the Lua assert raises and DoString fails, so a
        // missing error cannot pass for a message.
        var r = _env.DoString("local ok, e = pcall(" + call + ") assert(not ok) return e");
        return (string)r[0]!;
    }

    /// <summary>
    /// Lua integers are written digit for digit, while floats get 14 significant digits: 1/3 stops
    /// after fourteen threes and 2^53 rounds to 9.007199254741e+15. Keys choose the shape. Positive
    /// integer keys alone give an array with null in the holes, so {[1] = 1, [3] = 3} becomes
    /// [1,null,3], but a string, fractional, zero or negative key turns the whole table into an
    /// object whose numeric keys are written as strings.
    /// </summary>
    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{}", "{}")]
    [InlineData("{{}, {{}}}", "[{},[{}]]")]
    [InlineData("'a/b\"\\\\\\1\\31\\127\\n\\t\\r\\b\\f'", "\"a\\/b\\\"\\\\\\u0001\\u001f\\u007f\\n\\t\\r\\b\\f\"")]
    [InlineData("'中文'", "\"中文\"")]
    [InlineData("'a\\0b'", "\"a\\u0000b\"")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("1e300", "1e+300")]
    [InlineData("-0.0", "-0")]
    [InlineData("1e15", "1e+15")]
    [InlineData("1e-5", "1e-05")]
    [InlineData("0.0001", "0.0001")]
    [InlineData("2^53", "9.007199254741e+15")]
    [InlineData("123456789012345678", "123456789012345678")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("-7", "-7")]
    [InlineData("{[1] = 1, [3] = 3}", "[1,null,3]")]
    [InlineData("{[1.5] = 1}", "{\"1.5\":1}")]
    [InlineData("{[2^63] = 1}", "{\"9.2233720368548e+18\":1}")]
    [InlineData("{[-1] = 1}", "{\"-1\":1}")]
    [InlineData("{[0] = 1}", "{\"0\":1}")]
    [InlineData("{[2] = 1, x = 1}", "{\"2\":1,\"x\":1}")]
    [InlineData("{true, false, 'x'}", "[true,false,\"x\"]")]
    [InlineData("cjson.null", "null")]
    [InlineData("{a = cjson.null}", "{\"a\":null}")]
    [InlineData("cjson.empty_array", "[]")]
    [InlineData("setmetatable({}, cjson.empty_array_mt)", "[]")]
    [InlineData("setmetatable({1, 2}, cjson.empty_array_mt)", "[1,2]")]
    [InlineData("setmetatable({1, 2, x = 3}, cjson.array_mt)", "[1,2]")]
    [InlineData("setmetatable({}, cjson.array_mt)", "[]")]
    public void Encode_Values_MatchCjson(string lua, string json)
    {
        // The Lua text is evaluated anew for each instance. Among the cases, array_mt overrides
        // the choice made from the keys: it drops x from {1, 2, x = 3} and writes an empty table
        // as [], where a plain empty table gives {}.
        Assert.Equal(json, Run("cjson.encode(" + lua + ")"));
        // The safe instance encodes alike.
        Assert.Equal(json, Run("safe.encode(" + lua + ")"));
    }

    /// <summary>
    /// With the default ratio 2 and safe limit 10, a table is refused as too sparse when its
    /// highest index is above 10 and also above twice its entry count: {[1] = 1, [11] = 2} has
    /// index 11 against 2 * 2 = 4. The table that contains itself would recurse without end, so the
    /// depth limit of 1000 is what stops it, at level 1001.
    /// </summary>
    [Theory]
    [InlineData("0/0", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("1/0", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("print", "Cannot serialise function: type not supported")]
    [InlineData("{[true] = 1}", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("{1, 2, [100] = 3}", "Cannot serialise table: excessively sparse array")]
    [InlineData("{[1] = 1, [11] = 2}", "Cannot serialise table: excessively sparse array")]
    [InlineData("(function() local t = {} t[1] = t return t end)()", "Cannot serialise, excessive nesting (1001)")]
    public void Encode_Unsupported_RaisesWithCjsonText(string lua, string message)
    {
        Assert.Equal(message, Error("cjson.encode, " + lua));
        // The safe instance hands back nil and the same text instead of raising. The inner assert
        // rules out a value being returned along with the message.
        Assert.Equal(message, (string)_env.DoString("local v, e = safe.encode(" + lua + ") assert(v == nil) return e")[0]!);
    }

    /// <summary>
    /// Positions count from 1, and running out of input is reported one past the last character, so
    /// the four characters of [1,2 give position 5. A number token takes the longest valid prefix:
    /// 1e is read as 1, and the leftover e is the invalid token at 2. Errors in an escape point at
    /// its backslash, and a high surrogate without its partner counts as a bad unicode escape.
    /// </summary>
    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData(" ", "Expected value but found T_END at character 2")]
    [InlineData("[1,2", "Expected comma or array end but found T_END at character 5")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("nul", "Expected value but found invalid token at character 1")]
    [InlineData("[1,]", "Expected value but found T_ARR_END at character 4")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("1e", "Expected the end but found invalid token at character 2")]
    [InlineData(".5", "Expected value but found invalid token at character 1")]
    [InlineData("\"\\x\"", "Expected value but found invalid escape code at character 2")]
    [InlineData("\"\\u12\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("[1] x", "Expected the end but found invalid token at character 5")]
    [InlineData("truex", "Expected the end but found invalid token at character 5")]
    [InlineData("{\"a\":1 \"b\"}", "Expected comma or object end but found T_STRING at character 8")]
    public void Decode_Invalid_RaisesWithTokenAndPosition(string json, string message)
    {
        // Handing the text over as a global avoids quoting it for Lua, so its quotes and
        // backslashes reach the decoder unchanged.
        _env.SetGlobal("input", json);
        Assert.Equal(message, Error("cjson.decode, input"));
        Assert.Equal(message, (string)_env.DoString("local v, e = safe.decode(input) assert(v == nil) return e")[0]!);
    }

    /// <summary>
    /// A number without fraction or exponent becomes a Lua integer if it fits 64 bits, so
    /// 12345678901234567890 falls back to a float. The text -0 is a float too, because an integer
    /// zero cannot carry the sign. Loose forms such as 01 and +1 pass because
    /// decode_invalid_numbers is on by default.
    /// </summary>
    [Theory]
    [InlineData("123", "integer 123")]
    [InlineData("-5", "integer -5")]
    [InlineData("1e2", "float 100.0")]
    [InlineData("-12.5e-1", "float -1.25")]
    [InlineData("1.", "float 1.0")]
    [InlineData("-0", "float -0.0")]
    [InlineData("12345678901234567890", "float 1.2345678901235e+19")]
    [InlineData("01", "integer 1")]
    [InlineData("+1", "integer 1")]
    [InlineData("0x10", "integer 16")]
    [InlineData("inf", "float inf")]
    [InlineData("-Infinity", "float -inf")]
    [InlineData("\"\\u00e9\\u4e2d\\ud83d\\ude00\"", "string é中😀")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "string \"\\/\b\f\n\r\t")]
    [InlineData("  true ", "boolean true")]
    public void Decode_Scalars_KeepIntegers(string json, string expected)
    {
        _env.SetGlobal("input", json);
        // math.type gives integer or float for numbers and nil for other values, in which case
        // type supplies the word. 1e2 therefore reads "float 100.0" and true reads "boolean true".
        Assert.Equal(expected, Run("(function(v) return (math.type(v) or type(v)) .. ' ' .. tostring(v) end)(cjson.decode(input))"));
    }

    [Fact]
    public void Decode_NulEscapeAndNull_Survive()
    {
        var r = _env.DoString("""
            local s = cjson.decode('"a\\u0000b"')
            local t = cjson.decode('{"x":null,"y":[1,{"z":[]}]}')
            return #s, t.x == cjson.null, t.y[2].z ~= nil, cjson.encode(t.y)
            """);
        // The empty array under z is written back as {}: by default it decodes to a plain empty
        // table that no longer tells an array from an object. Lua integers arrive as long, hence
        // 3L.
        Assert.Equal(new object?[] { 3L, true, true, "[1,{\"z\":{}}]" }, r);
    }

    [Fact]
    public void Decode_InvalidUtf8_PassesThrough()
    {
        // Both comparisons are made inside Lua on the bytes themselves, so the outcome does not
        // depend on how LuaEnv turns invalid UTF-8 into a .NET string.
        var r = _env.DoString("local s = cjson.decode('\"\\xff\\xfe\"') return s == '\\xff\\xfe', cjson.encode(s) == '\"\\xff\\xfe\"'");
        Assert.Equal(new object?[] { true, true }, r);
    }

    [Fact]
    public void Depth_DefaultLimit_AtThousand()
    {
        // Both limits are tested on each side. The outer table counts as level 1 and the loop adds
        // 999, so deep has 1000 levels and still encodes, and the one table added afterwards makes
        // 1001. When decoding, the 1001st bracket is itself refused, which is why its position is
        // also 1001.
        var r = _env.DoString("""
            local ok1 = pcall(cjson.decode, string.rep('[', 1000) .. string.rep(']', 1000))
            local ok2, e2 = pcall(cjson.decode, string.rep('[', 1001) .. string.rep(']', 1001))
            local deep = {} local c = deep for i = 1, 999 do c[1] = {} c = c[1] end
            local ok3 = pcall(cjson.encode, deep)
            c[1] = {}
            local ok4, e4 = pcall(cjson.encode, deep)
            return ok1, e2, ok3, e4
            """);
        Assert.Equal(new object?[]
        {
            true, "Found too many nested data structures (1001) at character 1001",
            true, "Cannot serialise, excessive nesting (1001)",
        }, r);
    }

    [Fact]
    public void Decode_HugeNesting_FailsWithDepthErrorNotCrash()
    {
        // The limit is raised far above the default and the input nests deeper still, so the
        // decoder must stop by itself. A stack overflow cannot be caught in .NET and would end the
        // whole test process rather than fail one test.
        var r = _env.DoString("cjson.decode_max_depth(100000) local ok, e = pcall(cjson.decode, string.rep('[', 200000)) return ok, e");
        Assert.Equal(false, r[0]);
        // Just the start of the message is compared, which leaves open the depth at which the
        // decoder gives up.
        Assert.StartsWith("Found too many nested data structures", (string)r[1]!);
    }

    /// <summary>
    /// A setting called without arguments reports its value, and with arguments it stores them
    /// first and reports the result. Leaving out later arguments keeps their values:
    /// encode_sparse_array(true) still gives 2 and 10. The Lua wrapper passes each result through
    /// tostring because table.concat accepts just strings and numbers and would raise on a boolean.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode_sparse_array()", "false 2 10")]
    [InlineData("cjson.encode_sparse_array(true)", "true 2 10")]
    [InlineData("cjson.encode_sparse_array('on', 3, 5)", "true 3 5")]
    [InlineData("cjson.encode_max_depth()", "1000")]
    [InlineData("cjson.decode_max_depth(5)", "5")]
    [InlineData("cjson.encode_number_precision()", "14")]
    [InlineData("cjson.encode_number_precision(16)", "16")]
    [InlineData("cjson.encode_keep_buffer()", "true")]
    [InlineData("cjson.encode_invalid_numbers()", "false")]
    [InlineData("cjson.encode_invalid_numbers('null')", "null")]
    [InlineData("cjson.decode_invalid_numbers()", "true")]
    [InlineData("cjson.encode_empty_table_as_object()", "true")]
    [InlineData("cjson.decode_array_with_array_mt()", "false")]
    [InlineData("cjson.encode_escape_forward_slash()", "true")]
    [InlineData("cjson.encode_skip_unsupported_value_types()", "false")]
    [InlineData("cjson._NAME, cjson._VERSION", "cjson 2.1.0.14")]
    [InlineData("safe._NAME", "cjson.safe")]
    public void Settings_ReturnCurrentValues(string call, string expected) =>
        Assert.Equal(expected, Run("table.concat((function(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end return t end)(" + call + "), ' ')"));

    /// <summary>
    /// Precision is tried just outside each end of its range, with 0 and 17. A number given where
    /// an option word is expected is read as text, so -2 is reported as invalid option '-2', while
    /// a table fails earlier for not being a string. A wrong argument count or a bad setting raises
    /// on the safe instance as well, with cjson.safe in the name.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode_number_precision, 0", "bad argument #1 to 'cjson.encode_number_precision' (expected integer between 1 and 16)")]
    [InlineData("cjson.encode_number_precision, 17", "bad argument #1 to 'cjson.encode_number_precision' (expected integer between 1 and 16)")]
    [InlineData("cjson.encode_invalid_numbers, 'bad'", "bad argument #1 to 'cjson.encode_invalid_numbers' (invalid option 'bad')")]
    [InlineData("cjson.encode_sparse_array, 'x'", "bad argument #1 to 'cjson.encode_sparse_array' (invalid option 'x')")]
    [InlineData("cjson.decode", "bad argument #1 to 'cjson.decode' (expected 1 argument)")]
    [InlineData("cjson.encode", "bad argument #1 to 'cjson.encode' (expected 1 argument)")]
    [InlineData("cjson.decode, {}", "bad argument #1 to 'cjson.decode' (string expected, got table)")]
    [InlineData("cjson.encode_max_depth, 'x'", "bad argument #1 to 'cjson.encode_max_depth' (number expected, got string)")]
    [InlineData("cjson.decode_max_depth, 1.5", "bad argument #1 to 'cjson.decode_max_depth' (number has no integer representation)")]
    [InlineData("cjson.encode_sparse_array, true, 1, {}", "bad argument #3 to 'cjson.encode_sparse_array' (number expected, got table)")]
    [InlineData("cjson.encode_keep_buffer, -2", "bad argument #1 to 'cjson.encode_keep_buffer' (invalid option '-2')")]
    [InlineData("cjson.decode_allow_comment, 1.5", "bad argument #1 to 'cjson.decode_allow_comment' (invalid option '1.5')")]
    [InlineData("cjson.encode_invalid_numbers, -2", "bad argument #1 to 'cjson.encode_invalid_numbers' (invalid option '-2')")]
    [InlineData("cjson.encode_escape_forward_slash, {}", "bad argument #1 to 'cjson.encode_escape_forward_slash' (string expected, got table)")]
    [InlineData("cjson.encode_max_depth, 1, 2", "bad argument #2 to 'cjson.encode_max_depth' (found too many arguments)")]
    [InlineData("safe.encode", "bad argument #1 to 'cjson.safe.encode' (expected 1 argument)")]
    [InlineData("safe.decode, '1', 2", "bad argument #1 to 'cjson.safe.decode' (expected 1 argument)")]
    [InlineData("safe.decode_allow_comment, 'x'", "bad argument #1 to 'cjson.safe.decode_allow_comment' (invalid option 'x')")]
    public void Settings_BadArguments_Raise(string call, string message) => Assert.Equal(message, Error(call));

    /// <summary>
    /// Here the argument count is right but the value is not, and the safe instance then returns
    /// nil and a message, even for an argument of the wrong type. If a call returned a lone value
    /// instead, b would be nil and the concatenation would raise.
    /// </summary>
    [Theory]
    [InlineData("safe.decode(true)", "nil bad argument #1 to 'cjson.safe.decode' (string expected, got boolean)")]
    [InlineData("safe.decode('[1,')", "nil Expected value but found T_END at character 4")]
    [InlineData("safe.encode(print)", "nil Cannot serialise function: type not supported")]
    public void Safe_BadValues_ReturnedNotRaised(string call, string expected) =>
        Assert.Equal(expected, Run("(function(a, b) return tostring(a) .. ' ' .. b end)(" + call + ")"));

    [Theory]
    [InlineData("[1, // one\n 2]", "[1,2]")]
    [InlineData("[1, // one\r\n 2]", "[1,2]")]
    [InlineData("// lead\n{\"a\": /* in */ 1 /* after */}", "{\"a\":1}")]
    [InlineData("{/**/\"a\"/**/:/**/[/**/2]/**/}", "{\"a\":[2]}")]
    [InlineData("[1/*x*/,2]", "[1,2]")]
    [InlineData("[\"// not /* a comment\"]", "[\"\\/\\/ not \\/* a comment\"]")]
    [InlineData("[1] // trailing, no newline", "[1]")]
    [InlineData("/* a ** b */ 7", "7")]
    [InlineData("[1 // no LF ends this\\r 2]", "Expected comma or array end but found T_END at character 26")]
    [InlineData("[12/**/3]", "Expected comma or array end but found T_NUMBER at character 8")]
    [InlineData("[1] /* open", "Expected the end but found unclosed multi-line comment at character 5")]
    [InlineData("[1, /* open", "Expected value but found unclosed multi-line comment at character 5")]
    [InlineData("[1 / 2]", "Expected comma or array end but found invalid token at character 4")]
    [InlineData("/", "Expected value but found invalid token at character 1")]
    public void Decode_AllowComment_SkipsCommentsBetweenTokens(string json, string expected)
    {
        // Unescape matters for the one case written with a backslash and the letter r, which
        // becomes a real carriage return. The other cases hold no backslash, and their line breaks
        // are real already, so they pass through unchanged.
        _env.SetGlobal("input", System.Text.RegularExpressions.Regex.Unescape(json));
        // The last line yields the encoded value on success and the error text otherwise. Encoded
        // text is a string and so counts as true in Lua, which means the part after or is reached
        // just when decoding failed.
        var r = _env.DoString("""
            cjson.decode_allow_comment(true)
            local ok, v = pcall(cjson.decode, input)
            return ok and cjson.encode(v) or v
            """);
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void Decode_AllowComment_OffByDefaultAndPerInstance()
    {
        // The message in before is taken ahead of the switch, which shows the default. After it,
        // cjson accepts the comment while other and safe still stop at the slash, character 4.
        // select(2, ...) skips the success flag or the nil and picks the message.
        var r = _env.DoString("""
            local other = cjson.new()
            local before = select(2, pcall(cjson.decode, '[1 /* x */]'))
            local setting = cjson.decode_allow_comment(true)
            return before, setting, cjson.decode('[1 /* x */]')[1], select(2, pcall(other.decode, '[1 /* x */]')),
                   select(2, safe.decode('[1 /* x */]')), cjson.decode_allow_comment()
            """);
        Assert.Equal(new object?[]
        {
            "Expected comma or array end but found invalid token at character 4", true, 1L,
            "Expected comma or array end but found invalid token at character 4",
            "Expected comma or array end but found invalid token at character 4", true,
        }, r);
    }

    /// <summary>
    /// With sparse conversion on, {[1] = 1, [100] = 1} becomes an object with the keys "1" and
    /// "100", 15 characters in whichever order they are written, and appending '' makes the length
    /// a string for Run. With unsupported values skipped, the key f still counts when the shape is
    /// chosen, so the remaining 1 is written under the key "1" and not in an array.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode_number_precision(3)", "cjson.encode({3.14159, 12345.678, 7})", "[3.14,1.23e+04,7]")]
    [InlineData("cjson.encode_number_precision(16)", "cjson.encode(0.1)", "0.1")]
    [InlineData("cjson.encode_number_precision(16)", "cjson.encode(1/3)", "0.3333333333333333")]
    [InlineData("cjson.encode_invalid_numbers(true)", "cjson.encode({0/0, 1/0, -1/0})", "[NaN,Infinity,-Infinity]")]
    [InlineData("cjson.encode_invalid_numbers('null')", "cjson.encode({1/0})", "[null]")]
    [InlineData("cjson.encode_sparse_array(true)", "cjson.encode({[1] = 1, [100] = 1}):len() .. ''", "15")]
    [InlineData("cjson.encode_sparse_array(false, 0)", "cjson.encode({[3] = 1})", "[null,null,1]")]
    [InlineData("cjson.encode_max_depth(2)", "select(2, pcall(cjson.encode, {{{}}}))", "Cannot serialise, excessive nesting (3)")]
    [InlineData("cjson.decode_max_depth(2)", "select(2, pcall(cjson.decode, '[[[]]]'))", "Found too many nested data structures (3) at character 3")]
    [InlineData("cjson.decode_invalid_numbers(false)", "select(2, pcall(cjson.decode, '01'))", "Expected value but found invalid number at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false)", "select(2, pcall(cjson.decode, '[+1]'))", "Expected value but found invalid token at character 2")]
    [InlineData("cjson.decode_invalid_numbers(false)", "cjson.encode(cjson.decode('[-0.5e3,10]'))", "[-500,10]")]
    [InlineData("cjson.encode_empty_table_as_object(false)", "cjson.encode({a = {}})", "{\"a\":[]}")]
    [InlineData("cjson.decode_array_with_array_mt(true)", "cjson.encode(cjson.decode('{\"a\":[]}'))", "{\"a\":[]}")]
    [InlineData("cjson.decode_array_with_array_mt(true)", "tostring(getmetatable(cjson.decode('[]')) == cjson.array_mt)", "true")]
    [InlineData("cjson.encode_escape_forward_slash(false)", "cjson.encode('a/b')", "\"a/b\"")]
    [InlineData("cjson.encode_skip_unsupported_value_types(true)", "cjson.encode({f = print, 1})", "{\"1\":1}")]
    [InlineData("cjson.encode_indent('  ')", "cjson.encode({a = {1, 2}})", "{\n  \"a\": [\n    1,\n    2\n  ]\n}")]
    [InlineData("cjson.encode_keep_buffer(false)", "cjson.encode({1}) .. cjson.encode({2})", "[1][2]")]
    public void Settings_ChangeBehaviour(string setting, string expression, string expected)
    {
        // The setting runs as a chunk of its own, and the expression sees its effect because both
        // chunks use the same module instance in _env.
        _env.DoString(setting);
        Assert.Equal(expected, Run(expression));
    }

    [Fact]
    public void Settings_PerInstance_Independent()
    {
        // Three instances are in play. Turning off slash escaping on cjson must leave other
        // escaping, and lowering the precision on safe must leave cjson at 14 digits.
        var r = _env.DoString("""
            local other = cjson.new()
            cjson.encode_escape_forward_slash(false)
            safe.encode_number_precision(3)
            return cjson.encode('/'), other.encode('/'), safe.encode(1/3), cjson.encode(1/3), other ~= cjson
            """);
        Assert.Equal(new object?[] { "\"/\"", "\"\\/\"", "0.333", "0.33333333333333", true }, r);
    }

    [Fact]
    public void RoundTrip_MixedDocument_Stable()
    {
        // Lengths are compared instead of text because Lua promises no order for string keys, so
        // the decoded copy may write the same members in another order. The cjson.null at the end
        // of the list keeps its place, where nil would shorten the list.
        var r = _env.DoString("""
            local doc = { name = "ünï", list = {1, 2.5, -3, "x", true, false, cjson.null}, nested = { deep = { v = 1e-7 } } }
            local a = cjson.encode(doc)
            local b = cjson.encode(cjson.decode(a))
            return #a == #b, cjson.decode(a).nested.deep.v, cjson.decode(a).list[3]
            """);
        // Expecting the long -3L also checks that an integer comes back as an integer and not as a
        // float.
        Assert.Equal(new object?[] { true, 1e-7, -3L }, r);
    }
}
