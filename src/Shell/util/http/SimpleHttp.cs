using System.Collections;
using Quarn;
using Quarn.Networking;

/// <summary>
/// One-shot HTTP requests for scripts. Each request rides on a carrier object of its own that
/// lives only as long as the request: it waits for the transfer in a routine, watches the
/// time-out once per frame and destroys itself as soon as either ends, so exactly one of the
/// two calls the callback.
/// </summary>
public sealed class SimpleHttp : Behaviour
{
    private const string CompleteFailure = "http complete callback got exception ";
    private const string TimeoutFailure = "http timeout callback got exception ";

    /// <summary>The request in flight; null before it starts and after it ended.</summary>
    public HttpInfo? m_info;

    public WebRequest? m_www;

    /// <summary>Real seconds waited so far.</summary>
    public float m_during;

    // The frame the request started in is not counted: most of it passed before the request began.
    private int _startFrame = -1;

    /// <summary>A new carrier on an unnamed object that survives scene loads; every read makes one.</summary>
    public static SimpleHttp newInstance
    {
        get
        {
            var go = new GameObject();
            GameObject.DontDestroyOnLoad(go);
            return go.AddComponent<SimpleHttp>();
        }
    }

    /// <summary>
    /// POSTs <paramref name="byteData"/> with <paramref name="formData"/> as header fields; without
    /// both of them the request is a plain GET of <paramref name="url"/>. A body without a
    /// "Content-Type" field goes as application/octet-stream.
    /// </summary>
    /// <param name="callback">Gets the finished request, disposed right after it returns, or null on time-out.</param>
    /// <exception cref="ArgumentException">The URL is empty or a header field is invalid; no request is made.</exception>
    public static void HttpPost(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut = 10) =>
        Start(HTTP_TYPE.POST, url, formData, byteData, callback, timeOut);

    /// <summary>GETs <paramref name="url"/> with <paramref name="formData"/> as header fields; a body is never sent.</summary>
    /// <param name="callback">Gets the finished request, disposed right after it returns, or null on time-out.</param>
    /// <exception cref="ArgumentException">The URL is empty or a header field is invalid; no request is made.</exception>
    public static void HttpGet(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut = 10) =>
        Start(HTTP_TYPE.GET, url, formData, byteData, callback, timeOut);

    /// <summary>Sends the request on this carrier; null does nothing.</summary>
    /// <exception cref="InvalidOperationException">This carrier already carries a request.</exception>
    /// <exception cref="ArgumentException">The URL is empty or a header field is invalid; the carrier is destroyed.</exception>
    public void StartHttp(HttpInfo? info)
    {
        if (info is null)
            return;
        if (m_www is not null)
            throw new InvalidOperationException("SimpleHttp: this carrier already carries a request.");
        WebRequest request;
        try
        {
            // Made here rather than inside the routine, so a bad URL or header reaches the caller
            // instead of leaving a carrier that waits for nothing.
            request = Create(info);
        }
        catch
        {
            DestroyImmediate(GameObject);
            throw;
        }
        m_info = info;
        m_www = request;
        m_during = 0;
        _startFrame = Time.FrameCount;
        StartRoutine(Transfer(request));
    }

    protected override void Update()
    {
        if (m_info is null || m_www is null || Time.FrameCount == _startFrame)
            return;
        // Real time: a paused game still times out, and a stalled frame counts in full.
        m_during += Time.UnscaledDeltaTime;
        if (m_during >= m_info.timeOut)
            TimeOut(m_info, m_www);
    }

    protected override void OnDestroy()
    {
        // Destroyed from outside (the engine ending, a script): the transfer goes with the carrier.
        m_www?.Dispose();
        m_www = null;
        m_info = null;
    }

    private static void Start(HTTP_TYPE type, string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut) =>
        newInstance.StartHttp(new HttpInfo
        {
            url = url,
            type = type,
            formData = formData,
            byteData = byteData,
            timeOut = timeOut,
            callbackDel = callback,
        });

    private static WebRequest Create(HttpInfo info)
    {
        var post = info.type == HTTP_TYPE.POST;
        // A POST needs both a body and header fields; otherwise it goes out as a plain GET.
        var plainGet = post && (info.byteData is null || info.formData is null);
        var request = post && !plainGet ? WebRequest.Post(info.url, info.byteData!) : WebRequest.Get(info.url);
        try
        {
            request.MaxBodyLength = info.maxBodyLength;
            if (plainGet)
                return request.SendWebRequest();
            // Small script bodies: waiting for "100 Continue" would only add a round trip.
            request.UseHttpContinue = false;
            if (info.formData is not null)
            {
                foreach (var (name, value) in info.formData)
                    request.SetRequestHeader(name, value);
            }
            return request.SendWebRequest();
        }
        catch
        {
            request.Dispose();
            throw;
        }
    }

    // No try/finally here: the carrier is destroyed from inside this step, which disposes the iterator.
    private IEnumerator Transfer(WebRequest request)
    {
        yield return request;
        Complete(request);
    }

    private void Complete(WebRequest request)
    {
        try
        {
            if (m_info?.callbackDel is { } callback)
            {
                callback(request);
                m_info.callbackDel = null;
            }
            m_info = null;
            request.Dispose();
        }
        catch (Exception e)
        {
            var text = CompleteFailure + e.Message + "\n" + e.StackTrace;
            Logger.LogError(text);
            Logger.Log(text);
        }
        finally
        {
            End(request);
        }
    }

    private void TimeOut(HttpInfo info, WebRequest request)
    {
        try
        {
            request.Dispose();
            if (info.callbackDel is { } callback)
            {
                callback(null);
                info.callbackDel = null;
                m_info = null;
            }
        }
        catch (Exception e)
        {
            Logger.LogError(TimeoutFailure + e.Message + "\n" + e.StackTrace);
        }
        finally
        {
            End(request);
        }
    }

    private void End(WebRequest request)
    {
        // Also when the callback raised: nothing reads the request after its callback.
        request.Dispose();
        m_www = null;
        m_info = null;
        DestroyImmediate(GameObject);
    }
}
