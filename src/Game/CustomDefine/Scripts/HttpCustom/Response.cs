using System.Text.Json.Serialization;
using NetWork;

namespace NetWork
{
    /// <summary>
    /// What every game-server request hands back to its caller: the server's answer envelope, or one the request
    /// manager made for a failure of its own (transfer, HTTP status, unreadable text), told apart by <see cref="code"/>
    /// (see <see cref="HttpRespCode"/>). Typed answers derive from it and add their "data".
    /// </summary>
    public class Response
    {
        /// <summary>
        /// 0 for success, the server's code, a negative transfer state or a local code from 100000 up.
        /// Required when read: an answer that names no code is not a success but a text we could not read.
        /// </summary>
        [JsonRequired]
        public int code;
        /// <summary>Server time of the answer, Unix seconds (64 bits, so it goes on past 2038).</summary>
        public long? time;
        public string? message;
        public string? error;
        public string[]? errors;
        public Dictionary<string, object?>? tag;
        public PopupNotice? popup_notice;
        public HttpNotification[]? notification;

        public Response() { }

        public long TimeSpan => time ?? 0;
        public bool HasPopupNotice => popup_notice != null;
        public string Error => string.IsNullOrEmpty(error) ? "" : error;
        /// <summary>The JSON text of the whole answer (this property itself left out).</summary>
        [JsonIgnore]
        public string ToJson => JsonHelper.ToJson(this);

        /// <summary>
        /// <typeparamref name="T"/> read from an answer text; when the text cannot be read (not a JSON object, a value
        /// that does not fit, no "code"), a fresh <typeparamref name="T"/> with code 100000 and the reason instead.
        /// </summary>
        public static T ToObject<T>(string jsons) where T : Response, new()
        {
            if (JsonHelper.TryToObject<T>(jsons, out var answer, out var why)) return answer;
            return new T { code = HttpRespCode.SerializeFail, error = why };
        }
    }

    public class PopupNotice
    {
        public int id;
        public int type;
        public long start_time;
        public long end_time;
        public string? title;
        public string? describe;
    }

    public class HttpNotification
    {
        public string? name;
    }

    /// <summary>A wallet inside typed answers.</summary>
    public class Balance
    {
        public double money;
        public int chips;
        public double bonus;

        public double Cash => money + bonus;
        public int Diamond => chips;
    }

    /// <summary>An identity-check state inside typed answers.</summary>
    public class KycInfo
    {
        public string? kyc_level;
        public int status;
        public int need_kyc;
        public string? token;
        public int kyc_source;
        public bool is_artificial;
    }
}

// The callback types that carry the answer envelope live beside it; the rest of the family is in Common.
namespace Game.CustomDefine.Scripts.Common
{
    public partial class CallbackDef
    {
        public delegate Response OnCallBackResp(string p1);
        /// <summary>A parser of the registry: request path and answer text in, typed answer out.</summary>
        public delegate Response? OnCallBackResp2(string p1, string p2);
        public delegate void OnCallBackParamResp(Response _resp_);
    }
}
