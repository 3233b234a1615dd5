/*
 * Loads the two launch templates and places a stretched copy of each on the launch layer. With hot
 * update on, StartUp runs InitLaunchPrefab, waits a frame, then runs InitNoticeTipPrefab. A
 * template that stays null is logged and ends only its own step.
 */
using System.Collections;
using System.Numerics;
using Quarn;
using Quarn.Templates;

// The launch screen and the notice dialog, put under "UIRoot/LuanchLayer" of the first scene.
public sealed partial class GameLaunch
{
    /// <summary>
    /// Looked up by this exact spelling, so it must match the scene's object names.
    /// </summary>
    public const string LaunchLayerPath = "UIRoot/LuanchLayer";

    public GameObject InstantiateGameObject(Template template)
    {
        Logger.Log("lqt;InstantiateGameObject;1");
        var layer = GameObject.Find(LaunchLayerPath);
        var copy = template.Instantiate(layer);
        Logger.Log("lqt;InstantiateGameObject;2");
        Screens.StretchOverParent(copy);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        return copy;
    }

    public IEnumerator InitLaunchPrefab()
    {
        Logger.Log("lqt;InitLaunchPrefab;1");
        yield return Bundles.LoadTemplate(launchPrefabPath, template => launchPrefab = template);
        Logger.Log("lqt;InitLaunchPrefab;launchPrefab={0}", launchPrefab);
        if (launchPrefab == null)
        {
            Logger.LogError("lqt;InitLaunchPrefab : " + launchPrefabPath);
            // m_AssetbundleUpdater stays unset, so StartUp skips the update check.
            yield break;
        }
        var copy = InstantiateGameObject(launchPrefab);
        Screens.AdaptToNotch(copy);
        Logger.Log("lqt;InitLaunchPrefab;22");
        m_AssetbundleUpdater = Screens.AttachUpdater(copy);
        Logger.Log("lqt;InitLaunchPrefab;updater={0}", m_AssetbundleUpdater);
    }

    public IEnumerator InitNoticeTipPrefab()
    {
        Logger.Log("lqt;InstantiateGameObject;2");
        yield return Bundles.LoadTemplate(noticeTipPrefabPath, template => noticeTipPrefab = template);
        if (noticeTipPrefab == null)
        {
            Logger.LogError("lqt;InitNoticeTipPrefab : " + noticeTipPrefabPath);
            // Without a view, NoticeTip logs each prompt and skips it.
            yield break;
        }
        // Setting the view also hides it, since IsShowing is false until a prompt is shown.
        Screens.SetNoticeTipView(InstantiateGameObject(noticeTipPrefab));
    }
}
