/*
 * Checks default values by running Lua snippets against one proto2 message, d.D, and comparing
 * what pb.defaults and pb.decode return. The constructor loads that schema and defines the Lua
 * function show, which flattens a table into one sorted line so that results compare as strings.
 * xUnit builds a new instance, and with it a new LuaEnv, for each test case, so options and cached
 * default tables do not leak between cases.
 */
namespace Quarn.Lua.Tests.Modules.Pb;

/// <summary>Default values: explicit ones, invalid ones, the default-value and empty-table options.</summary>
public sealed class PbDefaultsTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    /// <summary>
    /// The default texts of b_bad, e_bad and n_bad do not fit their types and plain has none, so
    /// all four stay out of the results. The show function sorts because pairs has no fixed order,
    /// and skips '__index' because a defaults table can also serve as a metatable.
    /// </summary>
    public PbDefaultsTests() => _env.DoString(PbSchemas.LuaPrelude + """
        assert(load_file { name = 'd.proto', package = 'd',
          enum_type = { { name = 'E', value = { { name = 'NEG', number = -2 }, { name = 'ONE', number = 1 } } } },
          message_type = {
            { name = 'D', field = {
              fld('i', 1, 'int32', { default_value = '777' }),
              fld('b_bad', 2, 'bool', { default_value = 'foo' }),
              fld('b', 3, 'bool', { default_value = 'true' }),
              fld('s', 4, 'string', { default_value = 'foo' }),
              fld('f', 5, 'float', { default_value = '0.125' }),
              fld('e', 6, 'enum', { type_name = '.d.E', default_value = 'NEG' }),
              fld('e_bad', 7, 'enum', { type_name = '.d.E', default_value = 'NOPE' }),
              fld('min', 8, 'int64', { default_value = '-9223372036854775808' }),
              fld('max', 9, 'uint64', { default_value = '18446744073709551615' }),
              fld('inf', 10, 'double', { default_value = 'inf' }),
              fld('plain', 11, 'int32'),
              fld('n_bad', 12, 'int32', { default_value = 'x1' }),
              fld('child', 13, 'message', { type_name = '.d.D' }),
              fld('list', 14, 'int32', { label = 'LABEL_REPEATED' }),
              fld('map', 15, 'message', { type_name = '.d.D.MapEntry', label = 'LABEL_REPEATED' }),
            }, nested_type = { { name = 'MapEntry', options = { map_entry = true },
                 field = { fld('key', 1, 'string'), fld('value', 2, 'int32') } } } },
          } })
        function show(t)
          local keys = {}
          for k in pairs(t) do if k ~= '__index' then keys[#keys + 1] = k end end
          table.sort(keys)
          for i, k in ipairs(keys) do
            local v = t[k]
            keys[i] = k .. '=' .. (type(v) == 'table' and ('{' .. show(v) .. '}') or tostring(v))
          end
          return table.concat(keys, ' ')
        end
        """);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// max prints as -1 because Lua integers are signed 64-bit and 18446744073709551615 has all 64
    /// bits set.
    /// </summary>
    private const string AllDefaults = "b=true e=NEG f=0.125 i=777 inf=inf max=-1 min=-9223372036854775808 s=foo";

    [Theory]
    [InlineData("", AllDefaults)]
    [InlineData("pb.option 'enum_as_value'", "b=true e=-2 f=0.125 i=777 inf=inf max=-1 min=-9223372036854775808 s=foo")]
    [InlineData("pb.option 'int64_as_string'", "b=true e=NEG f=0.125 i=777 inf=inf max=#18446744073709551615 min=#-9223372036854775808 s=foo")]
    public void Defaults_ExplicitValidOnesOnly(string option, string expected)
    {
        // The option has to be set before the first pb.defaults call, which caches the table it
        // builds.
        _env.DoString(option);
        Assert.Equal(expected, _env.DoString("return show(pb.defaults('d.D'))")[0]);
    }

    [Fact]
    public void Defaults_CachedUntilDropped()
    {
        // Both spellings of the name give the same table. It outlives the option change, so stale
        // is still 'NEG'; an explicit nil as second argument drops it, and the rebuilt table holds
        // -2.
        var r = _env.DoString("""
            local a, b = pb.defaults('d.D'), pb.defaults('.d.D')
            pb.option 'enum_as_value'
            local stale = pb.defaults('d.D').e
            local fresh = pb.defaults('d.D', nil).e
            return a == b, stale, fresh, pb.defaults('d.D') ~= a
            """);
        Assert.Equal(new object?[] { true, "NEG", -2L, true }, r);
    }

    /// <summary>
    /// The input is empty, so the result comes from the options alone. The array option covers map
    /// as well as list, and child is filled one level deep: the inner table has no child of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("auto_default_values", "")]
    [InlineData("no_default_values", "")]
    [InlineData("use_default_values", AllDefaults)]
    [InlineData("use_default_values', 'decode_default_array", "b=true e=NEG f=0.125 i=777 inf=inf list={} map={} max=-1 min=-9223372036854775808 s=foo")]
    [InlineData("decode_default_array", "list={} map={}")]
    [InlineData("decode_default_message", "child={}")]
    [InlineData("use_default_values', 'decode_default_message", "b=true child={" + AllDefaults + "} e=NEG f=0.125 i=777 inf=inf max=-1 min=-9223372036854775808 s=foo")]
    public void Decode_Proto2Empty_FollowsOptions(string options, string expected)
    {
        // A row with "', '" inside closes one Lua string and opens the next, so it sets two
        // options.
        _env.DoString("for _, o in ipairs { '" + options + "' } do pb.option(o) end");
        Assert.Equal(expected, _env.DoString("return show(pb.decode('d.D', ''))")[0]);
    }

    [Fact]
    public void DefaultMetatable_ReadsThroughWithoutCopying()
    {
        var r = _env.DoString("""
            pb.option 'use_default_metatable'
            local t = pb.decode('d.D', pb.encode('d.D', { i = 5 }))
            return t.i, t.s, rawget(t, 's'), t.b_bad, getmetatable(t) == pb.defaults('d.D')
            """);
        // rawget finds no 's', so "foo" is read through the metatable, which is the cached
        // defaults table itself.
        Assert.Equal(new object?[] { 5L, "foo", null, null, true }, r);
    }

    [Fact]
    public void MapAndNegativeEnum_EncodeAndDecode()
    {
        var r = _env.DoString("""
            local bytes = pb.encode('d.D', { e = 'NEG', map = { a = 1 } })
            local t = pb.decode('d.D', bytes)
            return pb.tohex(bytes), t.e, t.map.a
            """);
        // 30 is field 6 as a varint (6 << 3), and -2 is sign-extended to 64 bits, hence ten bytes.
        // 7A is field 15, length-delimited, with a 5-byte entry: key 'a' (0A 01 61) and value 1
        // (10 01).
        Assert.Equal(new object?[] { "30 FE FF FF FF FF FF FF FF FF 01 7A 05 0A 01 61 10 01", "NEG", 1L }, r);
    }
}
