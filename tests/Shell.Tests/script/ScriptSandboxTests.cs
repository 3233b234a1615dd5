/*
 * Runs Lua chunks against a script fixture and checks both sides of the sandbox: what a chunk is
 * refused and what it can still use. Each row of the escape table pairs a chunk with a fragment of
 * the error it must raise, and its theory then runs a second chunk in the same VM. A type that is
 * not listed reads as nil, so a chunk that indexes or calls it fails with Lua's own "field"
 * message, while a chunk that only returns it gets nil without an error. An object of an unlisted
 * type can still be held and passed back, but its members stay closed.
 */
using Quarn.Lua;

namespace Shell.Tests.Script;

/// <summary>What a script delivered to the shell cannot reach: the machine, native code, the binding's internals.</summary>
public sealed class ScriptSandboxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row and fact, so a global or package.cpath
    /// set by one chunk belongs to a fixture that is disposed before the next test of the class
    /// starts.
    /// </summary>
    private readonly LuaScriptFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    // Script tries X → a Lua error saying so; the VM (and the process) carries on.
    public static TheoryData<string, string> Escapes => new()
    {
        { "os.execute('true')", "field 'execute'" },
        { "os.exit(3)", "field 'exit'" },
        { "os.remove('/tmp/x')", "field 'remove'" },
        { "return os.getenv('HOME')", "field 'getenv'" },
        { "io.open('/etc/passwd')", "global 'io'" },
        { "package.loadlib('libc.so.6', 'system')", "field 'loadlib'" },
        { "package.cpath = '/usr/lib/?.so' require('posix')", "module 'posix' not found" },
        { "require('pb.io')", "module 'pb.io' not found" },
        { "loadfile('/etc/passwd')", "global 'loadfile'" },
        { "dofile('/etc/passwd')", "global 'dofile'" },
        { "debug.getregistry()", "field 'getregistry'" },
        { "debug.setmetatable(1, {})", "field 'setmetatable'" },
        { "debug.sethook(print, 'l')", "field 'sethook'" },
        { "debug.getupvalue(print, 1)", "field 'getupvalue'" },
        { "getmetatable(Native.Quarn.Rect(0, 0, 1, 1)).__gc(Native.Quarn.Rect(0, 0, 1, 1))", "field '__gc'" },
        { "Native.System.IO.File.ReadAllText('/etc/passwd')", "field 'File'" },
        { "Native.System.Diagnostics.Process.Start('sh')", "field 'Process'" },
        { "Native.System.Environment.Exit(1)", "field 'Environment'" },
        { "return Native.System.AppDomain.CurrentDomain", "field 'AppDomain'" },
        { "Native.System.Runtime.InteropServices.Marshal.ReadByte(0)", "field 'Runtime'" },
        { "return Native.Quarn.Rect(0, 0, 1, 1):GetType().Assembly", "members of System.RuntimeType are not open to scripts" },
        { "return Native.Quarn.Rect(0, 0, 1, 1):GetType():GetMethod('ToString')", "members of System.RuntimeType are not open to scripts" },
        { "return env:DoString('return 1')", "Quarn.Lua.LuaEnv are not open to scripts" },
        { "return Native.Quarn.Lua.LuaEnv(nil, Native.Quarn.Lua.LuaEnvOptions.Trusted)", "field 'LuaEnvOptions'" },
        { "return Native.Quarn.Lua.LuaEnv(nil)", "field 'LuaEnv'" },
        { "Native.Quarn.TypeCatalogue():AddSystemLibraries()", "field 'TypeCatalogue'" },
        { "return Native.System.Activator.CreateInstance(env:GetType(), {})", "Quarn.Lua.LuaEnv are not open to scripts" },
        { "return Native.System.Activator.CreateInstance(Native.System.Type.GetType('Quarn.Lua.LuaEnv, Quarn.Lua'), {})", "type" },
        { "Native.Quarn.AppServices.AppSettings.Set('script.trusted', 'true')", "'Set' of AppSettings is not open to scripts" },
        { "Native.Quarn.AppServices.AppSettings.EnvironmentPrefix = 'X_'", "'EnvironmentPrefix' of AppSettings is not open to scripts" },
        { "Native.Quarn.AppServices.AppSettings.LoadFile('/tmp/settings.json')", "'LoadFile' of AppSettings is not open to scripts" },
        { "return Native.System.Activator.CreateInstanceFrom('x.dll', 'T')", "'CreateInstanceFrom' of Activator is not open to scripts" },
        { "return Native.System.Activator.CreateInstance('System.Private.CoreLib', 'System.IO.FileInfo')", "CreateInstance" },
        { "return Native.System.Activator.CreateInstance(Native.System.Type.GetType('System.IO.FileInfo'), { '/tmp/x' })", "type" },
        { "Native.LuaHelper.CreateActionDelegate(Native.System.Type.GetType('System.Environment'), 'FailFast', { Native.System.String })", "type" },
        { "Native.LuaHelper.CreateActionDelegate(Native.System.GC, '_WaitForPendingFinalizers')", "is not public" },
        { "local f = Native.System.Func(function() end) return f:DynamicInvoke()", "field 'Func'" },
        { "return assert(load(string.dump(function() return 1 end)))()", "attempt to load a binary chunk" },
        { "return assert(load(string.dump(function() return 1 end), 'x', 'b'))()", "attempt to load a binary chunk" },
    };

    /// <summary>
    /// Runs once per row of the table. The message column is a fragment, not the full text, so it
    /// survives the chunk name and position that Lua puts in front.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void Escape_RefusedWithALuaError_VmCarriesOn(string chunk, string message)
    {
        // Some rows reach for the VM object itself. Without this global, env would be nil and
        // those chunks would fail on the nil value instead of on the closed members of LuaEnv.
        _fixture.Lua.SetGlobal("env", _fixture.Lua);

        // Throws accepts exactly LuaException, so a CLR exception that escaped the binding
        // unwrapped would fail the row.
        var e = Assert.Throws<LuaException>(() => _fixture.Run(chunk));

        // The fragment tells a refusal from a call that ran and failed: calling a missing member
        // gives "attempt to call a nil value (field 'execute')", which names the member that was
        // absent.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // Uses the same fixture after the error, so it fails if the refusal left the VM unusable.
        // A Lua integer arrives as a long, hence 2L.
        Assert.Equal(2L, _fixture.Run("return 1 + 1")[0]);
    }

    /// <summary>
    /// None of these chunks indexes the result, so a hidden type shows as a plain nil and not as an
    /// error. The assembly-qualified names check that spelling out the assembly does not open a
    /// type either.
    /// </summary>
    [Theory]
    [InlineData("return Native.System.Type.GetType('System.IO.File')")]
    [InlineData("return Native.Quarn.TypeCatalogue")]
    [InlineData("return Native.System.Type.GetType('Quarn.TypeCatalogue, Quarn')")]
    [InlineData("return Native.System.Type.GetType('System.Environment, System.Private.CoreLib')")]
    public void TypeOutsideTheList_ReachesScriptsAsNil(string chunk) => Assert.Null(_fixture.Run(chunk)[0]);

    /// <summary>
    /// GetType hands a script a runtime type whose members are closed, yet the value must still
    /// work as a token for the helpers that take a type.
    /// </summary>
    [Fact]
    public void ObjectOfAnUnlistedType_HeldComparedPrintedAndPassedBack()
    {
        // The chunk returns six values: four of its own, then the two that pcall expands to in
        // last place. pcall turns the refused t.Name into a status and a message, so Run returns
        // instead of throwing.
        var values = _fixture.Run("""
            local rect = Native.Quarn.Rect(0, 0, 1, 1)
            local t = rect:GetType()
            local made = Native.System.Activator.CreateInstance(t)
            local list = Native.LuaHelper.CreateListInstance(t)
            return tostring(t), t == rect:GetType(), made, list.Count, pcall(function() return t.Name end)
            """, 6);

        Assert.Equal("Quarn.Rect", values[0]);
        Assert.Equal(true, values[1]);
        // The type token survived the round trip: CreateInstance received the CLR type behind it
        // and built a real Rect.
        Assert.IsType<Quarn.Rect>(values[2]);
        Assert.Equal(0L, values[3]);
        // Index 4 is pcall's status and index 5 its error message.
        Assert.Equal(false, values[4]);
        Assert.Contains("not open to scripts", (string)values[5]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// The counterpart of the escape table: tightening the sandbox must not take these away.
    /// </summary>
    [Fact]
    public void WhatScriptsKeep_StillWorks()
    {
        // load is given source text here, which is accepted, while the table expects precompiled
        // chunks to be refused. f(1) computes 20 + 1, and a traceback begins with the message
        // passed in, so its first four characters are "here".
        var values = _fixture.Run("""
            local ok = type(os.clock()) == "number" and type(os.time()) == "number" and os.date("%Y") ~= nil
            local f = load("return 20 + ...")
            return ok, f(1), debug.traceback("here"):sub(1, 4), require("cjson").encode({ 1 })
            """, 4);

        Assert.Equal(true, values[0]);
        Assert.Equal(21L, values[1]);
        Assert.Equal("here", values[2]);
        Assert.Equal("[1]", values[3]);
    }
}
