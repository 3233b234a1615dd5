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
        ApplicationFocus = DelegateChain.Without(ApplicationFocus, env.Owns);
        ApplicationPause = DelegateChain.Without(ApplicationPause, env.Owns);
        Messenger.RemoveListenersWhere(env.Owns);
    }
}
