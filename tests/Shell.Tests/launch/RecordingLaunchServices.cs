/*
 * Takes the place of the launch's bundle, script and screen services and notes most calls as
 * "frame call" text, so tests can check both order and timing. Steps that are coroutines note
 * themselves, wait one frame and finish, without loading anything. Tests steer the outcome through
 * the templates and the updater they put in beforehand.
 */
using System.Collections;
using Quarn;
using Quarn.AppServices;
using Quarn.Templates;

namespace Shell.Tests.Launch;

/// <summary>Launch services that record what the launch asked for, in order, with the frame.</summary>
internal sealed class RecordingLaunchServices : ILaunchBundles, ILaunchScripts, ILaunchScreens
{
    public List<string> Calls { get; } = [];

    public Dictionary<string, Template> Templates { get; } = [];

    public Behaviour? Updater { get; set; }

    public string AssetbundleName => "lua.assetbundle";

    public string ConfigAssetbundleName => "config.assetbundle";

    public void CleanABTmp() => Record("CleanABTmp");

    public IEnumerator Initialize()
    {
        Record("Initialize");
        yield return null;
    }

    /// <summary>
    /// The resident flag is not part of the record, so setting and clearing look the same in Calls.
    /// </summary>
    public void SetAssetBundleResident(string assetbundleName, bool resident) => Record("Resident " + assetbundleName);

    public IEnumerator LoadAssetBundle(string assetbundleName)
    {
        Record("LoadAssetBundle " + assetbundleName);
        yield return null;
    }

    /// <summary>
    /// As an iterator it records when first advanced, not when called. The answer comes one step
    /// later and is null for a path without a template.
    /// </summary>
    public IEnumerator LoadTemplate(string assetPath, Action<Template?> done)
    {
        Record("LoadTemplate " + assetPath);
        yield return null;
        done(Templates.GetValueOrDefault(assetPath));
    }

    public bool IsReady => true;

    /// <summary>
    /// Reads the real packaged file at once and leaves no record, so version and channel reads do
    /// not appear in Calls.
    /// </summary>
    public IEnumerator ReadPackagedText(string fileName, Action<string?> done)
    {
        done(GameUtility.SafeReadAllText(Path.Combine(Application.StreamingAssetsPath, BuildUtils.AssetBundlesName, fileName)));
        yield break;
    }

    public void Startup() => Record("Startup");

    public void OnInit() => Record("OnInit");

    public void StartHotfix(bool restart) => Record("StartHotfix " + restart);

    public void Restart() => Record("Restart");

    public void StartGame(GameObject launcher) => Record("StartGame " + launcher.Name);

    public void StretchOverParent(GameObject copy) => Record("Stretch " + copy.Name + " under " + copy.Parent?.Name);

    public void AdaptToNotch(GameObject copy) => Record("Notch " + copy.Name);

    public Behaviour? AttachUpdater(GameObject launchScreen)
    {
        Record("AttachUpdater");
        return Updater;
    }

    public void StartCheckUpdate(Behaviour updater) => Record("StartCheckUpdate");

    public void SetNoticeTipView(GameObject view) => Record("NoticeTip " + view.Name);

    public void DestroyNoticeTip() => Record("DestroyNoticeTip");

    /// <summary>
    /// Gives the frame of the first matching call, for example 12 for "12 AttachUpdater", and
    /// throws when the call was never recorded.
    /// </summary>
    public int FrameOf(string call) =>
        int.Parse(Calls.First(c => c.EndsWith(" " + call, StringComparison.Ordinal)).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    private void Record(string call) => Calls.Add(Time.FrameCount + " " + call);
}
