using System.Globalization;
using Engine.Net;

namespace NetWork;

/// <summary>The two error texts both request managers make from a finished HTTP request.</summary>
public static class HTTPHelper
{
    /// <summary>"result=" the end state ", error=" the exception's message and trace, or "No Exception".</summary>
    public static string ToRequestErrorString(WebRequest request)
    {
        var error = request.Exception is null ? "No Exception" : request.ErrorMessage + "\n" + request.ErrorTrace;
        return string.Format(CultureInfo.InvariantCulture, "result={0}, error={1}", request.State, error);
    }

    /// <summary>Status code, status text and body of an answer whose status is not a success.</summary>
    public static string ToHTTPResponseErrorString(WebRequest response) =>
        string.Format(CultureInfo.InvariantCulture, "Request Successfully, but server error. Status Code: {0}-{1}, Text: {2}",
            response.StatusCode, response.StatusText, response.Text);
}
