/*
 * Loads a scene from a template over existing objects and checks that ordinary objects are
 * destroyed, while one marked to survive stays findable and is told of the new scene.
 */
using Quarn.Scenes;
using Quarn.Templates;

namespace Quarn.Tests.Scenes;

public class SceneManagerTests : EngineFixture
{
    private sealed class Survivor : Behaviour
    {
        public int ScenesSeen;

        protected override void OnSceneLoaded(Scene scene) => ScenesSeen++;
    }

    [Fact]
    public void LoadScene_OldObjectsGo_SurvivorsStayAndHearSceneLoaded()
    {
        var survivor = new GameObject("Boot").AddComponent<Survivor>();
        // Marked before the load; the otherwise similar "Doomed" object is not, and goes.
        GameObject.DontDestroyOnLoad(survivor.GameObject);
        var doomed = new GameObject("Doomed");
        var scene = SceneManager.LoadScene(Template.Parse("""{"objects":[{"name":"UIRoot","children":[{"name":"LuanchLayer"}]}]}"""), "Launch");

        Assert.True(doomed.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        // Exactly one, so the load notified the survivor once.
        Assert.Equal(1, survivor.ScenesSeen);
        Assert.Equal("Launch", scene.Name);
        // The slash path walks from a root object to its child.
        Assert.NotNull(GameObject.Find("UIRoot/LuanchLayer"));
        Assert.Same(survivor, GameObject.FindObjectOfType<Survivor>());
        Assert.Same(survivor.GameObject, GameObject.FindRoot("Boot"));
    }
}
