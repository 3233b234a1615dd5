/*
 * Connects recurring SDK events to the callbacks registered for them. The Set methods fill the
 * slots; a later registration replaces the earlier one, and null switches that event off. Text
 * events go through Fire, and the two integer events follow the same log-then-call order
 * themselves. An event that arrives while its slot is empty is logged and dropped, not kept for
 * later, so registration has to come first.
 */
using System.Globalization;

namespace GameChannel;

// Persistent events: each handler logs and passes the value on unchanged; the slot stays filled.
public sealed partial class ChannelManager
{
    /// <summary>
    /// Both outcomes are replaced together, so passing null for one of them also drops its earlier
    /// callback.
    /// </summary>
    public void SetSwitchCallBack(Action<string> success, Action<string> failure)
    {
        Logger.Log("SetSwitchCallBack");
        onSwitchSucceed = success;
        onSwitchFail = failure;
    }

    public void SetLoginCallBack(Action<string> success, Action<string> failure)
    {
        Logger.Log("SetLoginCallBack");
        onLoginActionSucceed = success;
        onLoginActionFail = failure;
    }

    public void SetPayCallBack(Action<string> success, Action<string> failure)
    {
        Logger.Log("SetPayCallBack");
        onDoPayBySDKSucceed = success;
        onDoPayBySDKFail = failure;
    }

    public void SetLoginOutCallBack(Action<string> success, Action<string> failure)
    {
        Logger.Log("SetLoginOutCallBack");
        onLoginOutSucceed = success;
        onLoginOutFail = failure;
    }

    public void SetUserCenterCallBack(Action<string> success, Action<string> failure)
    {
        Logger.Log("SetUserCenterCallBack");
        onUserCenterSucceed = success;
        onUserCenterFail = failure;
    }

    /// <summary>
    /// There is a single slot and no failure counterpart; the age is delivered as text, so parsing
    /// it is left to the callback.
    /// </summary>
    public void SetGetUserAgeCallBack(Action<string> age)
    {
        Logger.Log("SetGetUserAgeCallBack");
        onGetUserAge = age;
    }

    public void SetLBSDKDownFullResCB(Action<int> result)
    {
        Logger.Log("SetLBSDKDownFullResCB");
        onLBSdkDownFullResCB = result;
    }

    public void SetLBSDKDownloadProportionCB(Action<int> proportion)
    {
        Logger.Log("SetLBSDKDownloadProportionCB");
        onLBSdkDownloadProportionCB = proportion;
    }

    public void OnCSMaterSwitchSuccess(string text) => Fire("OnCSMaterSwitchSuccess:", onSwitchSucceed, text);

    public void OnCSMaterSwitchFail(string text) => Fire("OnCSMaterSwitchFail:", onSwitchFail, text);

    public void OnLoginSuccess(string text) => Fire("OnLoginSuccess:", onLoginActionSucceed, text);

    public void OnLoginFail(string text) => Fire("OnLoginFail:", onLoginActionFail, text);

    public void OnDoPayBySDKSuccess(string text) => Fire("OnDoPayBySDKSuccess:", onDoPayBySDKSucceed, text);

    public void OnDoPayBySDKFail(string text) => Fire("OnDoPayBySDKFail:", onDoPayBySDKFail, text);

    public void OnLoginOutSuccess(string text) => Fire("OnLoginOutSuccess:", onLoginOutSucceed, text);

    public void OnLoginOutFail(string text) => Fire("OnLoginOutFail:", onLoginOutFail, text);

    public void OnUserCenterSuccess(string text) => Fire("OnUserCenterSuccess:", onUserCenterSucceed, text);

    public void OnUserCenterFail(string text) => Fire("OnUserCenterFail:", onUserCenterFail, text);

    public void OnGetUserAge(string text) => Fire("OnGetUserAge:", onGetUserAge, text);

    /// <summary>
    /// Does not use Fire because the slot takes an int: a result of 1 is logged as
    /// "OnLBSDKDownFullResCB:1" and delivered as the number 1.
    /// </summary>
    public void OnLBSDKDownFullResCB(int result)
    {
        Logger.Log("OnLBSDKDownFullResCB:" + result.ToString(CultureInfo.InvariantCulture));
        onLBSdkDownFullResCB?.Invoke(result);
    }

    public void OnLBSDKDownloadProportionCB(int proportion)
    {
        Logger.Log("OnLBSDKDownloadProportionCB:" + proportion.ToString(CultureInfo.InvariantCulture));
        onLBSdkDownloadProportionCB?.Invoke(proportion);
    }

    /// <exception cref="FormatException">The text is not a decimal integer.</exception>
    public void OnCheckUpdate(string kind)
    {
        // Parsed before logging, so text that is no integer throws and leaves no log line. "007"
        // is logged as 7, null converts to 0, and a number beyond the int range throws
        // OverflowException.
        var value = Convert.ToInt32(kind, CultureInfo.InvariantCulture);
        Logger.Log("OnCheckUpdate:" + value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Neither logs nor calls a slot; login results reach the registered callbacks through
    /// OnLoginSuccess and OnLoginFail.
    /// </summary>
    public void OnLogin(string text)
    {
    }

    public void OnLoginOut(string text)
    {
    }

    public void OnSDKPay(string text)
    {
    }

    /// <summary>
    /// Logs first, so the event is on record even if the callback throws. The tag appears only in
    /// the log; the callback gets the bare text, and an exception from it passes to the caller.
    /// </summary>
    private static void Fire(string tag, Action<string>? slot, string text)
    {
        Logger.Log(tag + text);
        slot?.Invoke(text);
    }
}
