using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Web;
using PuppeteerSharp;

namespace Engine.Desktop.Web;

/// <summary>
/// The game's scripts in the shown page, each completed once on the main loop, and the page's one way back
/// into the game: the close request, a console line carrying a token only this view knows.
/// </summary>
sealed class PageScripts(EngineRuntime runtime, Func<ICDPSession?> session, Func<CommandOptions> command, CancellationToken stopping)
{
    readonly ScriptCalls calls = new(runtime);
    readonly string closeToken = "vq-close-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Every script still waiting completes as closed; later ones complete so at once.</summary>
    public void CloseAll() => calls.CloseAll();

    /// <summary>
    /// Runs a script in the page shown to the player (<paramref name="shown"/>, the context its finished load
    /// left), through <paramref name="queue"/>, the view's command worker.
    /// </summary>
    public void Run(string script, Action<WebViewScriptResult>? completed, bool keepValue, PageContext? shown, bool disposed, Func<Func<Task>, bool> queue)
    {
        var id = calls.Begin(completed);
        if (disposed) return;
        if (shown == null || !WebViewPolicy.IsLoadable(shown.Origin))
        {
            calls.Complete(id, WebViewResultCodes.NoPage, "No http(s) page is shown.");
            return;
        }
        if (!queue(() => EvaluateAsync(id, script, shown, keepValue)))
            calls.Complete(id, WebViewResultCodes.Closed, "The web view is closed.");
    }

    async Task EvaluateAsync(string id, string script, PageContext context, bool keepValue)
    {
        var s = session();
        if (s == null)
        {
            calls.Complete(id, WebViewResultCodes.Closed, "The web view is closed.");
            return;
        }
        try
        {
            var r = await s.SendAsync<JsonElement>("Runtime.evaluate", new
            {
                expression = script,
                contextId = context.Id,
                returnByValue = false,
                awaitPromise = false,
                silent = true,
                objectGroup = "game-scripts",
            }, command());
            if (r.TryGetProperty("exceptionDetails", out var ex))
                calls.Complete(id, WebViewResultCodes.ScriptError, ExceptionText(ex));
            else
                calls.Complete(id, WebViewResultCodes.Success, keepValue ? ValueText(r.GetProperty("result")) : "");
            _ = s.SendAsync("Runtime.releaseObjectGroup", new { objectGroup = "game-scripts" }, false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !stopping.IsCancellationRequested)
        {
            // The document the call was made for has gone (the page moved on): its context no longer exists.
            var gone = e.Message.Contains("context", StringComparison.OrdinalIgnoreCase);
            calls.Complete(id, gone ? WebViewResultCodes.NoPage : WebViewResultCodes.ScriptError, gone ? "The page changed before the script ran." : e.Message);
        }
        catch (Exception)
        {
            calls.Complete(id, WebViewResultCodes.Closed, "The web view is closed.");
        }
    }

    static string ExceptionText(JsonElement details)
    {
        if (details.TryGetProperty("exception", out var e) && e.TryGetProperty("description", out var d) && d.GetString() is { Length: > 0 } text)
            return text;
        return details.TryGetProperty("text", out var t) ? t.GetString() ?? "Script error" : "Script error";
    }

    /// <summary>A value as text: strings as they are, numbers and flags as JavaScript writes them, objects by their description.</summary>
    internal static string ValueText(JsonElement result)
    {
        var type = result.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (type == "undefined") return "";
        if (result.TryGetProperty("unserializableValue", out var u)) return u.GetString() ?? "";
        if (result.TryGetProperty("value", out var v))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Null => "null",
                JsonValueKind.Number => v.GetDouble().ToString("R", CultureInfo.InvariantCulture),
                _ => v.GetRawText(),
            };
        }
        return result.TryGetProperty("description", out var d) ? d.GetString() ?? "" : "";
    }

    /// <summary>
    /// Replaces window.close in top-level documents by a function that writes the token to the console.
    /// The token lives in the closure only: the page can neither read it nor get any other way into the game.
    /// </summary>
    public string CloseHook() =>
        "(() => { if (window.top !== window) return; const say = console.debug.bind(console); const t = " + JsonSerializer.Serialize(closeToken) + ";" +
        " Object.defineProperty(window, 'close', { value: function close() { say(t); }, writable: false, configurable: false }); })();";

    /// <summary>
    /// The context a <c>Runtime.consoleAPICalled</c> event came from when it is the close request (a debug line
    /// that is exactly the token); null for any other console line.
    /// </summary>
    public int? CloseRequestContext(JsonElement d)
    {
        if (d.GetProperty("type").GetString() != "debug") return null;
        var args = d.GetProperty("args");
        if (args.GetArrayLength() != 1 || !args[0].TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.String) return null;
        if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(v.GetString() ?? ""), System.Text.Encoding.UTF8.GetBytes(closeToken))) return null;
        return d.GetProperty("executionContextId").GetInt32();
    }
}
