using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Engine.Net;

namespace NetWorkPayC;

/// <summary>
/// One request to the payment gateway: the path below the gateway's base URL, the parameters in order, the
/// attempt settings, the waiting-overlay key and the callback that gets the answer text. Every request carries
/// nonce, app_key, app_user_id and a timestamp, and is signed with MD5 over Base64(key) Base64(value) "&amp;"
/// for every pair in key order, followed by the app secret. The typed requests fix path and attempt settings;
/// the screens add their parameters and call <see cref="Post"/> or <see cref="Get"/>.
///
/// Values leave the device in the invariant culture: the gateway reads "4.99", never "4,99".
/// </summary>
public class PayCenterRequest
{
    public delegate void delegate_OnResult(string text);

    public const string SignatureName = "signature";
    public const string nonceChars = "abcdefghijklmnopqrstuvwxyz0123456789";
    public const int defTimeOut = 30;
    public const string WaitNamePrefix = "PayC_";
    const int NonceLength = 16;
    const string TimestampKey = "timestamp";

    /// <summary>The time zone name as this run worked it out.</summary>
    sealed class RunValues
    {
        public string? Timezone;
    }

    public delegate_OnResult? OnResult;
    /// <summary>Path below the gateway base URL, without a leading "/".</summary>
    public string api = "";
    public bool isGet;
    public string? postContentType;
    /// <summary>Send a JSON body instead of form fields.</summary>
    public bool useRawData;
    /// <summary>Seconds of game time to wait before every attempt.</summary>
    public float delayRe;
    /// <summary>Attempts left; one is used just before each send.</summary>
    public int repeat = 1;
    /// <summary>Seconds of game time to wait before a repeated attempt.</summary>
    public float repeatSpace;
    public int failType;
    public string failDesc = "Fail";
    public CallbackDef.OnCallBackParams0? OnFailedOK;
    public List<KeyValuePair<string, object?>> Params = [];
    /// <summary>The last signature made: 32 lower-case hexadecimal digits.</summary>
    public string? signature;
    public bool needToken = true;
    /// <summary>Seconds the HTTP client allows one attempt.</summary>
    public int timeout = defTimeOut;
    public bool isUnique = true;
    string? _waitName;
    public Transform? waitParent;
    /// <summary>When set, the overlay key is its object's name and the overlay is made under it.</summary>
    public Transform? waitParentEx;
    public string? waitDesc;

    public PayCenterRequest(delegate_OnResult? onResult)
    {
        OnResult = onResult;
        var holder = FunctionDefine.Instance.OrNull();
        AddParam("nonce", CreateNoncestr());
        AddParam("app_key", holder?.payCenterAppKey ?? "");
        AddParam("app_user_id", HelperFuncs.GetUserId());
    }

    /// <summary>The overlay key. Whatever is given is stored behind "PayC_", so gateway overlays never share a game-server key.</summary>
    public string? waitName
    {
        get => _waitName;
        set => _waitName = WaitNamePrefix + value;
    }

    /// <summary>
    /// What keeps two requests from being in flight at once. By default the path; an order query adds its
    /// order number, so a query for one order never drops another order's query.
    /// </summary>
    public virtual string UniqueKey => api;

    /// <summary>Appends a pair at the end; no check and no de-duplication.</summary>
    public void AddParam(string key, object? value) => Params.Add(new KeyValuePair<string, object?>(key ?? "", value));

    public void Post() => PayCenterHttpManager.Post(this);
    public void Get() => PayCenterHttpManager.Get(this);

    /// <summary>16 characters of a-z and 0-9 from the cryptographic source: a nonce must not be guessable from earlier ones.</summary>
    public string CreateNoncestr() => RandomNumberGenerator.GetString(nonceChars, NonceLength);

    /// <summary>The text a value travels as: the invariant form of numbers, texts as they are; null for an absent value.</summary>
    public static string? ValueText(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>Sorts the parameters by key and signs them; the signed text itself, which holds the app secret, is never kept.</summary>
    public void GenSignature()
    {
        // Ordinal and stable: the gateway sorts the same way whatever the device's language, and pairs with
        // the same key keep the order they were added in.
        var sorted = Params.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        Params.Clear();
        Params.AddRange(sorted);

        var signed = new StringBuilder();
        foreach (var (key, value) in Params)
        {
            if (ValueText(value) is not { } text) continue;
            signed.Append(HelperFuncs.StringToBase64String(key)).Append(HelperFuncs.StringToBase64String(text)).Append('&');
        }
        signed.Append(FunctionDefine.Instance.OrNull()?.payCenterAppSecret ?? "");
        signature = GetMD5x2(signed.ToString());
        Log.Info("<color=purple>【PayCenterRequest " + api + "】</color>signature=" + signature);
    }

    public static string GetMD5x2(string myString) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(myString)));

    public static string GetMD5X2(string myString) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(myString)));

    public static string Hash(string myStr) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(myStr)));

    public static string Authorization => "";

    /// <summary>The local time zone's display name, cut to the part between "(" and ")" when it has one.</summary>
    public static string Timezone
    {
        get
        {
            var run = EngineRuntime.CurrentOrNull?.Service<RunValues>();
            if (run?.Timezone is { } known) return known;
            var name = TimeZoneInfo.Local.DisplayName;
            int open = name.IndexOf('('), close = name.IndexOf(')');
            if (open >= 0 && close > open) name = name[(open + 1)..close];
            if (run != null) run.Timezone = name;
            return name;
        }
    }

    /// <summary>Every attempt carries the time it was made: the first "timestamp" pair is refreshed in place, or one is appended.</summary>
    void AutoTimestampParam()
    {
        var now = ServerTimeTool.ServerTimeSpanSecondsInt32;
        var i = Params.FindIndex(p => p.Key == TimestampKey);
        var pair = new KeyValuePair<string, object?>(TimestampKey, now);
        if (i >= 0) Params[i] = pair;
        else Params.Add(pair);
    }

    /// <summary>
    /// The query of a signed GET: "signature=" and the signature first, then "&amp;key=value" in key order.
    /// Values are percent-encoded as RFC 3986 data and signed as they are.
    /// </summary>
    public string GenGetParams()
    {
        AutoTimestampParam();
        GenSignature();
        var query = new StringBuilder(SignatureName).Append('=').Append(signature);
        foreach (var (key, value) in Params)
        {
            if (ValueText(value) is not { } text) continue;
            query.Append('&').Append(key).Append('=').Append(Uri.EscapeDataString(text));
        }
        return query.ToString();
    }

    /// <summary>
    /// The form fields of a POST: the pairs in their current order (order of addition on the first attempt,
    /// key order on later ones), then the signature. Pairs without a key or value are left out, with an error line.
    /// </summary>
    public void SetRequestFields(WebRequest request)
    {
        AutoTimestampParam();
        // The gateway reads URL-encoded forms only; the long-value switch to multipart is the game server's.
        var form = new WebForm(longValuesAsMultipart: false);
        foreach (var (key, value) in Params)
        {
            if (string.IsNullOrEmpty(key))
            {
                Log.Error("HttpRequest Formwell 错误 api=" + api + " error:Key=null");
                continue;
            }
            if (ValueText(value) is not { } text)
            {
                Log.Error("HttpRequest Formwell 错误 api=" + api + " error:Value=null");
                continue;
            }
            form.AddField(key, text);
        }
        GenSignature();
        form.AddField(SignatureName, signature!);
        request.Form = form;
    }

    /// <summary>An engine form of the integer and text pairs plus the signature; other value types are left out with an error line.</summary>
    public WebForm GenFormwell()
    {
        AutoTimestampParam();
        var form = new WebForm();
        foreach (var (key, value) in Params)
        {
            switch (value)
            {
                case int or long or uint or ulong or short or ushort or byte or sbyte:
                case string:
                    form.AddField(key, ValueText(value)!);
                    break;
                default:
                    Log.Error("PayCenterRequest Wrong Formwell Field key=" + key);
                    break;
            }
        }
        GenSignature();
        form.AddField(SignatureName, signature!);
        return form;
    }

    static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The parameters as one JSON object in list order, then "signature".</summary>
    public string GenPostJsonData() => Encoding.UTF8.GetString(GenPostByteData());

    public byte[] GenPostByteData()
    {
        AutoTimestampParam();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, JsonOptions))
        {
            json.WriteStartObject();
            foreach (var (key, value) in Params)
            {
                if (string.IsNullOrEmpty(key)) { Log.Error("PayCenterRequest GenPostData 错误 api=" + api + " error:Key=null"); continue; }
                switch (value)
                {
                    case null: Log.Error("PayCenterRequest GenPostData 错误 api=" + api + " error:Value=null"); break;
                    case int i: json.WriteNumber(key, i); break;
                    case uint u: json.WriteNumber(key, u); break;
                    case long l: json.WriteNumber(key, l); break;
                    case ulong ul: json.WriteNumber(key, ul); break;
                    case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
                    case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
                    case string s: json.WriteString(key, s); break;
                    case bool b: json.WriteBoolean(key, b); break;
                    default: Log.Error("PayCenterRequest Wrong Formwell Field key=" + key); break;
                }
            }
            GenSignature();
            json.WriteString(SignatureName, signature);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
