using Engine;

namespace NetWork;

/// <summary>
/// Turns the answer text of a game-server path into that path's typed answer. Every path the client can send
/// is registered here; a path without an entry, or a parser that fails, comes back as code 100000.
/// </summary>
public static class ResponseParser
{
    /// <summary>
    /// Path (exact text) to parser, for the current run; more paths may be registered before they are sent. Outside
    /// any run this is a copy of the built-in table, and what is registered there is not kept.
    /// </summary>
    public static Dictionary<string, CallbackDef.OnCallBackResp2> responseParsers =>
        EngineRuntime.CurrentOrNull?.Service<Registry>().Parsers ?? BuiltIn();

    sealed class Registry
    {
        public readonly Dictionary<string, CallbackDef.OnCallBackResp2> Parsers = BuiltIn();
    }

    static Dictionary<string, CallbackDef.OnCallBackResp2> BuiltIn() => new(StringComparer.Ordinal)
    {
        ["charge/channel"] = Typed<ChargeChannelResponse>,
        ["charge/mall"] = Typed<ChargeMallResponse>,
        // The deposit panel creates its charges with an empty method, so this is the path it sends.
        ["charge/create/"] = Typed<ChargeCreateResponse>,
        ["charge/webview/commit"] = Typed<ChargeWebviewCommitResponse>,
        ["charge/create/credit_card"] = Typed<ChargeCreateCreditResponse>,
        ["charge/recommend/channel"] = Typed<ChargeRecommendChannelResponse>,
        ["charge/form/commit"] = Typed<ChargeFormCommitResponse>,
        ["payment/user/channel"] = Typed<ChargeChannelPayCResponse>,
        ["payment/order"] = Typed<CraeteOrderPayCResponse>,
        ["payment/query"] = Typed<QueryOrderPayCResponse>,
        ["kyc/token"] = Typed<KYCTokenResponse>,
        ["kyc/submit"] = Typed<KYCCompleteResponse>,
        ["kyc/info"] = Typed<KYCOptionalInfoResponse>,
        ["kyc/reward"] = Typed<KYCOptionalGetRewardResponse>,
        ["kyc/status"] = Typed<KYCStatusResponse>,
    };

    static Response Typed<T>(string api, string json) where T : Response, new() => Response.ToObject<T>(json);

    /// <summary>The registered parser's answer (which may be none); code 100000 when there is no parser or it fails.</summary>
    public static Response? ToObjectEx(string api, string json)
    {
        if (!responseParsers.TryGetValue(api, out var parser))
            return new Response { code = HttpRespCode.SerializeFail, error = "[" + api + "]: error=未注册解析器" };
        try
        {
            return parser(api, json);
        }
        catch (Exception ex)
        {
            return new Response { code = HttpRespCode.SerializeFail, error = "[" + api + "]: error=" + ex.Message + ", json=" + json };
        }
    }

    public static Response? ToObject(string api, string json) => ToObjectEx(api, json);
}
