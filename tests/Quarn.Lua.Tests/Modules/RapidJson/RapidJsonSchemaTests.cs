/*
 * Checks JSON Schema validation in the Lua `rapidjson` module. A schema passes through two steps,
 * SchemaDocument and then SchemaValidator, and the validator's validate method judges an instance.
 * An unusable schema raises at the first step, while an instance that breaks a rule gives false
 * and a message. Most tests go through the Validate helper with a schema and an instance as JSON
 * text; the remaining ones write the Lua themselves to cover tables, documents and wrong
 * arguments.
 */
using System.Diagnostics;

namespace Quarn.Lua.Tests.Modules.RapidJson;

public sealed class RapidJsonSchemaTests : IDisposable
{
    /// <summary>
    /// Belongs to one test case, as xUnit creates the class anew for each, so the globals set by
    /// the helper do not carry over.
    /// </summary>
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    public RapidJsonSchemaTests() => _env.DoString("json = require 'rapidjson'");

    public void Dispose() => _env.Dispose();

    // ok, message of validating the instance text against the schema text.
    private object?[] Validate(string schema, string instance)
    {
        // Passing the texts as globals spares them a second round of Lua quoting, which matters
        // for patterns with backslashes.
        _env.SetGlobal("schema_text", schema);
        _env.SetGlobal("instance_text", instance);
        // The call is the whole return expression, so its results pass through uncut: one value
        // when valid, two when not. The tests for valid input depend on that count.
        return _env.DoString("""
            local v = json.SchemaValidator(json.SchemaDocument(schema_text))
            return v:validate(json.Document(instance_text))
            """);
    }

    /// <summary>
    /// The script must raise, otherwise the test fails here.
    /// </summary>
    private string Error(string code) => Assert.Throws<LuaException>(() => _env.DoString(code)).Message;

    /// <summary>
    /// Several cases guard a subtle rule. The number 1.0 equals the enum entry 1, and 0.3 counts as
    /// a multiple of 0.1 although binary floats divide it inexactly. Length counts code points, so
    /// an accented letter plus an emoji is 2. A pattern may match anywhere unless anchored. A
    /// keyword for another type, such as minimum on a string, is ignored, and a dependency applies
    /// only if its property exists. In the combined case 5 fails the first oneOf branch and passes
    /// the second, so exactly one matches.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"string"}""", "\"x\"")]
    [InlineData("""{"type":["string","null"]}""", "null")]
    [InlineData("""{"type":"integer"}""", "3")]
    [InlineData("""{"type":"number"}""", "3")]
    [InlineData("""{"enum":[1,"a",{"b":[true]}]}""", """{"b":[true]}""")]
    [InlineData("""{"enum":[1]}""", "1.0")]
    [InlineData("""{"properties":{"a":{"type":"integer"}},"required":["a"]}""", """{"a":1,"b":"x"}""")]
    [InlineData("""{"properties":{"a":{}},"additionalProperties":false}""", """{"a":1}""")]
    [InlineData("""{"patternProperties":{"^x-":{"type":"string"}},"additionalProperties":{"type":"integer"}}""", """{"x-a":"s","b":2}""")]
    [InlineData("""{"dependencies":{"a":["b"],"c":{"required":["d"]}}}""", """{"a":1,"b":2,"c":3,"d":4}""")]
    [InlineData("""{"dependencies":{"a":["b"]}}""", """{"b":2}""")]
    [InlineData("""{"minProperties":1,"maxProperties":2}""", """{"a":1,"b":2}""")]
    [InlineData("""{"items":{"type":"integer"},"minItems":1,"maxItems":3,"uniqueItems":true}""", "[1,2,3]")]
    [InlineData("""{"items":[{"type":"string"},{"type":"integer"}],"additionalItems":false}""", "[\"a\",1]")]
    [InlineData("""{"items":[{"type":"string"}],"additionalItems":{"type":"integer"}}""", "[\"a\",1,2]")]
    [InlineData("""{"minimum":1,"maximum":3}""", "3")]
    [InlineData("""{"minimum":1,"exclusiveMinimum":true}""", "1.5")]
    [InlineData("""{"multipleOf":0.1}""", "0.3")]
    [InlineData("""{"multipleOf":3}""", "9")]
    [InlineData("""{"minLength":2,"maxLength":2}""", "\"é😀\"")]
    [InlineData("""{"pattern":"b+"}""", "\"abbc\"")]
    [InlineData("""{"pattern":"^\\d+$"}""", "\"123\"")]
    [InlineData("""{"minimum":5}""", "\"strings are not numbers\"")]
    [InlineData("""{"allOf":[{"type":"integer"},{"minimum":1}],"anyOf":[{"maximum":1},{"maximum":10}],"oneOf":[{"maximum":2},{"minimum":3}],"not":{"maximum":0}}""", "5")]
    [InlineData("""{"definitions":{"pos":{"minimum":0}},"properties":{"a":{"$ref":"#/definitions/pos"}}}""", """{"a":1}""")]
    [InlineData("""{"properties":{"child":{"$ref":"#"}},"additionalProperties":false}""", """{"child":{"child":{}}}""")]
    [InlineData("""{"definitions":{"a b":{"type":"null"}},"items":{"$ref":"#/definitions/a%20b"}}""", "[null]")]
    [InlineData("""{"format":"email","const":3}""", "3")]
    public void Validate_Valid_True(string schema, string instance) =>
        Assert.Equal(new object?[] { true }, Validate(schema, instance));

    /// <summary>
    /// A message names the keyword, the place in the instance, the place in the schema and then the
    /// detail. Places are # pointers, so the key m/n shows as m~1n, and a failure behind a $ref is
    /// reported at the referenced definition rather than at the reference. Item numbers start at 0:
    /// in the uniqueItems case items 1 and 2 are equal because 2 and 2.0 are. A property matched by
    /// patternProperties is judged by that schema, not by additionalProperties. The digit class in
    /// a pattern does not accept Arabic-Indic digits.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"string"}""", "1", "'type' failed at '#' (schema '#'): expected string, got integer")]
    [InlineData("""{"type":"integer"}""", "1.5", "'type' failed at '#'")]
    [InlineData("""{"type":["string","null"]}""", "[]", "expected null or string, got array")]
    [InlineData("""{"enum":[1,"a"]}""", "\"b\"", "'enum' failed at '#'")]
    [InlineData("""{"properties":{"a":{"type":"integer"}}}""", """{"a":"x"}""", "'type' failed at '#/a' (schema '#/properties/a')")]
    [InlineData("""{"required":["a","b"]}""", """{"a":1}""", "'required' failed at '#' (schema '#'): missing property 'b'")]
    [InlineData("""{"properties":{"a":{}},"additionalProperties":false}""", """{"a":1,"z":2}""", "'additionalProperties' failed at '#' (schema '#'): property 'z' is not allowed")]
    [InlineData("""{"patternProperties":{"^x-":{"type":"string"}},"additionalProperties":false}""", """{"x-a":1}""", "'type' failed at '#/x-a' (schema '#/patternProperties/^x-')")]
    [InlineData("""{"additionalProperties":{"type":"integer"}}""", """{"m/n":"s"}""", "'type' failed at '#/m~1n' (schema '#/additionalProperties')")]
    [InlineData("""{"dependencies":{"a":["b"]}}""", """{"a":1}""", "'dependencies' failed at '#' (schema '#'): property 'a' needs property 'b'")]
    [InlineData("""{"dependencies":{"a":{"required":["c"]}}}""", """{"a":1}""", "'required' failed at '#' (schema '#/dependencies/a')")]
    [InlineData("""{"minProperties":2}""", """{"a":1}""", "'minProperties' failed at '#'")]
    [InlineData("""{"maxProperties":1}""", """{"a":1,"b":2}""", "'maxProperties' failed at '#'")]
    [InlineData("""{"items":{"type":"integer"}}""", "[1,\"x\"]", "'type' failed at '#/1' (schema '#/items')")]
    [InlineData("""{"items":[{"type":"string"}],"additionalItems":false}""", "[\"a\",1]", "'additionalItems' failed at '#'")]
    [InlineData("""{"items":[{"type":"string"}],"additionalItems":{"type":"string"}}""", "[\"a\",1]", "'type' failed at '#/1' (schema '#/additionalItems')")]
    [InlineData("""{"minItems":2}""", "[1]", "'minItems' failed at '#' (schema '#'): expected at least 2 items, got 1")]
    [InlineData("""{"maxItems":1}""", "[1,2]", "'maxItems' failed at '#'")]
    [InlineData("""{"uniqueItems":true}""", "[1,{\"a\":[2]},{\"a\":[2.0]}]", "'uniqueItems' failed at '#' (schema '#'): items 1 and 2 are equal")]
    [InlineData("""{"minimum":2}""", "1", "'minimum' failed at '#' (schema '#'): 1 is below 2")]
    [InlineData("""{"minimum":2,"exclusiveMinimum":true}""", "2", "'minimum' failed at '#' (schema '#'): 2 is not above 2")]
    [InlineData("""{"maximum":2}""", "2.5", "'maximum' failed at '#'")]
    [InlineData("""{"maximum":9007199254740992,"exclusiveMaximum":true}""", "9007199254740993", "'maximum' failed at '#'")]
    [InlineData("""{"multipleOf":0.1}""", "0.35", "'multipleOf' failed at '#'")]
    [InlineData("""{"multipleOf":2}""", "7", "'multipleOf' failed at '#'")]
    [InlineData("""{"minLength":3}""", "\"é😀\"", "'minLength' failed at '#' (schema '#'): expected at least 3 characters, got 2")]
    [InlineData("""{"maxLength":1}""", "\"ab\"", "'maxLength' failed at '#'")]
    [InlineData("""{"pattern":"^a"}""", "\"ba\"", "'pattern' failed at '#' (schema '#'): the string does not match '^a'")]
    [InlineData("""{"pattern":"^\\d+$"}""", "\"١٢\"", "'pattern' failed at '#'")]
    [InlineData("""{"allOf":[{"type":"integer"},{"minimum":10}]}""", "5", "'minimum' failed at '#' (schema '#/allOf/1')")]
    [InlineData("""{"anyOf":[{"type":"string"},{"type":"null"}]}""", "5", "'anyOf' failed at '#' (schema '#'): the value matches none of the 2 schemas")]
    [InlineData("""{"oneOf":[{"minimum":1},{"minimum":2}]}""", "5", "'oneOf' failed at '#' (schema '#'): the value matches 2 of the 2 schemas, expected exactly one")]
    [InlineData("""{"oneOf":[{"minimum":10},{"minimum":20}]}""", "5", "matches 0 of the 2 schemas")]
    [InlineData("""{"not":{"type":"integer"}}""", "5", "'not' failed at '#'")]
    [InlineData("""{"definitions":{"pos":{"minimum":0}},"items":{"$ref":"#/definitions/pos"}}""", "[1,-1]", "'minimum' failed at '#/1' (schema '#/definitions/pos')")]
    [InlineData("""{"properties":{"child":{"$ref":"#"}},"additionalProperties":false}""", """{"child":{"child":{"x":1}}}""", "'additionalProperties' failed at '#/child/child' (schema '#')")]
    [InlineData("""{"const":[1]}""", "[2]", "'const' failed at '#'")]
    public void Validate_Invalid_FalseAndWhatFailed(string schema, string instance, string message)
    {
        var r = Validate(schema, instance);
        Assert.Equal(false, r[0]);
        // The cases give just the part of the message they care about, so the check is for
        // containment.
        Assert.Contains(message, (string)r[1]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// Definition a refers to b, and b leads back to a through allOf, all for the same instance
    /// value. No step moves deeper into the instance, so following the references would never end.
    /// This differs from the recursive child schema above, which stops when the instance runs out
    /// of children.
    /// </summary>
    [Fact]
    public void Validate_ReferenceLoop_FailsInsteadOfOverflowing()
    {
        var r = Validate("""{"definitions":{"a":{"$ref":"#/definitions/b"},"b":{"allOf":[{"$ref":"#/definitions/a"}]}},"$ref":"#/definitions/a"}""", "1");
        Assert.Equal(false, r[0]);
        Assert.Contains("refers to itself", (string)r[1]!, StringComparison.Ordinal);
        // The shortest loop, a schema that is nothing but a reference to itself.
        Assert.Equal(false, Validate("""{"$ref":"#"}""", "1")[0]);
    }

    /// <summary>
    /// The nested repeat can split 40 letters a in 2 to the power of 39 ways, and the closing
    /// exclamation mark makes every split fail. A backtracking matcher would try them for an
    /// impractically long time, so matching has to be cut off and reported as a failed validation.
    /// </summary>
    [Fact]
    public void Validate_CatastrophicPattern_GivesUpInsteadOfHanging()
    {
        var watch = Stopwatch.StartNew();
        var r = Validate("""{"pattern":"^(a+)+$"}""", "\"" + new string('a', 40) + "!\"");
        Assert.Equal(false, r[0]);
        Assert.Contains("took too long", (string)r[1]!, StringComparison.Ordinal);
        // The bound is generous so that a slow machine passes; it is there to tell giving up from
        // hanging.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), watch.Elapsed.ToString());
    }

    [Fact]
    public void SchemaDocument_FromTableOrDocument_AndValidateOfLuaValues()
    {
        // A schema can come from a Lua table or a Document, and validate also accepts plain Lua
        // values. In Lua 4 / 2 is the float 2.0, which must still satisfy integer. The empty tags
        // list is marked with json.array, since an unmarked empty table would be taken for an
        // object and fail the array type.
        var r = _env.DoString("""
            local fromTable = json.SchemaValidator(json.SchemaDocument({ type = 'object', required = { 'id' },
              properties = { id = { type = 'integer' }, tags = { type = 'array', items = { type = 'string' } } } }))
            local fromDoc = json.SchemaValidator(json.SchemaDocument(json.Document('{"type":"array","maxItems":2}')))
            local ok1 = fromTable:validate(json.Document({ id = 1, tags = { 'a' } }))
            local ok2, e2 = fromTable:validate({ id = 'x' })
            local ok3 = fromTable:validate({ id = 4 / 2, tags = json.array({}) })
            local ok4, e4 = fromDoc:validate({ 1, 2, 3 })
            return ok1, ok2, e2, ok3, ok4, e4
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("'type' failed at '#/id'", (string)r[2]!, StringComparison.Ordinal);
        Assert.Equal(true, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Contains("'maxItems' failed at '#'", (string)r[5]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// The schema takes its own copy of the document. The first set appends 3 to the enum and the
    /// second changes a value inside the nested array, so a copy of the outer level alone would not
    /// be enough. Afterwards 3 and [9] are still rejected and [2] is still accepted.
    /// </summary>
    [Fact]
    public void SchemaDocument_OfADocument_IsNotChangedByLaterSets()
    {
        var r = _env.DoString("""
            local d = json.Document('{"enum":[1,[2]]}')
            local v = json.SchemaValidator(json.SchemaDocument(d))
            d:set('/enum/-', 3)
            d:set('/enum/1/0', 9)
            return v:validate(json.Document('3')), v:validate(json.Document('[9]')), v:validate(json.Document('[2]'))
            """);
        Assert.Equal(new object?[] { false, false, true }, r);
    }

    /// <summary>
    /// Schema faults surface when the SchemaDocument is built, before any instance is seen. That
    /// covers references, which must resolve within the same document, and patterns, which must
    /// compile. The location is a pointer to the faulty subschema or keyword. The last case is not
    /// even JSON: its text has eight characters, so the parser stops at offset 8 and there is no
    /// location to give.
    /// </summary>
    [Theory]
    [InlineData("""{"$ref":"http://example.com/s.json"}""", "remote reference 'http://example.com/s.json' is not supported")]
    [InlineData("""{"items":{"$ref":"other.json#/x"}}""", "invalid schema at '#/items': remote reference")]
    [InlineData("""{"$ref":"#/definitions/none"}""", "reference '#/definitions/none' names nothing")]
    [InlineData("""{"pattern":"("}""", "invalid schema at '#/pattern': bad pattern '('")]
    [InlineData("""{"properties":{"a":{"type":"text"}}}""", "invalid schema at '#/properties/a': unknown type 'text'")]
    [InlineData("""{"minLength":-1}""", "'minLength' must be a non-negative integer")]
    [InlineData("""{"multipleOf":0}""", "'multipleOf' must be above 0")]
    [InlineData("""{"items":5}""", "invalid schema at '#/items': a schema must be an object")]
    [InlineData("""{"type":""", "invalid schema: Invalid value. (8)")]
    public void SchemaDocument_BadSchema_Raises(string schema, string message)
    {
        _env.SetGlobal("schema_text", schema);
        Assert.Contains(message, Error("json.SchemaDocument(schema_text)"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The two constructors are not interchangeable: a Document is refused by SchemaValidator even
    /// when its content would make a valid schema, and the message can only call it userdata. A
    /// missing instance and an instance of an unsupported type fail differently, the first as an
    /// argument error and the second while the Lua value is converted.
    /// </summary>
    [Theory]
    [InlineData("json.SchemaDocument(5)", "bad argument #1 to 'SchemaDocument' (string, table or rapidjson.Document expected, got number)")]
    [InlineData("json.SchemaValidator({})", "bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got table)")]
    [InlineData("json.SchemaValidator(json.Document('{}'))", "bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got userdata)")]
    [InlineData("json.SchemaValidator(json.SchemaDocument('{}')):validate()", "bad argument #1 to 'validate' (rapidjson.Document expected, got no value)")]
    [InlineData("json.SchemaValidator(json.SchemaDocument('{}')):validate(print)", "unsupported value type : function")]
    public void BadArguments_Raise(string code, string message) =>
        Assert.Contains(message, Error(code), StringComparison.Ordinal);
}
