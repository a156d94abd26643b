using System.Globalization;
using System.Text.Json.Serialization;

namespace NetWorkPayC;

/// <summary>
/// The envelope of every gateway answer: a free "info" text, "status" (1 is success) and, on failure, an
/// "error" with code and message. Typed answers add "data". The manager's own failure envelope has this
/// format too, so a caller parses one thing. Member names are the gateway's JSON keys.
/// </summary>
public class PayCenterResponse
{
    public string? info;
    public int? status;
    public Error? error;

    public class Error
    {
        public int error_code;
        public string? error_msg;
    }

    /// <summary>The status, or -1 when the answer has none.</summary>
    [JsonIgnore] public int Status => status ?? -1;

    /// <summary>Anything but status 1 is a failure, an absent status included.</summary>
    [JsonIgnore] public bool IsFailed => Status != 1;

    /// <summary>"error_code=N,error_msg=..." or the empty text when there is no error.</summary>
    public string ErrorString() =>
        error is null ? "" : string.Format(CultureInfo.InvariantCulture, "error_code={0},error_msg={1}", error.error_code, error.error_msg);

    /// <summary>The error message fit for the player: "Charge Failed" for none, or for the manager's HTTP error text.</summary>
    [JsonIgnore]
    public string ErrorStringToUser =>
        error?.error_msg is not { } msg || msg.Contains("Request Successfully", StringComparison.Ordinal) ? "Charge Failed" : msg;

    /// <summary>
    /// The answer text read as <typeparamref name="T"/>. Never fails: text that does not read as T (the empty text
    /// included) gives a T without status or data whose error carries code 0 and the reader's message.
    /// </summary>
    public static T ToObject<T>(string? jsons) where T : PayCenterResponse, new()
    {
        string message;
        try
        {
            if (JsonHelper.TryToObject<T>(jsons, out var answer, out message)) return answer;
        }
        catch (Exception ex)
        {
            // Whatever a gateway sends, the caller gets an answer it can take its failure path with.
            message = ex.Message;
        }
        return new T { error = new Error { error_code = 0, error_msg = message } };
    }

    public string ToJson() => JsonHelper.ToJson(this);
}
