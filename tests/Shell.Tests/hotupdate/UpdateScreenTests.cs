/*
 * Checks AssetbundleUpdater on a launch screen, first in isolation and then through the packaged
 * launch scene with its NoticeTip dialog. The isolated tests put pictures and footer into the
 * DontAB folder, add the component to a screen and step the shell until the result shows. The
 * files must be written and the template values set before the component is added, because adding
 * it begins the loading. The scene test uses a package built once and shared through a static
 * Lazy, while xUnit gives each test its own ShellFixture.
 */
using System.Numerics;
using NSGameConfig;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.Scenes;
using Quarn.UI;
using Quarn.UI.Widgets;

namespace Shell.Tests.HotUpdate;

/// <summary>The update screen's pictures, footer and start texts, and the packaged launch templates.</summary>
public sealed class UpdateScreenTests : IDisposable
{
    private static readonly string[] s_pictures = [AssetbundleUpdater.BgPicture, AssetbundleUpdater.LogoPicture, AssetbundleUpdater.SliderBgPicture, AssetbundleUpdater.SliderFillPicture];

    /// <summary>
    /// Built on first use and then reused within the process. The process id in the folder name
    /// keeps test runs going on at the same time apart.
    /// </summary>
    private static readonly Lazy<string> s_package = new(BuildSamplePackage);

    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Worked out on each read, because Application.StreamingAssetsPath is static state that a test
    /// may point at another package.
    /// </summary>
    private static string DontAB => Path.Combine(Application.StreamingAssetsPath, "DontAB");

    // The sample content as the build tool lays it out for a package.
    private static string BuildSamplePackage()
    {
        var output = Path.Combine(Path.GetTempPath(), "shell-tests-update-screen-" + Environment.ProcessId);
        new Shell.Tools.Build.ContentBuilder(new Shell.Tools.Build.BuildOptions(TestContent.Folder, output)).Build();
        return Path.Combine(output, "package");
    }

    /// <summary>The sample's DontAB files in this test's package, but <paramref name="left"/>; the footer as given (none when null).</summary>
    private static void WriteDontAB(string? tipJson, params string[] left)
    {
        // File.Copy without the overwrite flag throws on an existing file, so this can run only
        // once per package folder.
        Directory.CreateDirectory(DontAB);
        foreach (var name in s_pictures.Except(left))
            File.Copy(Path.Combine(TestContent.Folder, "Package", "DontAB", name), Path.Combine(DontAB, name));
        // Null writes no file at all, whereas an empty string writes an empty one; the footer test
        // covers both cases.
        if (tipJson != null)
            File.WriteAllText(Path.Combine(DontAB, AssetbundleUpdater.FooterFile), tipJson);
    }

    private static Sprite TemplateSprite() => Sprite.Create(new Texture2D(2, 2, "template"), new Vector2(0.5f, 0.5f));

    [Fact]
    public void SetImage_PicturesArriveOnTheirImages_OneThatDoesNotKeepsTheTemplatePicture_AllEndOpaque()
    {
        // The logo file is left out so that one of the four loads fails while the others succeed.
        WriteDontAB(null, AssetbundleUpdater.LogoPicture);
        var screen = UpdateViews.LaunchScreen();
        var template = TemplateSprite();
        var tint = new Color(0.5f, 0.6f, 0.7f, 1f);
        var images0 = new List<Image>();
        screen.GetComponentsInChildren(images0, true);
        foreach (var image in images0)
        {
            // Each image gets a known sprite and tint before the component exists, so a later
            // change can only come from the updater.
            image.Sprite = template;
            image.Color = tint;
        }

        var updater = screen.AddComponent<AssetbundleUpdater>();
        Image[] images = [updater.m_oBg!, updater.m_Logo!, updater.m_oSliderBg!, updater.m_oSliderFill!];
        // No frame has been stepped yet: adding the component alone must find the images and hide
        // them by alpha, so the template pictures don't flash up before the loads end.
        Assert.All(images, i => Assert.Equal(0f, i.Color.A));
        Assert.True(_shell.RunUntil(() => images.All(i => i.Color.A == 1f)));

        // Comparing the whole colour shows that only alpha moved, from 1 to 0 and back, with red,
        // green and blue kept. The failed logo becomes visible again too.
        Assert.All(images, i => Assert.Equal(tint, i.Color));
        Assert.Same(template, updater.m_Logo!.Sprite);
        // The template texture is 2 by 2, so this size can only come from the loaded background
        // file.
        Assert.Equal((750, 1334), (updater.m_oBg!.Sprite!.Texture.Width, updater.m_oBg.Sprite.Texture.Height));
        Assert.NotSame(template, updater.m_oSliderBg!.Sprite);
        Assert.NotSame(template, updater.m_oSliderFill!.Sprite);
    }

    /// <summary>
    /// The first two rows are accepted, the second with a leading byte order mark that must be
    /// skipped. The rest keep the template text: a wrong key, a number instead of a string, an
    /// array as root, invalid JSON, an empty file and a missing file.
    /// </summary>
    [Theory]
    [InlineData("""{"CopyRight": "© 2026 漂流港"}""", "© 2026 漂流港")]
    [InlineData("\uFEFF{\"CopyRight\": \"带标记\"}", "带标记")]
    [InlineData("""{"Copy": "x"}""", "模板")]
    [InlineData("""{"CopyRight": 2026}""", "模板")]
    [InlineData("""["CopyRight"]""", "模板")]
    [InlineData("not json", "模板")]
    [InlineData("", "模板")]
    [InlineData(null, "模板")]
    public void Footer_TakesTheCopyRightText_AnythingElseLeavesTheTemplateText(string? tipJson, string footer)
    {
        WriteDontAB(tipJson);
        var screen = UpdateViews.LaunchScreen();
        var tip2 = screen.Transform.Find(AssetbundleUpdater.Tip2Path)!.GameObject.GetComponent<Text>()!;
        tip2.Value = "模板";

        screen.AddComponent<AssetbundleUpdater>();
        // The file read ends in a log line, or an error when the file is missing.
        Assert.True(_shell.RunUntil(() => _shell.Log.Has("uwr.downloadHandler.text:") || _shell.Log.Errors.Count > 0));
        // One more frame, so that the text is compared after the work that follows the log line.
        _shell.Host.Step();

        Assert.Equal(footer, tip2.Value);
    }

    [Fact]
    public void Start_SetsTheStartTextsAndVersionPaths_UpdateEndFillsTheBar()
    {
        WriteDontAB(null);
        var updater = UpdateViews.LaunchScreen().AddComponent<AssetbundleUpdater>();
        // A hidden root and a half-full bar are set before the first frame, so the checks after
        // the step prove that Start itself shows the root and resets the number.
        updater.m_Root!.SetActive(false);
        updater.ShowProgress(0.5f);
        Assert.Equal(0.5f, updater.m_oSlider!.Value);

        _shell.Host.Step();

        Assert.True(updater.m_Root.ActiveSelf);
        Assert.Equal("0%", updater.m_oUpdateNum!.Value);
        Assert.Equal("正在检测资源更新...", updater.m_oUpdateTip!.Value);
        Assert.Equal(Path.Combine(_shell.PersistentBundles, "res_version.bytes"), updater.resVersionPath);
        Assert.Equal(Path.Combine(_shell.PersistentBundles, "notice_version.bytes"), updater.noticeVersionPath);
        Assert.True(_shell.Log.Has("lqt;LogTakeTime;Tag=AssetbundleUpdater;Start;"));

        // 0.4534 is 45.34 percent, shown with one decimal as 45.3%. The start text is a plain 0%
        // without a decimal.
        updater.ShowProgress(0.4534f);
        Assert.Equal("45.3%", updater.m_oUpdateNum.Value);
        updater.UpdateEnd();
        Assert.Equal(("正在准备资源...", "100.0%", 1f), (updater.m_oUpdateTip.Value, updater.m_oUpdateNum.Value, updater.m_oSlider.Value));
    }

    [Fact]
    public void StretchOverParent_AnchorsTheCopyToAllFourEdges()
    {
        var parent = new GameObject("Layer", typeof(RectTransform));
        var copy = new GameObject("Copy", typeof(RectTransform));
        copy.SetParent(parent);
        var rect = (RectTransform)copy.Transform;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(300, 200);
        rect.AnchoredPosition = new Vector2(12, -7);

        // Moving the anchors alone would leave the 300 by 200 size and the (12, -7) shift behind
        // as offsets. Zero offsets on anchors 0 and 1 make the copy exactly as large as its
        // parent.
        new HotUpdateScreens().StretchOverParent(copy);

        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
    }

    [Fact]
    public void SampleLaunch_HotUpdateOn_PutsUpThePackagedScreenAndDialog_WithEveryWidgetAndAClickableButton()
    {
        var package = s_package.Value;
        Application.StreamingAssetsPath = package;
        AppSettings.LoadFile(Path.Combine(package, AppSettings.FileName));
        GameConfig.m_bHotUpdate = true;
        // The check after the screen waits on a server that never answers, so this test sees the screen alone.
        using var silent = new Shell.Testing.LoopbackHttpServer(_ => new Shell.Testing.LoopbackHttpServer.Answer(Stall: true));
        AppSettings.Set("game_host_0", "127.0.0.1:" + silent.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppSettings.Set(AssetbundleUpdater.LocalServerUrlSetting, silent.Url);

        SceneManager.LoadSceneFile(Path.Combine(package, "Scenes", "Launch.scene.json"));
        // The log line marks that the launch has reached the update check, so the screen can be
        // looked up in the scene from here on.
        Assert.True(_shell.RunUntil(() => _shell.Log.Has("Tag=StartCheckUpdate;")));
        var screen = GameObject.Find("UIRoot/LuanchLayer/Launch");
        Assert.NotNull(screen);
        var updater = screen!.GetComponent<AssetbundleUpdater>()!;
        // Footer and pictures load over several frames, so the test waits for both before it looks
        // at errors and widgets.
        Assert.True(_shell.RunUntil(() => updater.m_Tip2!.Value.Contains("版权所有", StringComparison.Ordinal)
            && new[] { updater.m_oBg, updater.m_Logo, updater.m_oSliderBg, updater.m_oSliderFill }.All(i => i!.Color.A == 1f)));

        Assert.True(_shell.Log.Has("Tag=InitPrefab;"));
        Assert.Empty(_shell.Log.Errors);
        Assert.DoesNotContain(_shell.Log.Lines, l => l.StartsWith("Template ", StringComparison.Ordinal));
        Assert.All<object?>([updater.m_Root, updater.m_oVersionNumber, updater.m_oUpdateNum, updater.m_oUpdateTip, updater.m_oSlider, updater.m_oBg, updater.m_Logo,
            updater.m_oSliderBg, updater.m_oSliderFill, updater.m_Tip2], Assert.NotNull);
        Assert.Same(updater.m_oSliderFill!.Transform, updater.m_oSlider!.FillRect);
        Assert.Equal(750, updater.m_oBg!.Sprite!.Texture.Width);
        Assert.Equal("正在检测资源更新...", updater.m_oUpdateTip!.Value);

        var tip = NoticeTip.Instance;
        Assert.Same(GameObject.Find("UIRoot/LuanchLayer/NoticeTip"), tip.UIGameObject);
        Assert.All<object?>([tip.titleText, tip.noticeText, tip.buttonOneText, tip.buttonTwoText, tip.buttonOne, tip.buttonTwo, tip.oPitchOn], Assert.NotNull);
        Assert.False(tip.UIGameObject!.ActiveSelf);

        // Each callback adds its own index, so a list of exactly [1] proves that the second button
        // answered, once, and the first did not.
        var answers = new List<int>();
        tip.ShowTwoButtonTip("更新提示", "有新版本可供更新(文件大小1.2MB)", "确定", "取消", () => answers.Add(0), () => answers.Add(1));
        _shell.Host.Step();
        _shell.Engine.InputFeed.Click(Centre(tip.buttonTwoGo!));
        Assert.True(_shell.RunUntil(() => answers.Count > 0, maxFrames: 10));

        Assert.Equal([1], answers);
        Assert.False(tip.UIGameObject.ActiveSelf);
    }

    private static Vector2 Centre(GameObject go)
    {
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre: (0, 0) and
        // (100, 40) give (50, 20). Two neighbouring corners would give a point on an edge.
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
