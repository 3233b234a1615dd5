/*
 * Hands the platform side's account, payment, update and resource download reports to the channel
 * manager. Text events go through Forward, while the two download events first turn their value
 * into an int with ToInt, so the log and the manager see the same number. The manager is looked up
 * on each event, and nothing is kept here between events.
 */
using System.Globalization;

namespace GameChannel;

// Account, payment and update events: one log line here, then the manager's own handler.
public sealed partial class AndroidSDKListener
{
    public void OnCSMaterSwitchSuccess(string msg) => Forward("OnCSMaterSwitchSuccess:", msg, Manager.OnCSMaterSwitchSuccess);

    public void OnCSMaterSwitchFail(string msg) => Forward("OnCSMaterSwitchFail:", msg, Manager.OnCSMaterSwitchFail);

    public void OnLoginSuccess(string msg) => Forward("OnLoginSuccess:", msg, Manager.OnLoginSuccess);

    public void OnLoginFail(string msg) => Forward("OnLoginFail:", msg, Manager.OnLoginFail);

    public void OnDoPayBySDKSuccess(string msg) => Forward("OnDoPayBySDKSuccess:", msg, Manager.OnDoPayBySDKSuccess);

    public void OnDoPayBySDKFail(string msg) => Forward("OnDoPayBySDKFail:", msg, Manager.OnDoPayBySDKFail);

    public void OnLoginOutSuccess(string msg) => Forward("OnLoginOutSuccess:", msg, Manager.OnLoginOutSuccess);

    public void OnLoginOutFail(string msg) => Forward("OnLoginOutFail:", msg, Manager.OnLoginOutFail);

    public void OnCheckUpdate(string msg) => Forward("OnCheckUpdate:", msg, Manager.OnCheckUpdate);

    public void OnUserCenterSuccess(string msg) => Forward("OnUserCenterSuccess:", msg, Manager.OnUserCenterSuccess);

    public void OnUserCenterFail(string msg) => Forward("OnUserCenterFail:", msg, Manager.OnUserCenterFail);

    public void OnGetUserAge(string msg) => Forward("OnGetUserAge:", msg, Manager.OnGetUserAge);

    /// <summary>
    /// Carries no payload, so it logs and calls the manager directly instead of going through
    /// Forward.
    /// </summary>
    public void OnQuitGame()
    {
        Logger.Log("OnQuitGame:");
        Manager.OnQuitGame();
    }

    // The side may deliver these two as a number or as its decimal text.
    public void OnLBSDKDownloadProportionCB(object? value)
    {
        var number = ToInt(value);
        Logger.Log("OnLBSDKDownloadProportionCB:" + number.ToString(CultureInfo.InvariantCulture));
        Manager.OnLBSDKDownloadProportionCB(number);
    }

    public void OnLBSDKDownFullResCB(object? value)
    {
        var number = ToInt(value);
        Logger.Log("OnLBSDKDownFullResCB:" + number.ToString(CultureInfo.InvariantCulture));
        Manager.OnLBSDKDownFullResCB(number);
    }

    /// <summary>
    /// Logs before calling the handler, so the event is on record even if the handler throws. A
    /// null message logs as the bare tag and reaches the handler as an empty string.
    /// </summary>
    private static void Forward(string tag, string? msg, Action<string> handler)
    {
        Logger.Log(tag + msg);
        handler(msg ?? "");
    }

    /// <summary>
    /// Arm order matters: decimal text is parsed before the general conversion, as a string is
    /// IConvertible too. "42" gives 42, null gives 0, and a double is rounded with halves going to
    /// the even number, so 2.5 gives 2.
    /// </summary>
    private static int ToInt(object? value) => value switch
    {
        int i => i,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        IConvertible c => Convert.ToInt32(c, CultureInfo.InvariantCulture),
        _ => 0,
    };
}
