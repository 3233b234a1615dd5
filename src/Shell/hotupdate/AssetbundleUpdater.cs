using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using App.UI;
using AssetBundles;
using NSGameConfig;
using Quarn;
using Quarn.Assets;
using Quarn.UI.Widgets;

/// <summary>
/// The update screen: the behaviour the launcher attaches to the launch screen. It shows the
/// versions, tips and progress of the hot update and runs the whole flow: the update check
/// (<c>AssetbundleUpdater.Check.cs</c>), the bundle update (<c>.Bundles.cs</c>, <c>.Pump.cs</c>)
/// and the package path (<c>.Package.cs</c>). Main thread only.
/// </summary>
public sealed partial class AssetbundleUpdater : Behaviour
{
    public const string RootPath = "_Root";
    public const string VersionNumberPath = "_Root/_Top/_Text_VersionNumber";
    public const string UpdateNumPath = "_Root/_Text_UpdateNum";
    public const string UpdateTipPath = "_Root/_Text_UpdateTip";
    public const string SliderPath = "_Root/_Slider_UpdatePro";
    public const string BgPath = "Bg";
    public const string LogoPath = "_Root/Image_Logo";
    public const string SliderBgPath = "_Root/_Slider_UpdatePro/Background";
    public const string SliderFillPath = "_Root/_Slider_UpdatePro/Fill Area/Fill";
    public const string Tip2Path = "_Root/Low/Text_Tip2";

    public const string BgPicture = "LoadingBg.jpg";
    public const string LogoPicture = "logo.png";
    public const string SliderBgPicture = "di_denglu_01.png";
    public const string SliderFillPicture = "di_denglu_02.png";
    public const string FooterFile = "Tip.json";
    public const string CopyRightKey = "CopyRight";

    public GameObject? m_Root;
    public Text? m_oVersionNumber;
    public Text? m_oUpdateNum;
    public Text? m_oUpdateTip;
    public Slider? m_oSlider;
    public Image? m_oBg;
    public Image? m_Logo;
    public Image? m_oSliderBg;
    public Image? m_oSliderFill;
    public Text? m_Tip2;

    /// <summary>Milliseconds measured by the start step; the cache-busting value of the server manifest and notice.</summary>
    public double timeStamp;

    public string noticeVersionPath = "";
    public string resVersionPath = "";

    protected override void Awake()
    {
        var root = Transform;
        m_Root = root.Find(RootPath)?.GameObject;
        m_oVersionNumber = Find<Text>(VersionNumberPath);
        m_oUpdateNum = Find<Text>(UpdateNumPath);
        m_oUpdateTip = Find<Text>(UpdateTipPath);
        m_oSlider = Find<Slider>(SliderPath);
        m_oBg = Find<Image>(BgPath);
        m_Logo = Find<Image>(LogoPath);
        m_oSliderBg = Find<Image>(SliderBgPath);
        m_oSliderFill = Find<Image>(SliderFillPath);
        m_Tip2 = Find<Text>(Tip2Path);
        SetSlider(0f);
        if (GameConfig.bUseDownLoadImage)
            SetImage();
        LoadFooter();
    }

    /// <summary>
    /// The screen's pictures from the package's "DontAB" folder. The images stay transparent until
    /// their picture is in, so the template's stand-ins never flash; one that does not arrive keeps
    /// the template's picture, made opaque.
    /// </summary>
    public void SetImage()
    {
        (Image? Image, string File)[] pictures =
        [
            (m_oBg, BgPicture),
            (m_Logo, LogoPicture),
            (m_oSliderBg, SliderBgPicture),
            (m_oSliderFill, SliderFillPicture),
        ];
        foreach (var (image, _) in pictures)
            SetAlpha(image, 0f);
        foreach (var (image, file) in pictures)
            RequestPicture(image, file);
    }

    private static void RequestPicture(Image? image, string file)
    {
        var path = DontABPath(file);
        try
        {
            LoadUtils.GetNetResource(path, typeof(Sprite), "", result =>
            {
                if (result is Sprite sprite && image != null && IsAlive(image))
                    image.Sprite = sprite;
                SetAlpha(image, 1f);
            });
        }
        catch (ArgumentException e)
        {
            // A package path the web cache cannot name: the picture never comes, the image must still show.
            Logger.LogError("AssetbundleUpdater;SetImage;{0}: {1}", path, e.Message);
            SetAlpha(image, 1f);
        }
    }

    /// <summary>The footer line from "Tip.json"; a file that cannot be read or holds no "CopyRight" text leaves the template's.</summary>
    private void LoadFooter()
    {
        var path = DontABPath(FooterFile);
        try
        {
            LoadUtils.LoadFileMustCallBack(path, "", true, text =>
            {
                if (!string.IsNullOrEmpty(text) && ReadCopyRight(text) is { } line && m_Tip2 != null && IsAlive(m_Tip2))
                    m_Tip2.Value = line;
            });
        }
        catch (ArgumentException e)
        {
            Logger.LogError("AssetbundleUpdater;Tip;{0}: {1}", path, e.Message);
        }
    }

    /// <summary>The "CopyRight" string of a JSON object text; null (logged) for anything else.</summary>
    internal static string? ReadCopyRight(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text.TrimStart('\uFEFF'));
        }
        catch (JsonException e)
        {
            Logger.LogError("AssetbundleUpdater;Tip;{0} is not JSON: {1}", FooterFile, e.Message);
            return null;
        }
        if (node is JsonObject obj && obj[CopyRightKey] is JsonValue value && value.GetValueKind() == JsonValueKind.String)
            return value.GetValue<string>();
        Logger.Log("AssetbundleUpdater;Tip;{0} has no \"{1}\" text", FooterFile, CopyRightKey);
        return null;
    }

    private static string DontABPath(string file) => AssetBundleUtility.GetStreamingAssetsFilePath(file, false, AssetBundleConfig.AssetDontAB);

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image == null || !IsAlive(image))
            return;
        var color = image.Color;
        image.Color = color with { A = alpha };
    }

    protected override void Start()
    {
        resVersionPath = Path.Combine(Quarn.AppServices.Application.PersistentDataPath, BuildUtils.AssetBundlesName, BuildUtils.ResVersionFileName);
        noticeVersionPath = Path.Combine(Quarn.AppServices.Application.PersistentDataPath, BuildUtils.AssetBundlesName, BuildUtils.NoticeVersionFileName);
        timeStamp = GameLaunch.LogTakeTime("AssetbundleUpdater;Start");
        SetRootActive(true);
        SetText(m_oUpdateNum, "0%");
        SetText(m_oUpdateTip, "正在检测资源更新...");
    }

    /// <summary>Shows or hides everything but the background.</summary>
    public void SetRootActive(bool bActive) => m_Root?.SetActive(bActive);

    /// <summary>The end state: ready, 100 %, full bar.</summary>
    public void UpdateEnd()
    {
        SetText(m_oUpdateTip, "正在准备资源...");
        SetText(m_oUpdateNum, "100.0%");
        SetSlider(1f);
    }

    /// <summary>The version label: "版本号: " and the version.</summary>
    internal void ShowVersion(string version) => SetText(m_oVersionNumber, "版本号: " + version);

    internal void ShowTip(string tip) => SetText(m_oUpdateTip, tip);

    /// <summary>Progress bar back to 0 and shown.</summary>
    internal void ResetProgress()
    {
        SetSlider(0f);
        m_oSlider?.GameObject.SetActive(true);
    }

    /// <summary>The bar at <paramref name="fraction"/> and the percent text with one decimal ("45.3%").</summary>
    internal void ShowProgress(float fraction)
    {
        SetSlider(fraction);
        SetText(m_oUpdateNum, FormatPercent(fraction));
    }

    /// <summary>A fraction as a percentage with one decimal and no space before the sign, as "{0:P1}" reads in Chinese: 0.453 gives "45.3%".</summary>
    internal static string FormatPercent(float fraction) =>
        (fraction * 100f).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    internal void SetSlider(float value) => m_oSlider?.SetValueWithoutNotify(value);

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }

    private T? Find<T>(string path)
        where T : Component => Transform.Find(path)?.GameObject.GetComponent<T>();
}
