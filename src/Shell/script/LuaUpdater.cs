using Quarn.Lua;

/// <summary>
/// The scripts' per-frame calls: "Update" with the frame and unscaled frame times, "LateUpdate"
/// after all updates, "FixedUpdate" with the fixed step. A missing global is not called; an error
/// is logged with its Lua traceback and the next frame calls again.
/// </summary>
public sealed class LuaUpdater : LuaFrameDriver
{
    public LuaUpdater() => ErrorHandler = LogError;

    /// <summary>Binds the three globals of <paramref name="luaEnv"/>.</summary>
    public void OnInit(LuaEnv luaEnv) => Bind(luaEnv);

    /// <summary>Binds the globals of the new VM after a restart.</summary>
    public void Restart(LuaEnv luaEnv) => Bind(luaEnv);

    public void OnDispose() => Unbind();

    private static void LogError(LuaFrameHook hook, LuaException e)
    {
        var label = hook switch
        {
            LuaFrameHook.Update => "luaUpdate err : ",
            LuaFrameHook.LateUpdate => "luaLateUpdate err : ",
            _ => "luaFixedUpdate err : ",
        };
        Logger.LogLuaError(label + e.Message + "\n" + (e.LuaTraceback ?? e.StackTrace));
    }
}
