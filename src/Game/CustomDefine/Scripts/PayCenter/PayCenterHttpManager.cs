using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Engine.Net;
using NetWork;

namespace NetWorkPayC;

/// <summary>
/// Sends gateway requests over HTTP and hands each answer text to the request's callback, exactly once.
/// One request per key (<see cref="PayCenterRequest.UniqueKey"/>) is in flight; a second one is dropped.
/// A transfer that got no HTTP answer is repeated after the request's gap while attempts remain; an HTTP
/// error status is never repeated. Failures reach the caller as the gateway's own error envelope (status 0),
/// so every caller parses one format. The waiting overlay named by the request is shown around each attempt.
/// Everything runs on the main loop.
/// </summary>
public sealed class PayCenterHttpManager : InstanceComponentBase<PayCenterHttpManager>
{
    public const string APIVersion = "v1";
    const string ApiRoot = "/api/" + APIVersion;

    /// <summary>What the gateway's requests keep for one run.</summary>
    sealed class RunState
    {
        /// <summary>The keys in flight, including the gaps between attempts.</summary>
        public readonly HashSet<string> UniqueAPIs = new(StringComparer.Ordinal);
        public string APIURL = "";
    }

    static RunState Run => EngineRuntime.Current.Service<RunState>();
    static HashSet<string> uniqueAPIs => Run.UniqueAPIs;

    /// <summary>The gateway base URL (the charge settings' base URL + "/api/v1").</summary>
    public static string APIURL
    {
        get => EngineRuntime.CurrentOrNull?.Service<RunState>().APIURL ?? "";
        private set => Run.APIURL = value;
    }

    static readonly JsonWriterOptions EnvelopeJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>How many requests are in flight; for tests.</summary>
    internal static int InFlight => uniqueAPIs.Count;

    protected override void _Awake() { }

    protected override void Start() => APIURL = GatewayUrl();

    static string GatewayUrl() => (FunctionDefine.Instance.OrNull()?.payCenterUrl ?? "") + ApiRoot;

    /// <summary>Sends the request as a form post. Without a manager nothing happens; a key in flight drops it.</summary>
    public static void Post(PayCenterRequest task)
    {
        if (Instance.OrNull() is not { } manager) return;
        manager._Post(task);
    }

    /// <summary>Sends the request as a signed GET. Without a manager nothing happens; a key in flight drops it.</summary>
    public static void Get(PayCenterRequest task)
    {
        if (Instance.OrNull() is not { } manager) return;
        manager._Get(task);
    }

    public void _Post(PayCenterRequest task)
    {
        if (!MayStart(task)) return;
        StartCoroutine(Request(task));
    }

    public void _Get(PayCenterRequest task)
    {
        if (!MayStart(task)) return;
        task.isGet = true;
        StartCoroutine(Request(task));
    }

    bool MayStart(PayCenterRequest task)
    {
        if (FunctionDefine.Instance.OrNull() is not { IsConfigured: true })
        {
            // The caller still gets its one answer, a frame later like any other, so its screen takes the failure path.
            var text = "the payment settings are not configured; nothing was sent";
            Log.Error("【PayCenter Quillorant fail " + task.api + "】:" + text);
            if (task.OnResult is { } callback)
                EngineRuntime.Current.Post(() => Deliver(task, callback, ErrorEnvelope(text)));
            return false;
        }
        return !IsUniqued(task);
    }

    /// <summary>True when the request's key is in flight; otherwise marks it as in flight.</summary>
    public bool IsUniqued(PayCenterRequest task) => !uniqueAPIs.Add(task.UniqueKey);

    /// <summary>One attempt: wait, count it, build, send, show the overlay.</summary>
    public IEnumerator Request(PayCenterRequest task)
    {
        if (task.delayRe > 0) yield return new WaitForSeconds(task.delayRe);
        task.repeat--;
        if (MoneyServerGate.Wait() is { } ready) yield return ready;

        if (APIURL.Length == 0) APIURL = GatewayUrl();
        var url = APIURL + "/" + task.api;
        WebRequest request;
        try
        {
            if (task.isGet)
            {
                request = new WebRequest(url + "?" + task.GenGetParams(), WebRequest.Get);
            }
            else
            {
                request = new WebRequest(url, WebRequest.Post);
                if (task.useRawData)
                {
                    request.Headers.Set("Content-Type", "application/json");
                    request.RawBody = task.GenPostByteData();
                }
                else
                {
                    task.SetRequestFields(request);
                }
            }
        }
        catch (Exception ex)
        {
            // A value that cannot be written must still end the request with one answer, and free its key.
            Log.Exception(ex, "【PayCenter Quillorant fail " + task.api + "】");
            uniqueAPIs.Remove(task.UniqueKey);
            task.repeat = 0;
            if (task.OnResult is { } callback) Deliver(task, callback, ErrorEnvelope("the request could not be built: " + ex.Message));
            yield break;
        }
        request.TimeoutSeconds = task.timeout;
        request.Send(r => OnRequestFinished(task, r));
        ShowWaittingUI(task);
    }

    public void OnRequestFinished(PayCenterRequest task, WebRequest request)
    {
        HideWaittingUI(task);
        var handled = DoResponse(task, request);
        if (!handled && task.repeat > 0 && this.IsAlive()) StartCoroutine(DoRequest(task));
    }

    /// <summary>Hands the outcome to the caller; false when the transfer failed, so an attempt left is used.</summary>
    public bool DoResponse(PayCenterRequest task, WebRequest request)
    {
        uniqueAPIs.Remove(task.UniqueKey);
        if (request.State != WebRequestState.Finished)
        {
            var error = HTTPHelper.ToRequestErrorString(request);
            Log.Warning("【PayCenter Quillorant fail " + task.api + "】:" + error);
            if (task.repeat <= 0 && task.OnResult is { } last) Deliver(task, last, ErrorEnvelope(error));
            return false;
        }
        if (request.IsSuccess)
        {
            var text = request.Text;
            Log.Info("<color=purple>【PayCenter Response " + task.api + "】 </color>" + text);
            if (task.OnResult is { } ok) Deliver(task, ok, text);
            return true;
        }
        var httpError = HTTPHelper.ToHTTPResponseErrorString(request);
        if (task.OnResult is { } failed) Deliver(task, failed, ErrorEnvelope(httpError));
        Log.Warning("【PayCenter Quillorant fail " + task.api + "】:" + httpError);
        return true;
    }

    /// <summary>The gap before a repeated attempt; the key stays in flight through it.</summary>
    public IEnumerator DoRequest(PayCenterRequest task)
    {
        ShowWaittingUI(task);
        uniqueAPIs.Add(task.UniqueKey);
        if (task.repeatSpace > 0) yield return new WaitForSeconds(task.repeatSpace);
        yield return Request(task);
    }

    // A caller's fault must not reach the HTTP layer's completion, nor keep the log from saying what happened.
    static void Deliver(PayCenterRequest task, PayCenterRequest.delegate_OnResult callback, string text)
    {
        try { callback(text); }
        catch (Exception ex) { Log.Exception(ex, "PayCenter result handler of " + task.api); }
    }

    public void ShowWaittingUI(PayCenterRequest task)
    {
        if (WaittingUI.Instance.OrNull() is not { } overlay) return;
        if (task.waitParentEx is { } ex) overlay.Show(ex.SceneObject.Name, ex, task.waitDesc);
        else if (!string.IsNullOrEmpty(task.waitName)) overlay.Show(task.waitName, task.waitParent, task.waitDesc);
    }

    public void HideWaittingUI(PayCenterRequest task)
    {
        var key = task.waitParentEx is { } ex ? ex.SceneObject.Name : task.waitName;
        if (string.IsNullOrEmpty(key)) return;
        WaittingUI.Instance.OrNull()?.Hide(key);
    }

    /// <summary>
    /// The gateway's failure envelope around <paramref name="message"/>: {"info":"","status":0,"error":{"error_code":0,"error_msg":...}}.
    /// Written by the JSON writer, so it stays valid JSON whatever the message holds.
    /// </summary>
    public static string ErrorEnvelope(string message)
    {
        // A lone surrogate cannot be written as JSON text; the encoder's round trip turns it into U+FFFD.
        message = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(message ?? ""));
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, EnvelopeJson))
        {
            json.WriteStartObject();
            json.WriteString("info", "");
            json.WriteNumber("status", 0);
            json.WriteStartObject("error");
            json.WriteNumber("error_code", 0);
            json.WriteString("error_msg", message);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
