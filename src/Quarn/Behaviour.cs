/*
 * Drives a component's life from attachment to destruction and decides when its hooks run.
 * `OnAttached` records the hooks and runs or queues creation; `RunCreation` calls `Awake`, then
 * `RefreshEnabledState` registers the behaviour with the engine and calls `OnEnable`. Later
 * changes of `Enabled` or of the hierarchy go through that same method, while `OnDestroyed` does
 * its own teardown. The `Invoke...` methods are the internal entry points for the remaining hooks.
 */
using Quarn.Logging;
using Quarn.Scenes;

namespace Quarn;

/// <summary>
/// A component with per-frame hooks. Hooks are called only when the subclass overrides them;
/// an exception thrown by a hook is logged and the frame goes on.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _started;
    /// <summary>
    /// The state last applied, not the one wanted; comparing the two keeps `OnEnable` and
    /// `OnDisable` strictly alternating.
    /// </summary>
    private bool _enabledActive;

    // Positions in the engine's walk lists (update, late update, fixed update, all).
    internal readonly int[] Slots = [-1, -1, -1, -1];

    internal HookMask Hooks { get; private set; }

    internal bool HasStarted => _started;

    /// <summary>Whether the behaviour runs; a disabled behaviour keeps its routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => _enabledActive;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnSceneLoaded(Scene scene)
    {
    }

    internal void OnAttached(Engine? engine)
    {
        Hooks = HookMasks.Of(GetType());
        // During a creation batch `Awake` is put off through the queue; with no engine, or outside
        // a batch, it runs at once.
        if (engine is { InCreationBatch: true })
        {
            engine.QueueCreation(this);
        }
        else
        {
            RunCreation();
        }
    }

    internal void RunCreation()
    {
        if (_awoken)
        {
            return;
        }
        // Set before the hook, so a nested call cannot run `Awake` twice.
        _awoken = true;
        Guard(Awake);
        // `Awake` may have destroyed this behaviour.
        if (!IsDestroyed)
        {
            RefreshEnabledState();
        }
    }

    internal override void OnHierarchyActiveChanged()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            // An inactive object's routines and pending calls end, as documented for routines.
            StopAllRoutines();
            CancelInvoke();
        }
        RefreshEnabledState();
    }

    private void RefreshEnabledState()
    {
        var shouldRun = _awoken && _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
        if (shouldRun == _enabledActive)
        {
            return;
        }
        var engine = Engine.CurrentOrNull;
        // Updated before the hook runs, because the hook may change the state again: if `OnEnable`
        // sets `Enabled` to false, the nested call sees true here, unregisters and calls
        // `OnDisable`.
        _enabledActive = shouldRun;
        if (shouldRun)
        {
            engine?.Behaviours.Register(this);
            Guard(OnEnable);
        }
        else
        {
            engine?.Behaviours.Unregister(this);
            Guard(OnDisable);
        }
    }

    /// <summary>
    /// Runs `OnDisable` before `OnDestroy`, and only if the behaviour was active. One destroyed
    /// before its `Awake` gets neither hook.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_enabledActive)
        {
            _enabledActive = false;
            Engine.CurrentOrNull?.Behaviours.Unregister(this);
            Guard(OnDisable);
        }
        StopAllRoutines();
        CancelInvoke();
        if (_awoken)
        {
            Guard(OnDestroy);
        }
        base.OnDestroyed();
    }

    /// <summary>
    /// Marks the start first, so a throwing `Start` still counts as started. The exception reaches
    /// the caller, as there is no `Guard` here.
    /// </summary>
    internal void InvokeStart()
    {
        _started = true;
        Start();
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeFixedUpdate() => FixedUpdate();

    /// <summary>
    /// Does nothing unless the mask found in `OnAttached` has this hook's bit; the three methods
    /// below work alike.
    /// </summary>
    internal void InvokeApplicationFocus(bool focused)
    {
        if ((Hooks & HookMask.ApplicationFocus) != 0)
        {
            OnApplicationFocus(focused);
        }
    }

    internal void InvokeApplicationPause(bool paused)
    {
        if ((Hooks & HookMask.ApplicationPause) != 0)
        {
            OnApplicationPause(paused);
        }
    }

    internal void InvokeApplicationQuit()
    {
        if ((Hooks & HookMask.ApplicationQuit) != 0)
        {
            OnApplicationQuit();
        }
    }

    internal void InvokeSceneLoaded(Scene scene)
    {
        if ((Hooks & HookMask.SceneLoaded) != 0)
        {
            OnSceneLoaded(scene);
        }
    }

    /// <summary>
    /// Logs instead of throwing so the caller's remaining steps still happen: a failing `OnDisable`
    /// does not keep `OnDestroyed` from stopping routines.
    /// </summary>
    private static void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
