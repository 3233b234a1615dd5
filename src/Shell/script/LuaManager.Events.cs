using Quarn;
using Quarn.Lua;
using Quarn.Scenes;

// The engine-driven side: the frame step, application events, scene loads, quit.
public sealed partial class LuaManager
{
    protected override void Update()
    {
        if (luaEnv is null)
            return;
        luaEnv.Tick();
        if (Time.FrameCount % nMaxFrantCollectGC == 0)
            FullGc();
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        if (luaEnv is not null && HasGameStart)
            SafeDoString("GameMain.OnLevelWasLoaded()");
    }

    protected override void OnApplicationQuit()
    {
        if (luaEnv is not null && HasGameStart)
        {
            SafeDoString("GameMain.OnApplicationQuit()");
            HasGameStart = false;
        }
    }

    protected override void OnApplicationFocus(bool focused) => ApplicationFocus?.Invoke(focused);

    protected override void OnApplicationPause(bool paused) => ApplicationPause?.Invoke(paused);

    // The VM goes with its object (the engine shutting down, DestroySelf): its native state is freed.
    protected override void OnDestroy() => Dispose();

    private void DropSubscribersOf(LuaEnv env)
    {
        ApplicationFocus = WithoutOwnedBy(ApplicationFocus, env);
        ApplicationPause = WithoutOwnedBy(ApplicationPause, env);
        Messenger.RemoveListenersWhere(env.Owns);
    }

    private static Action<bool>? WithoutOwnedBy(Action<bool>? chain, LuaEnv env)
    {
        if (chain is null || !env.Owns(chain))
            return chain;
        Action<bool>? kept = null;
        foreach (var d in Delegate.EnumerateInvocationList(chain))
        {
            if (!env.Owns(d))
                kept += d;
        }
        return kept;
    }
}
