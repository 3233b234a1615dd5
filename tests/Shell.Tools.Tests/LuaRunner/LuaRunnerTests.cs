using System.Text;
using Shell.Tools.LuaRunner;

namespace Shell.Tools.Tests.LuaRunner;

// --cwd changes the process's working directory: nothing else may run meanwhile.
[CollectionDefinition(nameof(LuaRunnerTests), DisableParallelization = true)]
public sealed class LuaRunnerCollection
{
}

[Collection(nameof(LuaRunnerTests))]
public sealed class LuaRunnerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "luarun-" + Guid.NewGuid().ToString("N"));

    public LuaRunnerTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string code)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
        return path;
    }

    private static (int Code, string Out, string Err) Run(LuaRunOptions options)
    {
        using var stdout = new MemoryStream();
        using var stderr = new StringWriter();
        var code = Shell.Tools.LuaRunner.LuaRunner.Run(options, stdout, stderr);
        return (code, Encoding.UTF8.GetString(stdout.ToArray()), stderr.ToString());
    }

    [Fact]
    public void Arg_AsStandaloneInterpreter()
    {
        var file = Write("args.lua", "#!/usr/bin/env lua\nprint(arg[0] ~= nil, arg[1], arg[2], #arg, select('#', ...), (...))");
        var (code, output, _) = Run(new LuaRunOptions { File = file, Args = ["one", "-x"] });
        Assert.Equal(0, code);
        Assert.Equal("true\tone\t-x\t2\t2\tone\n", output);
    }

    [Theory]
    [InlineData("os.exit(3)", 3)]
    [InlineData("os.exit(true)", 0)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("os.exit()", 0)]
    [InlineData("pcall(os.exit, 5) print('not reached?')", 5)]
    [InlineData("error('boom')", 1)]
    [InlineData("print('fine')", 0)]
    public void ExitCode_FromScript(string code, int expected)
    {
        var file = Write("exit.lua", code);
        Assert.Equal(expected, Run(new LuaRunOptions { File = file }).Code);
    }

    [Theory]
    [InlineData("pcall(os.exit, 5) print('not reached')", 5)]
    [InlineData("for i = 1, 3 do pcall(os.exit, 6 + i) end print('not reached')", 7)]
    [InlineData("coroutine.resume(coroutine.create(function() os.exit(4) end)) print('not reached')", 4)]
    [InlineData("local ok = pcall(function() pcall(os.exit, 2) print('not reached') end) print('not reached')", 2)]
    public void Exit_CaughtByPcallOrInACoroutine_StillEndsTheRun(string code, int expected)
    {
        var file = Write("exit.lua", code);
        var (exit, output, _) = Run(new LuaRunOptions { File = file });
        Assert.Equal(expected, exit);
        Assert.Equal("", output);
    }

    [Fact]
    public void Error_ReportedOnStderrWithTraceback()
    {
        var file = Write("bad.lua", "local function f() error('broken here') end\nf()");
        var (code, _, err) = Run(new LuaRunOptions { File = file });
        Assert.Equal(1, code);
        Assert.Contains("broken here", err);
        Assert.Contains("stack traceback:", err);
    }

    [Fact]
    public void PathAndCwd_Applied()
    {
        Write("lib/util.lua", "return { name = 'util' }");
        Write("work/data.txt", "payload");
        var file = Write("main.lua", "local u = require 'util' local f = assert(io.open('data.txt')) print(u.name, f:read('a')) f:close()");
        var (code, output, err) = Run(new LuaRunOptions
        {
            File = file,
            PackagePath = Path.Combine(_dir, "lib", "?.lua") + ";;",
            WorkingDirectory = Path.Combine(_dir, "work"),
        });
        Assert.True(code == 0, err);
        Assert.Equal("util\tpayload\n", output);
    }

    [Fact]
    public void Update_StepsFramesUntilExit()
    {
        var file = Write("frames.lua", """
            local n = 0
            function Update(dt, unscaled)
              n = n + 1
              assert(dt > 0 and unscaled > 0)
              if n == 5 then
                print('frames', n, Native.Quarn.Time.FrameCount)
                os.exit(9)
              end
            end
            """);
        var (code, output, err) = Run(new LuaRunOptions { File = file, MaxFrames = 100 });
        Assert.True(code == 9, err);
        Assert.Equal("frames\t5\t5\n", output);
    }

    [Fact]
    public void Update_RemovedGlobal_EndsRunWithZero()
    {
        var file = Write("stop.lua", "local n = 0 function Update() n = n + 1 if n == 2 then Update = nil print('done') end end");
        var (code, output, _) = Run(new LuaRunOptions { File = file, MaxFrames = 100 });
        Assert.Equal((0, "done\n"), (code, output));
    }

    [Theory]
    // Update defines LateUpdate: it runs in that same frame.
    [InlineData("local n = 0 function Update() n = n + 1 if n == 2 then function LateUpdate() print('late', n) os.exit(0) end end end", "late\t2\n")]
    // Update removes LateUpdate: that frame has none.
    [InlineData("local n = 0 function LateUpdate() print('late', n) end function Update() n = n + 1 if n == 2 then LateUpdate = nil elseif n == 3 then os.exit(0) end end", "late\t1\n")]
    // Update replaces itself: the new one runs from the next frame.
    [InlineData("function Update() Update = function() print('second', Native.Quarn.Time.FrameCount) os.exit(0) end end", "second\t2\n")]
    // The tool steps frames, not fixed steps: FixedUpdate is not called.
    [InlineData("local n = 0 function FixedUpdate() print('fixed') end function Update() n = n + 1 if n == 3 then os.exit(0) end end", "")]
    public void FrameGlobals_ChangedWhileRunning_CalledAsTheyAreAtEachCall(string code, string expected)
    {
        var file = Write("change.lua", code);
        var (exit, output, err) = Run(new LuaRunOptions { File = file, MaxFrames = 100 });
        Assert.True(exit == 0, err);
        Assert.Equal(expected, output);
    }

    [Fact]
    public void Update_Error_EndsRunWithOne()
    {
        var file = Write("fail.lua", "function Update() error('frame failed') end");
        var (code, _, err) = Run(new LuaRunOptions { File = file, MaxFrames = 100 });
        Assert.Equal(1, code);
        Assert.Contains("frame failed", err);
    }

    [Fact]
    public void Routine_LuaFunctionAwaitedByEngine()
    {
        var file = Write("routine.lua", """
            local steps = {}
            local engine = Native.Quarn.Engine.Current
            engine:StartRoutine(Native.Quarn.Lua.LuaEnumerator(function(tag)
              steps[#steps + 1] = tag .. Native.Quarn.Time.FrameCount
              coroutine.yield(nil)
              steps[#steps + 1] = tag .. Native.Quarn.Time.FrameCount
              coroutine.yield(Native.Quarn.WaitForSeconds(0.05))
              steps[#steps + 1] = tag .. Native.Quarn.Time.FrameCount
            end, 'r'))
            function Update()
              if #steps == 3 then print(table.concat(steps, ' ')) os.exit(0) end
            end
            """);
        var (code, output, err) = Run(new LuaRunOptions { File = file, MaxFrames = 100 });
        Assert.True(code == 0, err);
        var parts = output.Trim().Split(' ');
        Assert.Equal(3, parts.Length);
        Assert.All(parts, p => Assert.StartsWith("r", p));
    }

    [Fact]
    public void EngineTypes_ReachableUnderNativeQuarn()
    {
        var file = Write("engine.lua", """
            local Q = Native.Quarn
            local go = Q.GameObject('Root')
            local child = Q.GameObject('Child')
            child:SetParent(go)
            print(Q.GameObject.Find('Root/Child') == child, go.Transform.ChildCount, Q.QuarnObject.IsAlive(go))
            """);
        var (code, output, err) = Run(new LuaRunOptions { File = file });
        Assert.True(code == 0, err);
        Assert.Equal("true\t1\ttrue\n", output);
    }

    [Fact]
    public void Command_ParsesOptionsAndPassesScriptArguments()
    {
        Write("lib/m.lua", "return 40");
        var file = Write("cli.lua", "local m = require 'm' os.exit(arg[1] == 'a' and arg[2] == '-x' and #arg == 2 and m + 2 or 1)");
        var code = LuaCommand.Create().Parse([file, "a", "--path", Path.Combine(_dir, "lib", "?.lua"), "-x"]).Invoke();
        Assert.Equal(42, code);
    }

    [Fact]
    public void MissingFile_ReportsAndFails()
    {
        var (code, _, err) = Run(new LuaRunOptions { File = Path.Combine(_dir, "none.lua") });
        Assert.Equal(1, code);
        Assert.Contains("cannot open", err);
    }

    [Fact]
    public void Sandbox_ShellRules_ModulesFromThePathStillLoad()
    {
        Write("lib/util.lua", "return { name = 'util' }");
        var file = Write("main.lua", """
            local u = require 'util'
            print(u.name, io == nil, os.execute == nil, Native.System.IO.File == nil, (pcall(require, '..lib.util')))
            os.exit(7)
            """);
        var (code, output, err) = Run(new LuaRunOptions { File = file, PackagePath = Path.Combine(_dir, "lib", "?.lua"), Sandbox = true });
        Assert.True(code == 7, err);
        Assert.Equal("util\ttrue\ttrue\ttrue\tfalse\n", output);
    }

    [Fact]
    public void FullAccess_StaysTheDefault()
    {
        var file = Write("full.lua", "print(io ~= nil, os.execute ~= nil, Native.System.IO.File ~= nil)");
        var (_, output, _) = Run(new LuaRunOptions { File = file });
        Assert.Equal("true\ttrue\ttrue\n", output);
    }

    [Fact]
    public void EngineLogLines_ShownOnStderr()
    {
        var file = Write("log.lua", "Native.Quarn.Logging.Log.Warning('preferences damaged, starting fresh')");
        var (code, _, err) = Run(new LuaRunOptions { File = file });
        Assert.True(code == 0, err);
        Assert.Contains("[Warning] preferences damaged, starting fresh", err);
    }

    [Fact]
    public void Command_SandboxOption()
    {
        var file = Write("cli.lua", "os.exit(io == nil and 3 or 4)");
        Assert.Equal(3, LuaCommand.Create().Parse(["--sandbox", file]).Invoke());
    }
}
