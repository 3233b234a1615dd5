using Quarn;
using Quarn.Lua;

namespace Shell.Tools.LuaRunner;

/// <summary>Calls the script's global <c>Update(dt, unscaledDt)</c> and <c>LateUpdate()</c> in the frame.</summary>
internal sealed class ScriptUpdater : Behaviour
{
    public LuaScriptRun? Run { get; set; }

    protected override void Update() => Call("Update", env => env.GetGlobal<Action<double, double>>("Update")?.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime));

    protected override void LateUpdate() => Call("LateUpdate", env => env.GetGlobal<Action>("LateUpdate")?.Invoke());

    private void Call(string name, Action<LuaEnv> call)
    {
        var run = Run;
        if (run is null || run.Finished || !run.Env.IsFunction(name))
            return;
        try
        {
            call(run.Env);
            run.Env.Tick();
        }
        catch (LuaException e)
        {
            run.Fail(e);
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException)
        {
            run.Fail(new LuaException(e.Message, e));
        }
        if (run.Finished)
            Engine.Current.RequestQuit();
    }
}
