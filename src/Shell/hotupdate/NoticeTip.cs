using System.Collections;
using Quarn;
using Quarn.UI.Widgets;

/// <summary>
/// The modal dialog of the update flow and the scripts: a title, a text and one or two buttons.
/// Without a view (<see cref="UIGameObject"/>) every prompt is logged and skipped, so a flow
/// waiting for the answer goes on at once. Main thread only.
/// </summary>
public sealed class NoticeTip : MonoSingleton<NoticeTip>
{
    public const string TitlePath = "_Root/_Text_Title";
    public const string ContentPath = "_Root/_Content/_Text_Content";
    public const string ButtonOnePath = "_Root/_GroupButton/_Button_Select1";
    public const string ButtonTwoPath = "_Root/_GroupButton/_Button_Select2";
    public const string ButtonOneTextPath = ButtonOnePath + "/_Text_Select1";
    public const string ButtonTwoTextPath = ButtonTwoPath + "/_Text_Select2";
    public const string PitchOnPath = "_Root/_Content/_PitchOn";

    /// <summary>Index of the last pressed button (0 first, 1 second); -1 while a shown dialog waits for an answer.</summary>
    public static int LastClickIndex;

    public GameObject? go;
    public Text? titleText;
    public Text? noticeText;
    public Text? buttonOneText;
    public Text? buttonTwoText;
    public Button? buttonOne;
    public GameObject? buttonOneGo;
    public Button? buttonTwo;
    public GameObject? buttonTwoGo;
    public GameObject? oPitchOn;

    /// <summary>Whether the dialog is meant to be visible.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Raised after a prompt is put up (for hosts that answer prompts themselves).</summary>
    public static event Action<NoticeTip>? Shown;

    /// <summary>The dialog's view; writing another object finds its parts, writing the same one does nothing.</summary>
    public GameObject? UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(go, value))
                return;
            go = value;
            InitGo(value);
        }
    }

    public float progress => 0f;

    public bool isDone => go != null && LastClickIndex != -1;

    /// <summary>The title of the prompt shown last (for logs and hosts).</summary>
    public string Title => titleText?.Value ?? "";

    /// <summary>The text of the prompt shown last.</summary>
    public string Content => noticeText?.Value ?? "";

    public void InitGo(GameObject? view)
    {
        if (view == null)
            return;
        var root = view.Transform;
        titleText = root.Find(TitlePath)?.GameObject.GetComponent<Text>();
        noticeText = root.Find(ContentPath)?.GameObject.GetComponent<Text>();
        buttonOneText = root.Find(ButtonOneTextPath)?.GameObject.GetComponent<Text>();
        buttonTwoText = root.Find(ButtonTwoTextPath)?.GameObject.GetComponent<Text>();
        buttonOneGo = root.Find(ButtonOnePath)?.GameObject;
        buttonTwoGo = root.Find(ButtonTwoPath)?.GameObject;
        buttonOne = buttonOneGo?.GetComponent<Button>();
        buttonTwo = buttonTwoGo?.GetComponent<Button>();
        oPitchOn = root.Find(PitchOnPath)?.GameObject;
        oPitchOn?.SetActive(false);
        ResetView(IsShowing);
    }

    public void ResetView(bool isShow)
    {
        IsShowing = isShow;
        if (isShow)
            LastClickIndex = -1;
        if (go == null)
            return;
        go.SetActive(isShow);
        buttonOneGo?.SetActive(false);
        buttonTwoGo?.SetActive(false);
        buttonOne?.OnClick.RemoveAllListeners();
        buttonTwo?.OnClick.RemoveAllListeners();
    }

    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback)
    {
        if (!HasView())
            return;
        ResetView(true);
        buttonOneGo?.SetActive(true);
        SetText(titleText, title);
        SetText(noticeText, content);
        SetText(buttonOneText, btnText);
        Bind(buttonOne, 0, callback);
        Logger.Log("lqt;NoticeTip;{0};{1}", title, content);
        Shown?.Invoke(this);
    }

    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
    {
        if (!HasView())
            return;
        ResetView(true);
        buttonOneGo?.SetActive(true);
        buttonTwoGo?.SetActive(true);
        SetText(titleText, title);
        SetText(noticeText, content);
        SetText(buttonOneText, btnText1);
        SetText(buttonTwoText, btnText2);
        Bind(buttonOne, 0, callback1);
        Bind(buttonTwo, 1, callback2);
        Logger.Log("lqt;NoticeTip;{0};{1}", title, content);
        Shown?.Invoke(this);
    }

    /// <summary>Hides the view only: the answer state stays as it is.</summary>
    public void HideTip() => go?.SetActive(false);

    /// <summary>Ends on the first frame on which a button has been pressed (at once when no dialog waits).</summary>
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1)
            yield return null;
    }

    public override void Dispose()
    {
        if (go != null)
            Destroy(go);
        go = null;
        base.Dispose();
    }

    private bool HasView()
    {
        if (go != null)
            return true;
        Logger.LogError("You should set UIGameObject first!");
        return false;
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }

    private void Bind(Button? button, int index, Action? callback) => button?.OnClick.AddListener(() =>
    {
        try
        {
            callback?.Invoke();
        }
        finally
        {
            // A failing callback (a script error) must not leave a modal dialog that no tap can close.
            LastClickIndex = index;
            ResetView(false);
        }
    });
}
