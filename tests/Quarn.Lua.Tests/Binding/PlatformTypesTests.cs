/*
 * Each test runs a Lua script in its own LuaEnv and checks the values it hands back, since xUnit
 * builds the class anew for each test. The scripts reach .NET types through the Native global, and
 * Lua integers come back as long. The last test also watches the translator's count of live
 * objects across a full collection.
 */
namespace Quarn.Lua.Tests.Binding;

/// <summary>Platform types scripts reach by reflection: streams, binary readers and writers,
/// arrays, generic collections, activation and collection.</summary>
public sealed class PlatformTypesTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void StreamsAndBinaryIo_RoundTrip()
    {
        var r = _env.DoString("""
            local IO = Native.System.IO
            local ms = IO.MemoryStream()
            local w = IO.BinaryWriter(ms)
            w:Write(7)
            w:Write('text')
            w:Write(2.5)
            w:Flush()
            ms.Position = 0
            local rd = IO.BinaryReader(ms)
            return rd:ReadInt64(), rd:ReadString(), rd:ReadDouble(), ms.Length
            """);
        // The length shows the overloads taken: 8 bytes for 7 as a long, 1 length byte plus 4 for
        // 'text', 8 for the double, 21 in all.
        Assert.Equal(new object?[] { 7L, "text", 2.5, 21L }, r);
    }

    [Fact]
    public void ArraysListsActivation_Work()
    {
        var r = _env.DoString("""
            local S = Native.System
            local a = S.Array.CreateInstance(S.Int32, 3)
            a[1] = 5
            local list = S.Activator.CreateInstance(S.Type.GetType('System.Collections.Generic.List`1[System.String]'))
            list:Add('x')
            list:Add('y')
            list[0] = 'z'
            S.GC.Collect()
            return a[1], a.Length, #a, list[0], list.Count
            """);
        // Indexes stay zero-based, so a[1] is the second element and list[0] replaces 'x' without
        // changing the count.
        Assert.Equal(new object?[] { 5L, 3L, 3L, "z", 2L }, r);
    }

    [Fact]
    public void ManyObjects_CollectedByLua_ReleaseNativeSlots()
    {
        // The collector is stopped while the loop runs, so the dropped objects still hold their
        // slots when the count before is read.
        _env.DoString("collectgarbage('stop') for i = 1, 5000 do local s = Native.Quarn.Lua.Tests.Binding.Sample('n' .. i) end collectgarbage('restart')");
        var before = _env.Translator.Objects.LiveObjects;
        _env.FullGc();
        Assert.True(_env.Translator.Objects.LiveObjects < before - 4000, $"{_env.Translator.Objects.LiveObjects} of {before}");
        // Slots are reused and identities stay right after reuse.
        var r = _env.DoString("local S = Native.Quarn.Lua.Tests.Binding.Sample local a, b = S('a'), S('b') return a.Name, b.Name, a ~= b");
        Assert.Equal(new object?[] { "a", "b", true }, r);
    }
}
