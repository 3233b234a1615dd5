using Quarn;

/// <summary>
/// A scene-behaviour manager with one instance per type. Created on first use under the
/// persistent root "Boot"; survives scene changes. Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>
{
    public const string BootName = "Boot";

    protected static T? mInstance;

    /// <summary>The live instance: the recorded one, else one found in the loaded scenes, else a new one under "Boot".</summary>
    public static T Instance
    {
        get
        {
            if (mInstance != null && IsAlive(mInstance))
                return mInstance;
            var found = GameObject.FindObjectOfType<T>();
            if (found != null)
            {
                mInstance = found;
                return found;
            }
            var go = new GameObject(typeof(T).Name);
            var created = go.AddComponent<T>();
            mInstance = created;
            var boot = GameObject.FindRoot(BootName);
            if (boot == null)
            {
                boot = new GameObject(BootName);
                GameObject.DontDestroyOnLoad(boot);
            }
            go.SetParent(boot);
            return created;
        }
    }

    /// <summary>Whether a live instance exists, without creating one.</summary>
    public static bool HasInstance => mInstance != null && IsAlive(mInstance);

    protected override void Awake()
    {
        if (mInstance == null || !IsAlive(mInstance))
            mInstance = (T)this;
        // Only a root can survive on its own; a manager placed deeper in a scene must not drag
        // its whole tree along. Objects made by Instance are roots at this point.
        if (GameObject.Parent == null)
            GameObject.DontDestroyOnLoad(GameObject);
        Init();
    }

    protected virtual void Init()
    {
    }

    public virtual void Dispose()
    {
    }

    /// <summary>Does nothing; reaching it through <see cref="Instance"/> creates the manager.</summary>
    public void Startup()
    {
    }

    public void DestroySelf()
    {
        Dispose();
        if (ReferenceEquals(mInstance, this))
            mInstance = null;
        Destroy(GameObject);
    }
}
