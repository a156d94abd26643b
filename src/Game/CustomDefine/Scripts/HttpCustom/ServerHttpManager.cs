using System.Collections;
using System.Collections.Frozen;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;

namespace NetWork;

/// <summary>
/// Sends game-server requests over the engine's HTTP client and brings every outcome back as a
/// <see cref="Response"/>. One request per path is in flight at a time (a second one is dropped); each request
/// waits and repeats as it asks (waits in game time), shows its waiting overlay while it runs, and carries the
/// three default headers. Transfer failures, HTTP error statuses and answers that cannot be read are repeated
/// while attempts remain; every server code ends the request. The first instance is the scene singleton
/// <see cref="InstanceComponentBase{T}.Instance"/>; nothing is sent while the money side has no settings.
/// </summary>
public sealed class ServerHttpManager : InstanceComponentBase<ServerHttpManager>
{
    const string Rule = "----------------------------------------------------------------";

    /// <summary>What the game server's requests keep for one run.</summary>
    sealed class RunState
    {
        /// <summary>The paths of the requests in flight.</summary>
        public readonly HashSet<string> UniqueAPIs = new(StringComparer.Ordinal);
        public string GSAPIURL = "";
        public KeyValuePair<string, string>[] Headers = [];
    }

    static RunState Run => EngineRuntime.Current.Service<RunState>();
    static HashSet<string> uniqueAPIs => Run.UniqueAPIs;

    /// <summary>The game server's base: the settings' base URL + "/api".</summary>
    public static string GSAPIURL
    {
        get => EngineRuntime.CurrentOrNull?.Service<RunState>().GSAPIURL ?? "";
        set => Run.GSAPIURL = value;
    }

    static KeyValuePair<string, string>[] headers
    {
        get => Run.Headers;
        set => Run.Headers = value;
    }
    static readonly FrozenSet<string> ignorePopupNoticeAPIs = FrozenSet.Create(StringComparer.Ordinal, "rank/info", "history/match");
    static readonly FrozenSet<string> callbackPopupNoticeAPIs = FrozenSet.Create(StringComparer.Ordinal, "game/start");
    static readonly FrozenSet<string> noHandleResponseAPIs = FrozenSet.Create(StringComparer.Ordinal, "client/report");

    protected override void _Awake()
    {
        headers =
        [
            new("VelmoraVer", EngineVersion()),
            new("AppVer", Device.Info.AppVersion),
            new("AppPlatform", Device.Info.Platform),
        ];
    }

    protected override void Start()
    {
        if (Instance == this) GSAPIURL = BaseUrl();
    }

    public static void Post(HttpRequest task)
    {
        if (task.doWithNoToken && Instance.IsAlive()) Instance._Post(task);
    }

    public static void Get(HttpRequest task)
    {
        if (task.doWithNoToken && Instance.IsAlive()) Instance._Get(task);
    }

    public void _Post(HttpRequest task)
    {
        if (IsUniqued(task)) return;
        StartCoroutine(Request(task));
    }

    public void _Get(HttpRequest task)
    {
        if (IsUniqued(task)) return;
        task.isGet = true;
        StartCoroutine(Request(task));
    }

    /// <summary>True when the path is already in flight; otherwise marks it and gives false.</summary>
    public bool IsUniqued(HttpRequest task) => !uniqueAPIs.Add(task.api);

    /// <summary>Whether a request to that path is in flight (or waiting to repeat).</summary>
    internal static bool IsInFlight(string api) => uniqueAPIs.Contains(api);

    public static void SetDefHeaders(WebRequest request)
    {
        foreach (var (name, value) in headers) request.Headers.Set(name, value);
    }

    public void _SendClientLogError(string _info, bool ta) => DebugLog.LogWarning(_info);

    IEnumerator Request(HttpRequest task)
    {
        if (task.delayReq > 0) yield return new WaitForSeconds(task.delayReq);
        task.repeat--;

        var settings = FunctionDefine.Instance.OrNull();
        if (settings is not { IsConfigured: true })
        {
            FailLocally(task, "the money side has no settings, so nothing is sent");
            yield break;
        }
        if (MoneyServerGate.Wait() is { } ready) yield return ready;
        if (GSAPIURL.Length == 0) GSAPIURL = BaseUrl();

        WebRequest request;
        if (task.isGet)
        {
            request = new WebRequest(GSAPIURL + "/" + task.api + "?" + task.GenGetParams(), WebRequest.Get);
        }
        else
        {
            request = new WebRequest(GSAPIURL + "/" + task.api, WebRequest.Post);
            if (task.useRawData)
            {
                var body = CheckUseEncryptData(task);
                if (body is null)
                {
                    FailLocally(task, "the message body could not be encrypted, so it was not sent");
                    yield break;
                }
                request.Headers.Set("Content-Type", "application/json");
                request.RawBody = body;
            }
            else
            {
                task.SetRequestFields(request);
            }
        }
        request.TimeoutSeconds = task.timeout;
        SetDefHeaders(request);
        request.Send(r => OnRequestFinished(task, r));
        ShowWaittingUI(task);
    }

    /// <summary>The body of a JSON post: plain, or wrapped in the encrypted envelope; null when encrypting failed.</summary>
    static byte[]? CheckUseEncryptData(HttpRequest task)
    {
        var body = task.GenPostByteData();
        var settings = FunctionDefine.Instance.OrNull();
        if (settings is not { isOpenMessageEncrypt: true } || !task.isEncrypt) return body;

        // Both helpers log their own failure; their empty results must not go out as an envelope of nothing.
        var cipher = AESUtils.AESEncrypt(settings.messageEncryptKey, body);
        var encrypted = string.IsNullOrEmpty(cipher) ? "" : HelperFuncs.ZipCompress(cipher);
        if (encrypted.Length == 0) return null;
        var envelope = new JsonObject
        {
            ["encrypted"] = encrypted,
            ["timestamp"] = task.GetParamTimeStamp(),
        };
        envelope["signature"] = task.GenEncryptSignature(envelope);
        return Encoding.UTF8.GetBytes(envelope.ToJsonString(HttpRequest.WireJson));
    }

    /// <summary>A request that never left the device: logged, its path freed, and its caller told once, on the next frame.</summary>
    void FailLocally(HttpRequest task, string why)
    {
        DebugLog.LogError("Quillorant.HTTPRequest not sent: api=【" + task.api + "】, " + why);
        uniqueAPIs.Remove(task.api);
        HideWaittingUI(task);
        var answer = new Response { code = HttpRespCode.Initial, error = "result=" + WebRequestState.Initial + ", error=" + why };
        EngineRuntime.Current.Post(() => Deliver(task, answer));
    }

    void OnRequestFinished(HttpRequest task, WebRequest request)
    {
        HideWaittingUI(task);
        var handled = DoResponse(task, request);
        if (!handled && task.repeat > 0 && task.doWithNoToken && this.IsAlive())
            DoRequest(task);
    }

    void DoRequest(HttpRequest task)
    {
        ShowWaittingUI(task);
        uniqueAPIs.Add(task.api);
        StartCoroutine(RepeatAfterWait(task));
    }

    IEnumerator RepeatAfterWait(HttpRequest task)
    {
        if (task.repeatSpace > 0) yield return new WaitForSeconds(task.repeatSpace);
        yield return Request(task);
    }

    bool DoResponse(HttpRequest task, WebRequest request)
    {
        uniqueAPIs.Remove(task.api);
        if (noHandleResponseAPIs.Contains(task.api)) return true;

        if (request.State != WebRequestState.Finished)
        {
            var error = HTTPHelper.ToRequestErrorString(request);
            DebugLog.LogWarning(" Quillorant.HTTPRequest fail: api=【" + task.api + "】, error=" + error);
            if (task.CallOnceWhenError && task.repeat > 0) return false;
            Deliver(task, new Response { code = TransferCode(request.State), error = error });
            return false;
        }

        var (answer, text) = ReadAnswer(task, request.IsSuccess, request.IsSuccess ? request.Text : "",
            request.IsSuccess ? "" : HTTPHelper.ToHTTPResponseErrorString(request));
        return Dispatch(task, answer, text);
    }

    /// <summary>
    /// The answer of a finished attempt: the typed answer of a 2xx text, or a local code for a text that is
    /// empty, does not decompress or cannot be parsed, or for an HTTP error status. Never throws.
    /// </summary>
    internal static (Response Answer, string Text) ReadAnswer(HttpRequest task, bool success, string body, string httpError)
    {
        if (!success)
            return (new Response { code = HttpRespCode.HttpClientError, error = "[" + task.api + "]: error=" + httpError }, "");

        var text = body;
        if (task.zip && !text.Contains('{')) text = HelperFuncs.ZipDecompress(text) ?? "";
        if (task.needLog >= 1)
            DebugLog.Log(DebugLog.HttpResponse + "【Response " + task.api + "】" + DebugLog.End +
                " \njson text start " + Rule + "\n" + text + "\njson text end " + Rule);
        if (text.Length == 0)
            return (new Response { code = HttpRespCode.UnZipFail, error = "[" + task.api + "]: error=解压 http text 失败" }, text);
        var answer = ResponseParser.ToObjectEx(task.api, text)
            ?? new Response { code = HttpRespCode.SerializeFailEx, error = "[" + task.api + "]" };
        return (answer, text);
    }

    /// <summary>Logs, calls back and decides by the answer's code; true when the request is over.</summary>
    internal bool Dispatch(HttpRequest task, Response answer, string text)
    {
        var api = task.api;
        switch (answer.code)
        {
            case HttpRespCode.Succ:
                Deliver(task, answer);
                return true;
            case HttpRespCode.ServerError:
                DebugLog.LogWarning(Format("服务器错误：code={0} api={1} json={2}", answer.code, api, text));
                Deliver(task, answer);
                return true;
            case HttpRespCode.SignError:
                DebugLog.LogError(Format("签名错误：code={0} api={1} json={2}", answer.code, api, text));
                Deliver(task, answer);
                return true;
            case HttpRespCode.ReLogin or HttpRespCode.Black or HttpRespCode.Frozen or HttpRespCode.CommonErrorCode:
                Deliver(task, answer);
                return true;
            case HttpRespCode.WithdrawCannotBeCancelled or HttpRespCode.ServerStopped or HttpRespCode.LimitLogin or HttpRespCode.NoAccount:
                return true;
            case HttpRespCode.WillStopServer:
                if (callbackPopupNoticeAPIs.Contains(api)) Deliver(task, answer);
                return true;
            case HttpRespCode.SerializeFail or HttpRespCode.UnZipFail or HttpRespCode.HttpClientError:
                DebugLog.LogWarning(answer.Error);
                if (!(task.CallOnceWhenError && task.repeat > 0)) Deliver(task, answer);
                return false;
            case HttpRespCode.SerializeFailEx:
                if (!(task.CallOnceWhenError && task.repeat > 0)) Deliver(task, answer);
                return false;
            default:
                DebugLog.Log(Format("{0} Quillorant.HTTPRequest Success! but srever api={1} code={2} message={3} error={4}{5}\njson text start " +
                    Rule + "\n{6}\njson text end " + Rule, DebugLog.HttpError, api, answer.code, answer.message, answer.error, DebugLog.End, text));
                Deliver(task, answer);
                return true;
        }
    }

    /// <summary>The code of a transfer that ended in <paramref name="state"/>: the state's number negated, Initial as -3.</summary>
    internal static int TransferCode(WebRequestState state) =>
        state == WebRequestState.Initial ? HttpRespCode.Initial : -(int)state;

    static string Format(string format, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    // A caller's handler that throws must not stop the manager: the path is already free and repeats go on.
    static void Deliver(HttpRequest task, Response answer)
    {
        if (task.OnResult is not { } callback) return;
        try { callback(answer); }
        catch (Exception ex) { Log.Exception(ex, "Result handler of game-server request " + task.api); }
    }

    static void ShowWaittingUI(HttpRequest task)
    {
        var overlay = WaittingUI.Instance.OrNull();
        if (overlay is null) return;
        if (task.waitParentEx.IsAlive()) overlay.Show(task.waitParentEx!, task.waitDesc);
        else if (!string.IsNullOrEmpty(task.waitName)) overlay.Show(task.waitName, task.waitParent, task.waitDesc);
    }

    static void HideWaittingUI(HttpRequest task)
    {
        var overlay = WaittingUI.Instance.OrNull();
        if (overlay is null) return;
        if (task.waitParentEx.IsAlive()) overlay.Hide(task.waitParentEx!.SceneObject.Name);
        else if (!string.IsNullOrEmpty(task.waitName)) overlay.Hide(task.waitName);
    }

    static string BaseUrl() => (FunctionDefine.Instance.OrNull()?.payCenterUrl ?? "") + "/api";

    /// <summary>The engine's version text, without the build metadata the SDK appends.</summary>
    static string EngineVersion()
    {
        var assembly = typeof(EngineRuntime).Assembly;
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) v = assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
