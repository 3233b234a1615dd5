/*
 * Checks the Document object of the Lua `rapidjson` module: reading and writing by JSON pointer,
 * parsing, printing and file access. The constructor leaves two globals in a fresh Lua
 * environment, json for the module and doc for a document parsed from the shared fixture. Tests
 * run short scripts through Run or Error and compare results by position. Ordinary failures of
 * parse and parseFile come back as false plus a message, whereas wrong arguments, malformed
 * pointers and values that JSON cannot hold raise a Lua error, and the tests keep those two paths
 * apart.
 */
namespace Quarn.Lua.Tests.Modules.RapidJson;

public sealed class RapidJsonDocumentTests : IDisposable
{
    /// <summary>
    /// The odd keys serve the pointer tests: a slash and a tilde need escaping, the empty key is
    /// reached by "/", the space by percent encoding, and "-" is a normal member name here although
    /// it means the end slot in an array.
    /// </summary>
    private const string Fixture = """
        {"a": [10, 20, {"b": null}], "m/n": 1, "m~n": 2, "": 3, "sp ace": 4, "-": 5, "s": "x", "f": 1.5}
        """;

    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    public RapidJsonDocumentTests()
    {
        _env.SetGlobal("fixture", Fixture);
        // json and doc are globals so that the separate chunks run by the tests can see them.
        _env.DoString("json = require 'rapidjson' doc = json.Document(fixture)");
    }

    public void Dispose() => _env.Dispose();

    private object?[] Run(string code) => _env.DoString(code);

    /// <summary>
    /// Fails the test if the script does not raise. Whatever the script changed before raising
    /// remains in the environment for later checks.
    /// </summary>
    private string Error(string code) => Assert.Throws<LuaException>(() => _env.DoString(code)).Message;

    /// <summary>
    /// Makes a unique path without creating the file; the caller deletes it.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "rjdoc-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// In a pointer ~1 stands for a slash and ~0 for a tilde. The # form is percent-decoded first,
    /// so m%7E0n becomes m~0n and then names m~n. A well-formed pointer to nothing is not an error:
    /// an index past the end, the array's end slot, an index with a leading zero, or a step into a
    /// string or number all give the default.
    /// </summary>
    [Theory]
    [InlineData("/a/0", "10")]
    [InlineData("/a/2/b", "null")]
    [InlineData("/a/2", "{\"b\":null}")]
    [InlineData("/m~1n", "1")]
    [InlineData("/m~0n", "2")]
    [InlineData("/", "3")]
    [InlineData("/-", "5")]
    [InlineData("/f", "1.5")]
    [InlineData("#/sp%20ace", "4")]
    [InlineData("#/m~1n", "1")]
    [InlineData("#/m%7E0n", "2")]
    // Missing: the default comes back.
    [InlineData("/a/3", "'default'")]
    [InlineData("/a/-", "'default'")]
    [InlineData("/a/01", "'default'")]
    [InlineData("/a/x", "'default'")]
    [InlineData("/a/0/x", "'default'")]
    [InlineData("/s/0", "'default'")]
    [InlineData("/nope", "'default'")]
    [InlineData("/sp ace/", "'default'")]
    public void Get_FollowsThePointer(string at, string expected)
    {
        _env.SetGlobal("pointer", at);
        // Found values are turned into JSON text so that one string column can describe any type.
        // The default is shown in single quotes, which JSON text never starts with.
        var r = Run("local v = doc:get(pointer, 'default') return v == 'default' and \"'default'\" or json.encode(v)");
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void Get_GivesTypedTablesAndLuaValues()
    {
        // Pointers count from 0 but the resulting Lua table counts from 1, so a[1] is the item at
        // /a/0. A stored null arrives as json.null, which keeps it distinct from the nil of a
        // missing path.
        var r = Run("""
            local all = doc:get('')
            local a = doc:get('/a')
            return getmetatable(a).__jsontype, getmetatable(doc:get('/a/2')).__jsontype, #a, math.type(a[1]),
              math.type(doc:get('/f')), doc:get('/a/2/b') == json.null, doc:get('/missing'), all.s, all['m/n']
            """);
        Assert.Equal(new object?[] { "array", "object", 3L, "integer", "float", true, null, "x", 1L }, r);
    }

    /// <summary>
    /// These are malformed rather than missing: no leading slash, an unknown escape, an escape cut
    /// short, and an incomplete percent code. A default would hide the mistake, so they raise.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("/a~2")]
    [InlineData("/a~")]
    [InlineData("#/a%2")]
    public void Get_InvalidPointer_Raises(string at)
    {
        _env.SetGlobal("pointer", at);
        Assert.Contains("invalid JSON pointer", Error("doc:get(pointer)"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Missing parents are created from the shape of the next token: in /n/0/x the 0 makes n an
    /// array and x makes its item an object. Writing at index 3 of a one-item array fills the gap
    /// with nulls. A scalar in the way, such as "x" at /s, is replaced by a container. An empty
    /// pointer replaces the root, and json.null stores a null rather than removing the member.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":[1]}", "/a/-", "2", "{\"a\":[1,2]}")]
    [InlineData("{\"a\":[1]}", "/a/0", "{x = 1}", "{\"a\":[{\"x\":1}]}")]
    [InlineData("{\"a\":[1]}", "/a/3", "4", "{\"a\":[1,null,null,4]}")]
    [InlineData("{\"a\":1,\"b\":2}", "/a", "json.null", "{\"a\":null,\"b\":2}")]
    [InlineData("{}", "/n/0/x", "1", "{\"n\":[{\"x\":1}]}")]
    [InlineData("{}", "/m~1n/~0", "true", "{\"m/n\":{\"~\":true}}")]
    [InlineData("{\"s\":\"x\"}", "/s/k", "1", "{\"s\":{\"k\":1}}")]
    [InlineData("[]", "/-", "'x'", "[\"x\"]")]
    [InlineData("[1]", "", "{1, 2}", "[1,2]")]
    [InlineData("null", "/a", "1", "{\"a\":1}")]
    [InlineData("{\"a\":1}", "/a", "{}", "{\"a\":{}}")]
    public void Set_PutsTheValueWhereThePointerNames(string json, string at, string value, string expected)
    {
        _env.SetGlobal("json_text", json);
        _env.SetGlobal("pointer", at);
        // The value is spliced in as Lua source, so the cases can use tables and json.null; the
        // other two travel as globals and need no quoting.
        var r = Run("local d = json.Document(json_text) d:set(pointer, " + value + ") return d:stringify()");
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void Set_ValueThatCannotBeJson_RaisesAndKeepsTheTree()
    {
        // Both values fail during conversion, one by type and one because the table contains
        // itself. The final read shows that neither attempt had replaced /a or its first item.
        Assert.Contains("unsupported value type : function", Error("doc:set('/a/0', {print})"), StringComparison.Ordinal);
        Assert.Contains("nested too depth", Error("local t = {} t[1] = t doc:set('/a', t)"), StringComparison.Ordinal);
        Assert.Equal(10L, Run("return doc:get('/a/0')")[0]);
    }

    [Fact]
    public void Set_ThenGet_InABigObject()
    {
        // Past a handful of members an object is looked up through an index; it must follow sets.
        var r = Run("""
            local d = json.Document()
            for i = 1, 40 do d:set('/k' .. i, i) end
            d:set('/k7', 'seven')
            local d2 = json.Document('{"k":1,"a":2,"b":3,"c":4,"d":5,"e":6,"f":7,"g":8,"h":9,"k":10}')
            return d:get('/k7'), d:get('/k40'), d:get('/k41'), d2:get('/k'), d2:get('/h'), d2:stringify():sub(1, 8)
            """);
        Assert.Equal(new object?[] { "seven", 40L, null, 10L, 9L, "{\"k\":10," }, r);
    }

    [Fact]
    public void Parse_BadJson_ReturnsFalseAndKeepsTheDocument()
    {
        // The number in the message is the zero-based offset where parsing stopped; '[1,' ends at
        // 3. A good parse replaces the content, while the failed one on d leaves [1] in place.
        var r = Run("""
            local ok, e = doc:parse('[1,')
            local ok2 = doc:parse('{"z":1}')
            local after = doc:get('/z')
            local d = json.Document('[1]')
            local ok3, e3 = d:parse('')
            return ok, e, ok2, after, ok3, e3, d:stringify()
            """);
        Assert.Equal(new object?[] { false, "Invalid value. (3)", true, 1L, false, "The document is empty. (0)", "[1]" }, r);
    }

    /// <summary>
    /// The constructor raises on bad JSON, unlike parse. Calling doc.get with a dot makes the
    /// string the self argument, hence the different message; with a colon, argument numbers do not
    /// count self.
    /// </summary>
    [Theory]
    [InlineData("json.Document('{')", "Missing a name for object member. (1)")]
    [InlineData("json.Document(5)", "bad argument #1 to 'Document' (string or table expected, got number)")]
    [InlineData("json.Document({print})", "unsupported value type : function")]
    [InlineData("doc.get('/a')", "bad self to 'get' (rapidjson.Document expected, got string)")]
    [InlineData("doc:get()", "bad argument #1 to 'get' (string expected, got no value)")]
    [InlineData("doc:stringify(1)", "bad argument #1 to 'stringify' (table expected, got number)")]
    [InlineData("doc:save()", "bad argument #1 to 'save' (string expected, got no value)")]
    public void BadArguments_Raise(string code, string message) =>
        Assert.Contains(message, Error(code), StringComparison.Ordinal);

    [Fact]
    public void Document_FromATable_IsTypedAsEncodeTypesIt()
    {
        // The hole in the list becomes null so that 4 keeps its index. An empty plain table counts
        // as an object unless json.array marks it, and json.object drops the integer key.
        var r = Run("""
            return json.Document({ list = {1, 2, nil, 4} }):stringify(),
              json.Document(json.array({})):stringify(), json.Document({}):stringify(), json.Document():stringify(),
              json.Document({ o = json.object({1}) }):stringify()
            """);
        Assert.Equal(new object?[] { "{\"list\":[1,2,null,4]}", "[]", "{}", "null", "{\"o\":{}}" }, r);
    }

    [Theory]
    [InlineData("nil", "{\"b\":[1,2.5,\"\\u0001\"],\"a\":{}}")]
    [InlineData("{sort_keys = true}", "{\"a\":{},\"b\":[1,2.5,\"\\u0001\"]}")]
    [InlineData("{pretty = true}", "{\n    \"b\": [\n        1,\n        2.5,\n        \"\\u0001\"\n    ],\n    \"a\": {}\n}")]
    [InlineData("{max_depth = 1}", "error: nested too depth")]
    public void Stringify_KeepsMemberOrder_AndTakesTheEncodeOptions(string options, string expected)
    {
        var r = Run("local d = json.Document('{\"b\":[1,2.5,\"\\\\u0001\"],\"a\":{}}') "
            + "local ok, s = pcall(d.stringify, d, " + options + ") return ok and s or ('error: ' .. s:match('nested too depth'))");
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void SaveAndParseFile_RoundTrip_WithByteOrderMarkAndMissingFile()
    {
        var path = TempFile();
        var bom = TempFile();
        try
        {
            // A UTF-8 byte order mark precedes the JSON; parseFile has to step over it.
            File.WriteAllBytes(bom, [0xEF, 0xBB, 0xBF, .. "{\"x\":[1]}"u8]);
            _env.SetGlobal("path", path);
            _env.SetGlobal("bom", bom);
            // b is read after the failed attempt on the missing file, so the 1 also shows that its
            // earlier content was kept.
            var r = Run("""
                local saved = doc:save(path, { sort_keys = true })
                local d = json.Document()
                local ok = d:parseFile(path)
                local b = json.Document()
                local okBom = b:parseFile(bom)
                local okMissing, e = b:parseFile(path .. '.missing')
                return saved, ok, d:get('/a/1'), okBom, b:get('/x/0'), okMissing, type(e)
                """);
            Assert.Equal(new object?[] { true, true, 20L, true, 1L, false, "string" }, r);
            Assert.StartsWith("{\"\":3,\"-\":5,\"a\":", File.ReadAllText(path), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
            File.Delete(bom);
        }
    }

    [Fact]
    public void DeepDocument_GetAndStringify_FailCleanly()
    {
        // Parsing accepts 900 levels, but printing stops at its default depth limit unless
        // max_depth is raised. The loop counts 899 steps because the outermost array is where it
        // starts, and the full text is 900 opening plus 900 closing brackets.
        var r = Run("""
            local d = json.Document(string.rep('[', 900) .. string.rep(']', 900))
            local ok, e = pcall(d.stringify, d)
            local t = d:get('')
            local depth = 0
            while t[1] do t = t[1] depth = depth + 1 end
            return ok, e:match('nested too depth'), depth, #d:stringify({max_depth = 1000})
            """);
        Assert.Equal(new object?[] { false, "nested too depth", 899L, 1800L }, r);
    }
}
