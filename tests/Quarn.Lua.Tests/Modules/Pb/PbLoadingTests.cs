/*
 * Loads small descriptor files in different orders and states, then looks at what pb.type,
 * pb.decode and pb.encode make of them. The constructor only builds the Lua tables a_file and
 * b_file; each test loads them itself, because the moment of loading is what matters. Calls to
 * pb.type are often wrapped in parentheses or followed by another value, which cuts their results
 * down to the first, the full type name.
 */
namespace Quarn.Lua.Tests.Modules.Pb;

/// <summary>Loading descriptor sets that refer to types not loaded yet, states, clearing.</summary>
public sealed class PbLoadingTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    /// <summary>
    /// b_file names two types of a_file, .a.A and .a.Kind, so loading it alone leaves the fields a,
    /// kind and list without a known type.
    /// </summary>
    public PbLoadingTests() => _env.DoString(PbSchemas.LuaPrelude + """
        -- b.proto uses a.proto's types without loading them.
        b_file = { name = 'b.proto', package = 'b', dependency = { 'a.proto' }, message_type = { {
          name = 'Holder', field = {
            fld('id', 1, 'int32'),
            fld('a', 2, 'message', { type_name = '.a.A' }),
            fld('kind', 3, 'enum', { type_name = '.a.Kind' }),
            fld('list', 4, 'message', { type_name = '.a.A', label = 'LABEL_REPEATED' }),
          } } } }
        a_file = { name = 'a.proto', package = 'a',
          enum_type = { { name = 'Kind', value = { { name = 'K0', number = 0 }, { name = 'K5', number = 5 } } } },
          message_type = { { name = 'A', field = { fld('x', 1, 'int32'), fld('s', 2, 'string') } } } }
        """);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void MissingTypes_LoadAsNames_AndCompleteWhenTheirFileArrives()
    {
        // Until a_file is loaded, a and the list entries decode to empty tables, kind stays the
        // number 5, and encoding a = { x = 3 } writes only the empty value 12 00. Afterwards the
        // same bytes give the contents and 'K5', with no need to load b_file again.
        var r = _env.DoString("""
            local ok = load_file(b_file)
            -- bytes as a peer with both files sends them: id 1, a { x = 7, s = 'q' }, kind 5, two list entries
            local bytes = pb.fromhex('08 01 12 05 08 07 12 01 71 18 05 22 02 08 01 22 00')
            local before = pb.decode('b.Holder', bytes)
            local empty = pb.tohex(pb.encode('b.Holder', { a = { x = 3 } }))
            local typeBefore = pb.type('a.A')
            load_file(a_file)
            local after = pb.decode('b.Holder', bytes)
            return ok, before.id, next(before.a), before.kind, #before.list, next(before.list[1]), empty, typeBefore,
              after.a.x, after.a.s, after.kind, after.list[1].x, pb.tohex(pb.encode('b.Holder', { a = { x = 3 } }))
            """);
        // The null after "12 00" is pb.type('a.A') before loading: a name that is only referred to
        // does not count as a type.
        Assert.Equal(new object?[] { true, 1L, null, 5L, 2L, null, "12 00", null, 7L, "q", "K5", 1L, "12 02 08 03" }, r);
    }

    [Fact]
    public void State_CurrentObject_NilStartsEmpty_SwitchBack()
    {
        // pb.state and setdefault both return the state that was current before, which is how
        // other gets hold of the state that received b_file. That state began empty yet can still
        // run load_file, since the descriptor schema is there from the start.
        var r = _env.DoString("""
            load_file(a_file)
            local s = pb.state()
            local same = pb.type('a.A')
            local old = pb.state(nil)
            local empty = pb.type('a.A')
            load_file(b_file)
            local other = pb.state(s)
            local back, hasB = pb.type('.a.A'), pb.type('b.Holder')
            local prev = other:setdefault()
            local inOther = pb.type('b.Holder'), pb.type('a.A')
            prev:setdefault()
            local ok, err = pcall(pb.state, {})
            return same, empty, back, hasB, inOther, (pb.type('a.A')), tostring(s):match('^pb.State') ~= nil, err
            """);
        // The nulls show that the two states share no loaded types: a.A is missing in the new one
        // and b.Holder in the first.
        Assert.Equal(new object?[] { ".a.A", null, ".a.A", null, ".b.Holder", ".a.A", true, "bad argument #1 to 'state' (pb.State expected, got table)" }, r);
    }

    /// <summary>
    /// A field can be cleared by name or number, and an unknown field name changes nothing. Once s
    /// is cleared, encoding skips it without an error, so only 08 01 is left; once the type is
    /// cleared, encoding fails and the script reports 'gone'.
    /// </summary>
    [Theory]
    [InlineData("pb.clear('a.A', 's')", "x", "08 01")]
    [InlineData("pb.clear('.a.A', 2)", "x", "08 01")]
    [InlineData("pb.clear('a.A', 'none')", "x s", "08 01 12 01 7A")]
    [InlineData("pb.clear('a.A')", "", "gone")]
    [InlineData("pb.clear('.a.A')", "", "gone")]
    [InlineData("pb.clear()", "", "gone")]
    public void Clear_TypeFieldOrEverything(string clear, string fields, string encoded)
    {
        // With two dollar signs only {{clear}} is filled in by C#, and the single braces stay Lua
        // tables.
        var r = _env.DoString($$"""
            load_file(a_file)
            pb.decode('a.A', '') -- caches the default table
            {{clear}}
            local names = {}
            for name in pb.fields('a.A') do names[#names + 1] = name end
            local ok, bytes = pcall(pb.encode, 'a.A', { x = 1, s = 'z' })
            return table.concat(names, ' '), ok and pb.tohex(bytes) or 'gone', (pb.type('.google.protobuf.FileDescriptorSet'))
            """);
        // The descriptor schema survives even pb.clear() without arguments; load_file depends on
        // it.
        Assert.Equal(new object?[] { fields, encoded, ".google.protobuf.FileDescriptorSet" }, r);
    }

    /// <summary>
    /// The rows hold a oneof index with no oneof declared, an extension with an empty extendee, and
    /// a message field with an empty type name. The load reports false and position 1 instead of
    /// raising an error, and bad.M is not left registered.
    /// </summary>
    [Theory]
    [InlineData("message_type = { { name = 'M', field = { fld('x', 1, 'int32', { oneof_index = 3 }) } } }")]
    [InlineData("extension = { fld('x', 100, 'int32', { extendee = '' }) }")]
    [InlineData("message_type = { { name = 'M', field = { fld('x', 1, 'message', { type_name = '' }) } } }")]
    public void Load_SelfContradictingSet_ReturnsFalse(string file)
    {
        var r = _env.DoString("local ok, pos = load_file({ name = 'bad.proto', package = 'bad', " + file + " }) return ok, pos, (pb.type('bad.M'))");
        Assert.Equal(new object?[] { false, 1L, null }, r);
    }

    [Fact]
    public void Loadfile_MissingFile_NilAndMessage()
    {
        var r = _env.DoString("return pb.loadfile('/nonexistent/dir/x.pb')");
        Assert.Null(r[0]);
        // Only the path prefix is compared, not the reason that follows it.
        Assert.StartsWith("/nonexistent/dir/x.pb: ", (string)r[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_FromBufferOrSlice()
    {
        // The set is encoded once and the state cleared between the loads, so a.Kind at the end
        // can only come from the slice. On success the position is one past the last byte, #set +
        // 1.
        var r = _env.DoString("""
            local set = pb.encode('.google.protobuf.FileDescriptorSet', { file = { a_file } })
            local ok1 = pb.load(require('pb.buffer').new(set))
            pb.clear()
            local ok2, pos = pb.load(require('pb.slice').new(set))
            return ok1, ok2, pos == #set + 1, (pb.type('a.Kind'))
            """);
        Assert.Equal(new object?[] { true, true, true, ".a.Kind" }, r);
    }
}
