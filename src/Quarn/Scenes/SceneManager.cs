using Quarn.Logging;
using Quarn.Templates;

namespace Quarn.Scenes;

/// <summary>Loads scenes: the old scene's objects go, except those that survive scene changes.</summary>
public static class SceneManager
{
    /// <summary>Raised on the main thread after a scene was built and its creation hooks ran.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => Engine.Current.Scenes.Active;

    /// <summary>Replaces the active scene with an empty one of the given name.</summary>
    public static Scene CreateScene(string name) => LoadScene(null, name);

    /// <summary>Replaces the active scene with the objects of <paramref name="sceneTemplate"/>.</summary>
    public static Scene LoadScene(Template? sceneTemplate, string name)
    {
        var engine = Engine.Current;
        var scene = engine.Scenes.Replace(name);
        sceneTemplate?.InstantiateAll(null);
        Log.Info($"Scene loaded: {name}");
        RaiseLoaded(engine, scene);
        return scene;
    }

    /// <summary>Loads a scene file (template JSON whose top level lists the roots).</summary>
    public static Scene LoadSceneFile(string path)
    {
        var json = File.ReadAllText(path);
        var template = Template.Parse(json, path);
        var name = template.SceneName ?? Path.GetFileNameWithoutExtension(path).Replace(".scene", string.Empty, StringComparison.Ordinal);
        return LoadScene(template, name);
    }

    private static void RaiseLoaded(Engine engine, Scene scene)
    {
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        engine.Behaviours.Broadcast(b => b.InvokeSceneLoaded(scene));
    }
}
