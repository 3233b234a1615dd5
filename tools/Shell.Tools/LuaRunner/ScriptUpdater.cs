using Quarn;
using Quarn.Lua;

namespace Shell.Tools.LuaRunner;

/// <summary>
/// Calls the script's global <c>Update(dt, unscaledDt)</c> and <c>LateUpdate()</c> in the frame.
/// A tool script may define, replace or remove them from any of its code, so each is read again
/// right before its call; <c>FixedUpdate</c> is not called. An error or <c>os.exit</c> ends the run.
/// </summary>
internal sealed class ScriptUpdater : LuaFrameDriver
{
    private bool _failed;

    public ScriptUpdater() => ErrorHandler = OnError;

    public LuaScriptRun? Run { get; set; }

    protected override void Update()
    {
        if (!Rebind(LuaFrameHook.Update))
            return;
        base.Update();
        AfterCall();
    }

    protected override void LateUpdate()
    {
        if (!Rebind(LuaFrameHook.LateUpdate))
            return;
        base.LateUpdate();
        AfterCall();
    }

    protected override void FixedUpdate()
    {
    }

    // Only the global about to be called is read again: a frame reads each once, as before the call.
    private bool Rebind(LuaFrameHook hook)
    {
        var run = Run;
        if (run is null || run.Finished)
            return false;
        if (Env != run.Env)
            Bind(run.Env);
        _failed = false;
        return Reread(hook);
    }

    private void AfterCall()
    {
        var run = Run!;
        if (!_failed)
            run.Env.Tick();
        if (run.Finished)
            Engine.Current.RequestQuit();
    }

    private void OnError(LuaFrameHook hook, LuaException e)
    {
        _failed = true;
        Run?.Fail(e);
    }
}
