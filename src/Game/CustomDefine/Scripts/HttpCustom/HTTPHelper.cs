using System.Globalization;
using Engine.Net;

namespace NetWork;

/// <summary>
/// The two failure texts both request managers put into their error answers: one for a transfer that never
/// got an HTTP answer, one for an answer with an error status. Our HTTP layer keeps request and response in
/// one object, so both take the finished request.
/// </summary>
public static class HTTPHelper
{
    /// <summary>
    /// "result={state}, error={message}\n{trace}", or "No Exception" when the request holds none. A failure of the
    /// network itself (no server, a refused or dropped connection, a time-out) is expected and its trace says
    /// nothing, so it reads as the one line "result={state}, error={message}".
    /// </summary>
    public static string ToRequestErrorString(WebRequest request)
    {
        var error = request.Exception is { } ex
            ? IsNetworkFailure(ex) ? ex.Message : ex.Message + "\n" + request.ErrorTrace
            : "No Exception";
        return string.Format(CultureInfo.InvariantCulture, "result={0}, error={1}", request.State, error);
    }

    static bool IsNetworkFailure(Exception ex) =>
        ex is HttpRequestException or TimeoutException or OperationCanceledException or IOException or System.Net.Sockets.SocketException;

    /// <summary>The status code, status text and body of an answer whose status is not a success.</summary>
    public static string ToHTTPResponseErrorString(WebRequest response) =>
        string.Format(CultureInfo.InvariantCulture, "Request Successfully, but server error. Status Code: {0}-{1}, Text: {2}",
            response.StatusCode, response.StatusText, response.Text);
}
