namespace Quarn.Lua;

/// <summary>
/// Calls a VM's per-frame Lua globals from the frame: <c>Update(dt, unscaledDt)</c> in the
/// update phase, <c>LateUpdate()</c> after all updates and <c>FixedUpdate(fixedDt)</c> at each
/// fixed step, times in seconds.
/// </summary>
/// <remarks>
/// The globals are read when the driver is bound, not each frame: a script that replaces one
/// later is seen at the next <see cref="Bind"/> (after a VM restart, for instance). A global
/// that is not a function gives no call and no log. A Lua error raised by a call goes to
/// <see cref="ErrorHandler"/> and the next frame calls again. Unbind before disposing the VM.
/// </remarks>
public class LuaFrameDriver : Behaviour
{
    private Action<double, double>? _update;
    private Action? _lateUpdate;
    private Action<double>? _fixedUpdate;

    /// <summary>The VM the driver is bound to; null when unbound.</summary>
    public LuaEnv? Env { get; private set; }

    public bool IsBound => Env is not null;

    /// <summary>Receives the Lua errors of the calls (message and <see cref="LuaException.LuaTraceback"/>).
    /// Without a handler they reach the engine like any behaviour's exception, which logs them.</summary>
    public Action<LuaFrameHook, LuaException>? ErrorHandler { get; set; }

    /// <summary>Reads the three globals of <paramref name="env"/> as callbacks; binding again re-reads them.</summary>
    public void Bind(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        _update = Read<Action<double, double>>(env, nameof(LuaFrameHook.Update));
        _lateUpdate = Read<Action>(env, nameof(LuaFrameHook.LateUpdate));
        _fixedUpdate = Read<Action<double>>(env, nameof(LuaFrameHook.FixedUpdate));
        Env = env;
    }

    /// <summary>Drops the callbacks; nothing is called until the next <see cref="Bind"/>.</summary>
    public void Unbind()
    {
        Env = null;
        _update = null;
        _lateUpdate = null;
        _fixedUpdate = null;
    }

    /// <summary>
    /// Re-reads the global of <paramref name="hook"/> from the bound VM, for a driver whose
    /// script may replace it at any time; false when it is not a function (it is not called then).
    /// </summary>
    /// <exception cref="InvalidOperationException">The driver is unbound.</exception>
    protected bool Reread(LuaFrameHook hook)
    {
        var env = Env ?? throw new InvalidOperationException("The frame driver is not bound to a VM.");
        switch (hook)
        {
            case LuaFrameHook.Update:
                return (_update = Read<Action<double, double>>(env, nameof(LuaFrameHook.Update))) is not null;
            case LuaFrameHook.LateUpdate:
                return (_lateUpdate = Read<Action>(env, nameof(LuaFrameHook.LateUpdate))) is not null;
            case LuaFrameHook.FixedUpdate:
                return (_fixedUpdate = Read<Action<double>>(env, nameof(LuaFrameHook.FixedUpdate))) is not null;
            default:
                throw new ArgumentOutOfRangeException(nameof(hook), hook, null);
        }
    }

    protected override void Update()
    {
        var update = _update;
        if (update is null)
            return;
        try
        {
            update(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        catch (LuaException e) when (ErrorHandler is { } handler)
        {
            handler(LuaFrameHook.Update, e);
        }
    }

    protected override void LateUpdate()
    {
        var lateUpdate = _lateUpdate;
        if (lateUpdate is null)
            return;
        try
        {
            lateUpdate();
        }
        catch (LuaException e) when (ErrorHandler is { } handler)
        {
            handler(LuaFrameHook.LateUpdate, e);
        }
    }

    protected override void FixedUpdate()
    {
        var fixedUpdate = _fixedUpdate;
        if (fixedUpdate is null)
            return;
        try
        {
            fixedUpdate(Time.FixedDeltaTime);
        }
        catch (LuaException e) when (ErrorHandler is { } handler)
        {
            handler(LuaFrameHook.FixedUpdate, e);
        }
    }

    protected override void OnDestroy() => Unbind();

    private static T? Read<T>(LuaEnv env, string name)
        where T : Delegate =>
        env.IsFunction(name) ? env.GetGlobal<T>(name) : null;
}
