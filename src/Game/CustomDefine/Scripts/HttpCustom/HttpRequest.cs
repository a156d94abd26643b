using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;

namespace NetWork;

/// <summary>
/// One request to the game server: the path below the server's "/api", the parameters in the order they were
/// added, how often and how far apart to try, the waiting overlay to show, and the callback that gets the answer.
/// Every request is signed: the pairs sorted by key, written key=value and joined by "&amp;", then the signing key,
/// hashed with SHA-1 and sent as "signature" next to a "timestamp". The first attempt fixes the timestamp, so a
/// repeated attempt carries the same timestamp and signature.
/// Typed requests derive from it, fill in path, parameters and attempt settings, and the caller hands the object to
/// <see cref="Post"/> once; the manager owns it from then on.
/// </summary>
public class HttpRequest
{
    public delegate void delegate_OnResult(Response resp);

    public const string SignatureName = "signature";
    public const int defTimeOut = 15;
    public const int userLoginTimeOut = 30;
    const string TimestampKey = "timestamp";

    /// <summary>What the game server's requests keep for one run.</summary>
    sealed class RunValues
    {
        public string Timezone = "";
        public string CrackCommon = "";
    }

    static RunValues? Run => EngineRuntime.CurrentOrNull?.Service<RunValues>();

    /// <summary>The time zone text as this run worked it out; empty until first asked for. Outside a run nothing is kept.</summary>
    public static string timezone
    {
        get => Run?.Timezone ?? "";
        set { if (Run is { } run) run.Timezone = value; }
    }

    public static string crackCommon
    {
        get => Run?.CrackCommon ?? "";
        set { if (Run is { } run) run.CrackCommon = value; }
    }

    public delegate_OnResult? OnResult;
    /// <summary>Path below the server's base, without a leading "/".</summary>
    public string api = "";
    public bool isGet;
    public string? postContentType;
    /// <summary>Send the parameters as a JSON body instead of form fields.</summary>
    public bool useRawData;
    /// <summary>Seconds of game time to wait before every attempt.</summary>
    public float delayReq;
    /// <summary>Attempts left; the manager lowers it just before each send.</summary>
    public int repeat = 1;
    /// <summary>Seconds of game time to wait before a repeated attempt.</summary>
    public float repeatSpace = 1.0f;
    /// <summary>Call back for failed attempts only once, after the last one.</summary>
    public bool CallOnceWhenError;
    public int failType;
    public string failDesc = "fail";
    public CallbackDef.OnCallBackParams0? OnFailedOK;
    /// <summary>1 or more: signings and answers are logged (never the signed text or the key).</summary>
    public int needLog = 2;
    /// <summary>The parameters; a value is an integer or a text, written culture-invariantly.</summary>
    public List<KeyValuePair<string, object?>> Params;
    /// <summary>An optional binary form part "file".</summary>
    public byte[]? fileData;
    // The signed texts themselves hold the signing key, so they are never kept: only their hashes are.
    /// <summary>The last signature: 40 lower-case hexadecimal digits, sent as "signature".</summary>
    public string? signatured;
    /// <summary>The last signature of the encrypted envelope.</summary>
    public string? encryptSignatured;
    public bool needToken = true;
    /// <summary>Seconds the HTTP client allows the whole request.</summary>
    public int timeout = defTimeOut;
    public bool isUnique = true;
    /// <summary>Gate of sending and repeating.</summary>
    public bool doWithNoToken = true;
    /// <summary>Key of the waiting overlay.</summary>
    public string? waitName;
    public Transform? waitParent;
    /// <summary>When set, the overlay is made under it and keyed by its object's name.</summary>
    public Transform? waitParentEx;
    public string? waitDesc;
    /// <summary>Refresh the timestamp at every build instead of keeping the first one.</summary>
    public bool updateTimestamp;
    /// <summary>The answer may come zlib-compressed in Base64.</summary>
    public bool zip;
    /// <summary>The JSON body wants the encrypted envelope (when the settings switch it on).</summary>
    public bool isEncrypt;

    public long UserId { get; protected set; }

    public HttpRequest(delegate_OnResult? onResult)
    {
        OnResult = onResult;
        Params = [];
    }

    /// <summary>Always empty: no token travels in front of the signed text.</summary>
    public static string Authorization => "";

    /// <summary>The whole-hours part of the local offset from UTC, as decimal text; worked out once.</summary>
    public static string Timezone
    {
        get
        {
            var zone = timezone;
            if (string.IsNullOrEmpty(zone))
            {
                var offset = TimeZoneInfo.Local.GetUtcOffset(DateTime.Now);
                timezone = zone = offset.Hours.ToString(CultureInfo.InvariantCulture);
                DebugLog.Orange("本地时区 => UTC：" + zone);
            }
            return zone;
        }
    }

    public static string crackTimezone => Timezone;

    /// <summary>The local time zone's display name, or the part of it inside the first parentheses.</summary>
    public static string TimezoneOld
    {
        get
        {
            var zone = timezone;
            if (string.IsNullOrEmpty(zone))
            {
                var name = TimeZoneInfo.Local.DisplayName;
                var open = name.IndexOf('(');
                if (open >= 0)
                {
                    name = name[(open + 1)..];
                    var close = name.IndexOf(')');
                    if (close >= 0) name = name[..close];
                }
                timezone = zone = name;
            }
            return zone;
        }
    }

    public void AddParam(string key, object? value) => Params.Add(new KeyValuePair<string, object?>(key, value));

    protected void UseGZipCompress()
    {
        zip = true;
        AddParam("gz_compress", 1);
    }

    protected void UseEncrypt()
    {
        isEncrypt = true;
        useRawData = true;
    }

    protected void AddLoginParams(string distinct_id)
    {
        AddParam("timezone", crackTimezone);
        AddParam("language", crackCommon + SystemLanguageName);
        AddParam("distinct_id", distinct_id);
    }

    public void AddFile(byte[] data) => fileData = data;

    public void SetNotUpdateTimestamp(int value)
    {
        updateTimestamp = false;
        AddParam(TimestampKey, value);
    }

    public void Post() => ServerHttpManager.Post(this);
    public void Get() => ServerHttpManager.Get(this);

    /// <summary>SHA-1 of the UTF-8 text as 40 upper-case hexadecimal digits.</summary>
    public static string Hash(string myStr) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(myStr)));

    /// <summary>Sorts the parameters by key and signs them.</summary>
    public void GenSignature()
    {
        SortParams();
        var signed = new StringBuilder();
        var first = true;
        foreach (var (key, value) in Params)
        {
            var text = ValueText(value);
            if (text is null) continue;
            // A binary "file" part is never signed; a text pair keyed so is, only when it leads.
            if (!first && key == "file") continue;
            if (isGet && key != null && key.Contains("picture", StringComparison.Ordinal))
                text = text.Replace("&", "%26", StringComparison.Ordinal);
            if (!first) signed.Append('&');
            signed.Append(key).Append('=').Append(text);
            first = false;
        }
        if (needToken && Authorization.Length > 0) signed.Insert(0, Authorization);
        signed.Append(SigningKey);
        signatured = Hash(signed.ToString()).ToLowerInvariant();
        signed.Clear();
        if (needLog >= 1) DebugLog.Log(DebugLog.HttpRequest + "【Request " + api + "】" + DebugLog.End);
    }

    /// <summary>The query of a GET, signature first; keys and values percent-encoded (RFC 3986).</summary>
    public string GenGetParams()
    {
        AutoTimestampParam();
        GenSignature();
        var query = new StringBuilder(SignatureName).Append('=').Append(signatured);
        foreach (var (key, value) in Params)
        {
            var text = ValueText(value);
            if (text is null) continue;
            query.Append('&').Append(Uri.EscapeDataString(key ?? "")).Append('=').Append(Uri.EscapeDataString(text));
        }
        return query.ToString();
    }

    /// <summary>Puts the form of a POST into <paramref name="request"/>: the pairs as they stand, the file, then the signature.</summary>
    public void SetRequestFields(WebRequest request)
    {
        AutoTimestampParam();
        var form = request.Form ??= new WebForm();
        foreach (var (key, value) in Params)
        {
            if (string.IsNullOrEmpty(key)) { Log.Error("HttpRequest Formwell 错误 api=" + api + " error:Key=null"); continue; }
            var text = ValueText(value);
            if (text is null) { Log.Error("HttpRequest Formwell 错误 api=" + api + " error:Value=null"); continue; }
            form.AddField(key, text);
        }
        if (fileData != null) form.AddBinaryData("file", fileData);
        GenSignature();
        form.AddField(SignatureName, signatured!);
    }

    /// <summary>The same form as an engine form object, integer values as integer fields.</summary>
    public WebForm GenFormwell()
    {
        AutoTimestampParam();
        var form = new WebForm();
        foreach (var (key, value) in Params)
        {
            if (string.IsNullOrEmpty(key)) { Log.Error("HttpRequest Formwell 错误 api=" + api + " error:Key=null"); continue; }
            if (value is null) { Log.Error("HttpRequest Formwell 错误 api=" + api + " error:Value=null"); continue; }
            switch (value)
            {
                case int i: form.AddField(key, i); break;
                case byte or long or uint or ulong: form.AddField(key, ValueText(value)!); break;
                case string s: form.AddField(key, s); break;
                default: Log.Error("Wrong Formwell Field key=" + key); break;
            }
        }
        if (fileData != null) form.AddBinaryData("file", fileData);
        GenSignature();
        form.AddField(SignatureName, signatured!);
        return form;
    }

    /// <summary>The parameters as a compact JSON object of strings, "signature" last.</summary>
    public string GenPostJsonData()
    {
        AutoTimestampParam();
        var body = new JsonObject();
        foreach (var (key, value) in Params)
        {
            if (string.IsNullOrEmpty(key)) { Log.Error("HttpRequest GenPostData 错误 api=" + api + " error:Key=null"); continue; }
            var text = ValueText(value);
            if (text is null) { Log.Error("HttpRequest GenPostData 错误 api=" + api + " error:Value=null"); continue; }
            body[key] = text;
        }
        GenSignature();
        body.Remove(SignatureName);
        body[SignatureName] = signatured;
        return body.ToJsonString(WireJson);
    }

    public byte[] GenPostByteData() => Encoding.UTF8.GetBytes(GenPostJsonData());

    /// <summary>The signature of an encrypted envelope, over its "encrypted" and "timestamp" members.</summary>
    public string GenEncryptSignature(JsonObject envelope)
    {
        var encrypted = envelope["encrypted"] is JsonValue e && e.TryGetValue<string>(out var s) ? s : "";
        var stamp = envelope["timestamp"] switch
        {
            JsonValue v when v.TryGetValue<long>(out var l) => l.ToString(CultureInfo.InvariantCulture),
            { } other => other.ToJsonString(),
            null => "",
        };
        var signed = new StringBuilder(string.Format(CultureInfo.InvariantCulture, "encrypted={0}&timestamp={1}", encrypted, stamp));
        if (needToken && Authorization.Length > 0) signed.Insert(0, Authorization);
        signed.Append(SigningKey);
        encryptSignatured = Hash(signed.ToString()).ToLowerInvariant();
        signed.Clear();
        if (needLog >= 1) DebugLog.Log(DebugLog.HttpRequest + "【Request " + api + "】EncryptSignature");
        return encryptSignatured;
    }

    /// <summary>The "timestamp" parameter in Unix seconds (64 bits); the time base when there is none yet.</summary>
    public long GetParamTimeStamp()
    {
        foreach (var (key, value) in Params)
        {
            if (key != TimestampKey) continue;
            return value switch
            {
                null => 0,
                long l => l,
                int i => i,
                _ => long.TryParse(ValueText(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0,
            };
        }
        return ServerTimeTool.ServerTimeSpanSecondsInt32;
    }

    void AutoTimestampParam()
    {
        var i = Params.FindIndex(p => p.Key == TimestampKey);
        if (i < 0) Params.Add(new KeyValuePair<string, object?>(TimestampKey, ServerTimeTool.ServerTimeSpanSecondsInt32));
        else if (updateTimestamp) Params[i] = new KeyValuePair<string, object?>(TimestampKey, ServerTimeTool.ServerTimeSpanSecondsInt32);
    }

    // Ordinal and stable: the server sorts the same way, so pairs with equal keys keep the order they were sent in.
    void SortParams()
    {
        if (Params.Count < 2) return;
        var sorted = Params.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
        Params.Clear();
        Params.AddRange(sorted);
    }

    static string SigningKey => FunctionDefine.Instance.OrNull()?.authKey ?? "";

    /// <summary>The wire text of a value: culture-invariant for numbers, texts as they are; null for an absent value.</summary>
    internal static string? ValueText(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    internal static readonly JsonSerializerOptions WireJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The device's system language as one English word ("English", "ChineseSimplified"); "Unknown" when none is set.</summary>
    internal static string SystemLanguageName
    {
        get
        {
            var c = CultureInfo.CurrentUICulture;
            while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture) && !Equals(c, CultureInfo.InvariantCulture)) c = c.Parent;
            if (Equals(c, CultureInfo.InvariantCulture)) return "Unknown";
            return new string(c.EnglishName.Where(char.IsLetter).ToArray());
        }
    }
}
