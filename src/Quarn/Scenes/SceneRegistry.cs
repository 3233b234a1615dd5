namespace Quarn.Scenes;

/// <summary>The engine's scenes: the active one and the one whose objects survive scene changes.</summary>
internal sealed class SceneRegistry
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    public SceneRegistry()
    {
        Active = new Scene("Untitled");
        Persistent = new Scene(PersistentSceneName);
    }

    public Scene Active { get; private set; }

    public Scene Persistent { get; }

    public IEnumerable<Scene> Loaded
    {
        get
        {
            yield return Active;
            yield return Persistent;
        }
    }

    /// <summary>Destroys the active scene's objects and makes a new, empty active scene.</summary>
    public Scene Replace(string name)
    {
        var old = Active;
        foreach (var root in old.GetRootGameObjects())
        {
            root.DestroyNow();
        }
        old.IsLoaded = false;
        Active = new Scene(name);
        return Active;
    }

    public void DestroyAll()
    {
        foreach (var scene in Loaded.ToArray())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                root.DestroyNow();
            }
        }
    }
}
