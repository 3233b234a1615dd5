using Quarn;

/// <summary>
/// A scene-behaviour singleton on a root object of its own; creation is locked per type. One whose
/// object was destroyed (its engine ended) is made again on the next access.
/// </summary>
public class SingletonObject<T> : Behaviour
    where T : SingletonObject<T>
{
    protected static T? _instance;
    protected static readonly object syslock = new();

    public static T Ins
    {
        get
        {
            if (!IsAlive(_instance))
            {
                lock (syslock)
                {
                    if (!IsAlive(_instance))
                    {
                        var go = new GameObject(typeof(T).Name);
                        var created = go.AddComponent<T>();
                        _instance = created;
                        GameObject.DontDestroyOnLoad(go);
                        created.Spawn();
                    }
                }
            }
            return _instance!;
        }
    }

    protected virtual void Spawn()
    {
    }
}
