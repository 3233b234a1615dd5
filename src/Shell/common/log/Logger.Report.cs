using System.Text;
using Quarn.AppServices;

// Error texts added by the scripts, uploaded in batches; at most one upload is in flight.
public static partial class Logger
{
    /// <summary>Pending texts beyond this drop the oldest first, so a missing report address cannot grow memory without end.</summary>
    public const int MaxPendingErrors = 1000;

    public static readonly List<string> m_errorList = [];
    public static volatile bool m_canTakeError = true;
    public static bool m_isInit;
    public static int counter;
    public static readonly StringBuilder sb = new();
    public static readonly HttpClient m_webClient = new() { Timeout = TimeSpan.FromSeconds(30) };

    private static int s_droppedErrors;

    /// <summary>The upload in flight, for callers that must wait for it (tests, shutdown).</summary>
    internal static Task? s_upload;

    public static void AddError(string errorStr)
    {
        if (string.IsNullOrEmpty(errorStr))
            return;
        if (m_errorList.Count >= MaxPendingErrors)
        {
            m_errorList.RemoveAt(0);
            s_droppedErrors++;
        }
        m_errorList.Add(errorStr);
    }

    public static void CheckReportError()
    {
        counter++;
        if (counter % 5 == 0 && m_canTakeError)
        {
            DealWithReportError();
            if (counter > 1000)
                counter = 0;
        }
    }

    public static void DealWithReportError()
    {
        if (s_droppedErrors > 0)
        {
            Log("lqt;ReportError;dropped {0} oldest error texts, the batch was full", s_droppedErrors);
            s_droppedErrors = 0;
        }
        if (m_errorList.Count == 0)
            return;
        // Without an address the batch waits; a later tick sends it once the address exists.
        if (string.IsNullOrEmpty(ReportAddress))
            return;
        m_canTakeError = false;
        counter = 0;
        sb.Clear();
        foreach (var error in m_errorList)
            sb.Append(error).Append(" | \n");
        m_errorList.Clear();
        SendToHttpSvr(sb.ToString());
    }

    public static void SendToHttpSvr(string postData)
    {
        if (string.IsNullOrEmpty(postData))
            return;
        m_isInit = true;
        var address = ReportAddress;
        s_upload = Task.Run(() => UploadAsync(address, postData));
    }

    /// <summary>
    /// The address handed out by the update server, or the deployment setting "report_url"
    /// for builds that never negotiate (hot update off).
    /// </summary>
    internal static string ReportAddress
    {
        get
        {
            var url = URLSetting.REPORT_ERROR_URL;
            return string.IsNullOrEmpty(url) ? AppSettings.Get("report_url", "") : url;
        }
    }

    private static async Task UploadAsync(string address, string body)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            using var reply = await m_webClient.PostAsync(new Uri(address), content).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Not retried: the batch is gone and the next one goes out as usual.
            Log("lqt;ReportError;upload failed: {0}", e.Message);
        }
        finally
        {
            OnUploadStringCompleted();
        }
    }

    private static void OnUploadStringCompleted() => m_canTakeError = true;

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetReport()
    {
        m_errorList.Clear();
        m_canTakeError = true;
        m_isInit = false;
        counter = 0;
        s_droppedErrors = 0;
        s_upload = null;
    }
}
