/*
 * Drives LuaManager through ScriptHarness and checks what its scripts did. The constructor fills
 * the harness's module map, a test may replace entries or change settings, then Load puts the
 * shell in place and OnInit runs the entry module. That module creates the script globals log and
 * note, so Notes() needs OnInit to have run. Restart swaps in a new VM whose log begins again with
 * "main", which is how tests tell old and new VM apart. Errors are read from the shell's captured
 * log, since the manager logs script failures rather than raising them.
 */
using Quarn;
using Quarn.Scenes;

namespace Shell.Tests.Script;

public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// Running this again makes a fresh log table, so Notes() covers just the time since the entry
    /// module last ran in the current VM.
    /// </summary>
    private const string Entry = """
        log = {}
        function note(s) log[#log + 1] = s end
        note("main")
        """;

    /// <summary>
    /// Stop reports twice on purpose: the note lands in the old VM's table and is lost on a
    /// restart, while print goes to the shell's log and can still be read afterwards. Lua's print
    /// puts a tab between its arguments, hence "hotfix\tstop" in the check.
    /// </summary>
    private const string Hotfix = """
        HotfixMain = {}
        function HotfixMain.Start() note("hotfix start") end
        function HotfixMain.Stop() note("hotfix stop") print("hotfix", "stop") end
        """;

    private const string Game = """
        GameMain = {}
        function GameMain.Start() note("game start") end
        function GameMain.OnLevelWasLoaded() note("level") end
        function GameMain.OnApplicationQuit() note("quit") end
        """;

    private readonly ScriptHarness _scripts = new();

    /// <summary>
    /// Keys are dotted module names. They are set here, ahead of Load, so a test can still
    /// overwrite one before it loads.
    /// </summary>
    public LuaManagerTests()
    {
        _scripts.Modules["App.Common.Main"] = Entry;
        _scripts.Modules["Hotfix.HotfixMain"] = Hotfix;
        _scripts.Modules["App.GameMain"] = Game;
    }

    public void Dispose() => _scripts.Dispose();

    private ShellFixture Shell => _scripts.Shell;

    private static LuaManager Lua => ScriptHarness.Lua;

    /// <summary>
    /// Joins the notes in the order they were made, such as "main,hotfix start". It reads the
    /// current VM, and table.concat raises if the entry module has not created log there.
    /// </summary>
    private static string Notes() => (string)ScriptHarness.Eval("return table.concat(log, ',')")!;

    /// <summary>
    /// Keeps just the lines with the Lua prefix, so errors logged by the loader itself under
    /// ErrorPrefix do not upset the counts.
    /// </summary>
    private string[] LuaErrors() => [.. Shell.Log.Errors.Where(e => e.StartsWith(Logger.LuaErrorPrefix, StringComparison.Ordinal))];

    [Fact]
    public void Init_NamesTheBundlesAndSetsTheFrameRate()
    {
        // OnInit is left out here: the VM must already exist after Load, before the entry module
        // has run.
        _scripts.Load();

        Assert.Equal("lua.assetbundle", Lua.AssetbundleName);
        Assert.Equal("config.assetbundle", Lua.ConfigAssetbundleName);
        Assert.Equal(60, Quarn.AppServices.Application.TargetFrameRate);
        Assert.NotNull(Lua.GetLuaEnv());
        Assert.False(Lua.HasGameStart);
    }

    [Theory]
    [InlineData(Quarn.AppServices.RuntimePlatform.IPhonePlayer, true)]
    [InlineData(Quarn.AppServices.RuntimePlatform.Android, false)]
    public void IsIosPlatform_FromScripts_FollowsTheEnginesPlatform(Quarn.AppServices.RuntimePlatform platform, bool expected)
    {
        // The platform is static state, so the finally block restores it even when the assertion
        // throws; otherwise later tests would run on the wrong platform.
        var previous = Quarn.AppServices.Application.Platform;
        Quarn.AppServices.Application.Platform = platform;
        try
        {
            Assert.Equal(expected, ScriptHarness.Eval("return Native.LuaManager.Instance:IsIosPlatform()"));
        }
        finally
        {
            Quarn.AppServices.Application.Platform = previous;
        }
    }

    /// <summary>
    /// Both keys expect the same notes and an empty error log, so how the bundle was stored must
    /// not show in what the scripts do.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    public void OnInit_PlainOrScrambledBundle_RunsTheEntryModuleFromTheAssetCache(byte scrambleKey)
    {
        _scripts.Modules["App.Util.Strings"] = "return { joined = function(a, b) return a .. '+' .. b end }";
        // The Entry literal has no line end after its last statement, so the "\n" separates it
        // from the added call. joined('a', 'b') gives "a+b", which proves that a require inside
        // the entry module also finds its module.
        _scripts.Modules["App.Common.Main"] = Entry + "\nnote(require('App.Util.Strings').joined('a', 'b'))";
        _scripts.Load(scrambleKey);

        Lua.OnInit();

        Assert.Equal("main,a+b", Notes());
        Assert.Empty(Shell.Log.Errors);
    }

    [Fact]
    public void CustomLoader_DottedName_LooksUpThePackagePathAndNamesTheChunk()
    {
        // The error sits on the second line of the module, so the logged position must read
        // App/Broken.lua:2. That shows the chunk carries the path and not the dotted name.
        _scripts.Modules["App.Broken"] = "local x = 1\nerror('broken here')";
        _scripts.Load();
        var name = "App.Common.Main";

        // The name goes in by reference and comes back rewritten: App.Common.Main becomes
        // App/Common/Main.lua, while the return value holds the module's source bytes.
        var bytes = Lua.CustomLoader(ref name);
        Lua.LoadScript("App.Broken");

        Assert.Equal("App/Common/Main.lua", name);
        Assert.Equal(Entry, System.Text.Encoding.UTF8.GetString(bytes!));
        var error = Assert.Single(LuaErrors());
        Assert.StartsWith(Logger.LuaErrorPrefix + "Quarn.Lua exception : App/Broken.lua:2: broken here\n stack traceback:", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null leaves the setting unset, which must keep both features closed. "on" counts as well
    /// as "true", and the middle rows show that neither setting opens the other's feature.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("true", null, true, false)]
    [InlineData(null, "true", false, true)]
    [InlineData("on", "on", true, true)]
    public void Settings_TrustedOpensTheMachine_BytecodeOpensBinaryChunks(string? trusted, string? bytecode, bool machine, bool binary)
    {
        // Settings go in before Load because the VM already exists once Load returns.
        if (trusted is not null)
            Quarn.AppServices.AppSettings.Set(LuaManager.TrustedSetting, trusted);
        if (bytecode is not null)
            Quarn.AppServices.AppSettings.Set(LuaManager.BytecodeSetting, bytecode);
        _scripts.Load();

        // The and chain stops at the first missing item, so a closed machine gives false without
        // indexing anything that is absent.
        Assert.Equal(machine, ScriptHarness.Eval("return io ~= nil and os.execute ~= nil and Native.System.IO.File ~= nil"));
        // string.dump produces a binary chunk. load reports a refused chunk by returning nil
        // instead of raising, so the comparison yields false when binary chunks are closed.
        Assert.Equal(binary, ScriptHarness.Eval("return load(string.dump(function() end)) ~= nil"));
    }

    [Fact]
    public void Restart_AskedByAScript_NewVmRunsAndTheOldOneGoesAfterTheCall()
    {
        _scripts.Load();
        Lua.OnInit();
        var first = Lua.GetLuaEnv()!;

        // The restart is asked for by a chunk the old VM is still running, so that VM has to live
        // until the chunk ends and be disposed by the time SafeDoString returns. The second note
        // goes to the old VM's log, which is why Notes() shows just the new VM's "main".
        Lua.SafeDoString("Native.LuaManager.Instance:Restart() note('old vm still running')");

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, Lua.GetLuaEnv());
        Assert.Equal("main", Notes());
        // Only the stop of a hot fix that never started fails, as in any restart.
        Assert.All(LuaErrors(), e => Assert.Contains("global 'HotfixMain'", e, StringComparison.Ordinal));
    }

    [Fact]
    public void LoadScript_ModuleNotMapped_LogsBothAndTheCallerGoesOn()
    {
        _scripts.Load();
        Lua.OnInit();

        // pcall keeps this failure inside the script. ok and message are globals because locals
        // would end with the chunk, and message is read by a later Eval.
        Lua.SafeDoString("ok, message = pcall(require, 'No.Such.Module') note('after')");
        // No script catches this second failure, so the manager must log it as a Lua error and
        // return normally.
        Lua.LoadScript("No.Such.Module");
        Lua.SafeDoString("note('still running')");

        // The loader turns the dotted name into an asset path: No.Such.Module becomes
        // Lua/No/Such/Module.lua.bytes.
        Assert.Contains(Logger.ErrorPrefix + "MapAssetPath failed : Lua/No/Such/Module.lua.bytes", Shell.Log.Errors);
        Assert.Contains("module 'No.Such.Module' not found", (string)ScriptHarness.Eval("return message")!, StringComparison.Ordinal);
        Assert.Contains(LuaErrors(), e => e.Contains("module 'No.Such.Module' not found", StringComparison.Ordinal));
        Assert.Equal("main,after,still running", Notes());
    }

    [Fact]
    public void CustomLoader_ScriptBundleNotLoaded_AsksForItToBePreloaded()
    {
        _scripts.Load();
        // The module is one the constructor registered, but with the bundles cleared its bytes
        // cannot be had. The loader then returns null and logs the request to preload, not the
        // MapAssetPath error an unmapped name gets.
        AssetBundles.AssetBundleManager.Instance.ClearAllResource();
        var name = "App.GameMain";

        Assert.Null(Lua.CustomLoader(ref name));
        Assert.Contains(Logger.ErrorPrefix + "Load lua script failed : Lua/App/GameMain.lua.bytes, You should preload lua assetbundle first!!!", Shell.Log.Errors);
    }

    /// <summary>
    /// The rows fail at different stages: while compiling, while running, and on reaching for a
    /// native member that does not exist. The second also fixes the name "chunk" that positions in
    /// such code carry.
    /// </summary>
    [Theory]
    [InlineData("function broken(", "<eof>")]
    [InlineData("error('raised')", "[string \"chunk\"]:1: raised")]
    [InlineData("Native.Quarn.GameObject.NoSuchMember()", "NoSuchMember")]
    public void SafeDoString_FailingChunk_LoggedAsScriptErrorNothingRaised(string chunk, string fragment)
    {
        _scripts.Load();

        Lua.SafeDoString(chunk);

        var error = Assert.Single(LuaErrors());
        Assert.StartsWith(Logger.LuaErrorPrefix + "Quarn.Lua exception : ", error, StringComparison.Ordinal);
        Assert.Contains(fragment, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ReloadScript_LoadedModule_RunsItAgain()
    {
        _scripts.Modules["App.Counter"] = "runs = (runs or 0) + 1";
        _scripts.Load();

        // The counter is a global, so it outlives a single run of the module. The first LoadScript
        // makes it 1, the second finds the module loaded and leaves it, and ReloadScript makes it
        // 2.
        Lua.LoadScript("App.Counter");
        Lua.LoadScript("App.Counter");
        Lua.ReloadScript("App.Counter");

        Assert.Equal(2L, ScriptHarness.Eval("return runs"));
    }

    [Fact]
    public void Lifecycle_HotfixGameSceneQuit_EntryFunctionsInOrder()
    {
        _scripts.Load();
        var launcher = new GameObject("Launch");

        Lua.OnInit();
        Lua.StartHotfix(false);
        // Three scenes are created but "level" may appear once: this one comes before StartGame
        // and the last comes after the quit, so neither may reach GameMain.OnLevelWasLoaded.
        SceneManager.CreateScene("BeforeGame");
        Lua.StartGame(launcher);
        SceneManager.CreateScene("Game");
        Shell.Host.Step();
        Shell.Engine.RequestQuit();
        Shell.Host.Step();
        SceneManager.CreateScene("AfterQuit");

        Assert.Equal("main,hotfix start,game start,level,quit", Notes());
        Assert.False(Lua.HasGameStart);
        // The launcher given to StartGame is remembered past the quit and destroyed by this call.
        Lua.DestroyGameLaunch();
        Assert.True(launcher.IsDestroyed);
    }

    [Fact]
    public void Restart_StopsHotfixNewVmEntryAgainAndTheGameWaitsForStartGame()
    {
        _scripts.Load();
        Lua.OnInit();
        Lua.StartHotfix(false);
        // A null launcher is accepted; the game still starts.
        Lua.StartGame(null);
        var first = Lua.GetLuaEnv();

        Lua.Restart();
        // GameMain belonged to the old VM and StartGame has not been called since, so this scene
        // must not add "level".
        SceneManager.CreateScene("AfterRestart");

        Assert.NotSame(first, Lua.GetLuaEnv());
        Assert.False(Lua.HasGameStart);
        Assert.Equal("main", Notes());
        // The note from HotfixMain.Stop went with the old VM, so the printed line is the proof
        // that Stop ran during the restart.
        Assert.Contains(Logger.LogPrefix + "hotfix\tstop", Shell.Log.Lines);
        Lua.StartHotfix(true);
        Assert.Equal("main,hotfix start", Notes());
    }

    [Fact]
    public void Restart_PendingRoutineAndLateCallbacks_DroppedWithoutErrors()
    {
        _scripts.Load();
        Lua.OnInit();
        // Restart calls HotfixMain.Stop. Without a started hot fix that call would log an error
        // and the empty log expected at the end would fail.
        Lua.StartHotfix(false);
        var holder = new CallbackHolder();
        Lua.GetLuaEnv()!.SetGlobal("holder", holder);
        // Sets up three ways for native code to call back into the old VM: a delegate held by a
        // native object, a routine that never finishes, and a listener on a manager event.
        Lua.SafeDoString("""
            holder.Stored = function() note("late") end
            Native.Quarn.Engine.Current:StartRoutine(Native.Quarn.Lua.LuaEnumerator(function()
              while true do note("tick") coroutine.yield(nil) end
            end))
            Native.LuaManager.Instance.ApplicationFocus:Add(function(f) note("focus") end)
            """);
        Shell.Host.Step();

        Lua.Restart();
        // Each way back is now tried: steps for the routine, a direct call for the stored
        // delegate, a focus change for the listener. All must pass without an exception or a
        // logged error.
        Shell.Host.Step(3);
        holder.Stored!();
        Shell.Engine.SetFocus(false);
        Shell.Host.Step();

        Assert.Equal("main", Notes());
        Assert.Empty(Shell.Log.Errors);
    }

    [Fact]
    public void Restart_TenTimes_OldVmsAreReleased()
    {
        // The blank first line of the added literal supplies the line end that Entry lacks.
        // Because the listeners are added by the entry module, every restart adds them afresh in
        // the new VM.
        _scripts.Modules["App.Common.Main"] = Entry + """

            Native.LuaManager.Instance.ApplicationPause:Add(function(p) note("pause") end)
            Native.LuaManager.Instance.ApplicationFocus:Add(function(f) note("focus") end)
            """;
        _scripts.Load();
        Lua.OnInit();
        // Weak references, because a strong one in this list would itself keep the old VMs alive.
        var old = new List<WeakReference>();

        for (var i = 0; i < 10; i++)
        {
            old.Add(RestartKeepingWeakReferenceToTheOldVm());
            Shell.Host.Step();
        }
        Shell.Engine.SetPaused(true);
        Shell.Engine.SetFocus(false);
        Shell.Host.Step();
        // Finalizers run between the two collections, so whatever was held until a finalizer had
        // run can go in the second.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal("main,pause,focus", Notes());
        Assert.DoesNotContain(old, w => w.IsAlive);
    }

    [Fact]
    public void Restart_MessengerKeepsNativeListenersAndOnlyTheNewVmsOnes()
    {
        // The type is entered in the map before CreateDelegate needs it. Being in the entry
        // module, this registration happens again in each new VM.
        _scripts.Modules["App.Common.Main"] = Entry + """

            local M = Native.LuaMessenger
            M.MessageNameTypeMap["Hit"] = Native.LuaHelper.MakeGenericCallbackType({ Native.System.Int32 })
            M.AddListener("Hit", M.CreateDelegate("Hit", function(n) note("hit " .. n) end))
            """;
        _scripts.Load();
        Lua.OnInit();
        var native = 0;
        Messenger.AddListener<int>("Hit", n => native += n);

        Lua.Restart();
        Lua.Restart();
        Messenger.Broadcast("Hit", 2);

        // Three VMs have added a listener by now, the first and one per restart. Two entries means
        // the native listener plus the newest VM's; had the old ones stayed there would be four.
        Assert.Equal(2, Messenger.eventTable["Hit"]!.GetInvocationList().Length);
        Assert.Equal(2, native);
        Assert.Equal("main,hit 2", Notes());
    }

    [Fact]
    public void Update_FullCollectionEvery6000Frames()
    {
        _scripts.Load();
        var before = Lua.FullCollections;

        // Each loop stops one frame past a multiple of 6000, so exactly one collection must fall
        // in each stretch: before + 1 after 6001 frames, before + 2 after 12001.
        while (Time.FrameCount < 6001)
            Shell.Host.Step();
        var afterFirst = Lua.FullCollections;
        while (Time.FrameCount < 12001)
            Shell.Host.Step();

        Assert.Equal(before + 1, afterFirst);
        Assert.Equal(before + 2, Lua.FullCollections);
    }

    [Fact]
    public void Events_WithoutVm_DoNothing()
    {
        _scripts.Load();
        // Disposing leaves the manager usable but without a VM. The calls below must all return
        // quietly; error('x') would show in the log if any VM ran it.
        Lua.Dispose();

        Lua.OnInit();
        Lua.SafeDoString("error('x')");
        Lua.StartHotfix(true);
        Lua.StartGame(null);
        Lua.FullGc();
        SceneManager.CreateScene("NoVm");

        Assert.Null(Lua.GetLuaEnv());
        Assert.False(Lua.HasGameStart);
        Assert.Empty(Shell.Log.Errors);
    }

    // Not inlined: a debug build keeps a caller's temporaries alive to the end of the method.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RestartKeepingWeakReferenceToTheOldVm()
    {
        // The environment is read before Restart replaces it, and it goes straight into the weak
        // reference, so no strong reference leaves this method.
        var weak = new WeakReference(Lua.GetLuaEnv());
        Lua.Restart();
        return weak;
    }

    /// <summary>
    /// Stands for native code that keeps a script function as a delegate and may call it after its
    /// VM is gone.
    /// </summary>
    public sealed class CallbackHolder
    {
        public Action? Stored { get; set; }
    }
}
