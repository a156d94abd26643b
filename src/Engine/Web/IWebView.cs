using System.Numerics;

namespace Engine.Web;

/// <summary>
/// One in-app browser page: what the checkout screen needs from it and what its component needs to show it.
///
/// Everything here is called on the main loop, and every event and completion is raised there too, in a
/// later frame than the call that caused it (never inside the call). Each completion runs exactly once:
/// with the result, or with <see cref="WebViewResultCodes.Closed"/> when the view is disposed first.
/// After <see cref="IDisposable.Dispose"/> no event is raised any more.
///
/// Only http and https pages are shown: <see cref="Load"/> refuses other addresses, and a page that tries to
/// go anywhere else (file:, custom schemes of other apps) is stopped and reported as a page error. Downloads
/// are refused, and pages get no way to call into the game.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>A page began to load (the address asked for, before any redirect).</summary>
    event Action<string>? PageStarted;

    /// <summary>A page has loaded: the HTTP status of its document and its final address.</summary>
    event Action<int, string>? PageFinished;

    /// <summary>A page could not be loaded or was stopped: an error code (<see cref="WebViewErrors"/>) and a message.</summary>
    event Action<int, string>? PageErrorReceived;

    /// <summary>The page asked to close its window (window.close()).</summary>
    event Action? CloseRequested;

    /// <summary>The address of the page shown or being loaded; it follows redirects and in-page changes. Empty before the first load.</summary>
    string Url { get; }

    /// <summary>From a page's start until it finishes, fails or is stopped.</summary>
    bool IsLoading { get; }

    /// <summary>The latest picture of the page, or null before the first one.</summary>
    WebViewFrame? Frame { get; }

    bool IsDisposed { get; }

    /// <summary>
    /// Starts loading an address. It must be absolute https, or http to this machine
    /// (<see cref="WebViewPolicy.IsLoadable"/>); characters an address may not hold are percent-encoded first.
    /// False (and nothing happens) when the address is refused or the view is disposed.
    /// </summary>
    bool Load(string url);

    void GoBack();

    /// <summary>Stops the page that is loading, if any.</summary>
    void Stop();

    /// <summary>Empties the browser's cache of pages and files.</summary>
    void CleanCache();

    /// <summary>What shows through where the page draws nothing (and before it draws anything).</summary>
    void SetBackgroundColor(Color color);

    /// <summary>
    /// Runs a script in the page shown now, at its top level, so the functions it declares stay defined for later
    /// evaluations in that page. It runs only in an http(s) page, and only in the document that was shown when it
    /// was called: a page that has moved on completes with <see cref="WebViewResultCodes.NoPage"/>.
    /// </summary>
    void AddJavaScript(string script, Action<WebViewScriptResult>? completed = null);

    /// <summary>Evaluates an expression in the page shown now; the result's data is the value as text. Same rules as <see cref="AddJavaScript"/>.</summary>
    void EvaluateJavaScript(string script, Action<WebViewScriptResult>? completed = null);

    /// <summary>The page's size in pixels: the size of the rectangle it is drawn into.</summary>
    void Resize(int width, int height);

    /// <summary>Pointer, wheel and keyboard input for the page, in page pixels.</summary>
    void SendInput(WebInput input);
}

/// <summary>What a script completion receives: the call's identifier, its result code ("0" is success) and data.</summary>
public sealed record WebViewScriptResult(string Identifier, string ResultCode, string Data)
{
    public bool Succeeded => ResultCode == WebViewResultCodes.Success;
}

/// <summary>The result codes of script completions.</summary>
public static class WebViewResultCodes
{
    public const string Success = "0";
    /// <summary>The script threw or did not compile; the data is the error's text.</summary>
    public const string ScriptError = "1";
    /// <summary>No http(s) page to run in, or the page changed since the call.</summary>
    public const string NoPage = "2";
    /// <summary>The view was closed before the script completed.</summary>
    public const string Closed = "3";
}

/// <summary>Error codes of <see cref="IWebView.PageErrorReceived"/>.</summary>
public static class WebViewErrors
{
    /// <summary>The page could not be fetched (no connection, refused, certificate, aborted ...); the message names the cause.</summary>
    public const int LoadFailed = -1;
    /// <summary>The page tried to go to an address that is not http(s).</summary>
    public const int Blocked = -2;
    /// <summary>The browser behind the view stopped, or the page's process crashed: nothing more will load or answer.</summary>
    public const int Gone = -3;
}

/// <summary>
/// One picture of a page: straight (not premultiplied) RGBA, rows top to bottom. <see cref="Version"/> grows
/// with every new picture of any view, so a host can tell a new picture from one it has already uploaded.
/// The bytes are never changed after the frame is made.
/// </summary>
public sealed record WebViewFrame(int Width, int Height, byte[] Rgba, long Version)
{
    static long lastVersion;

    internal static long NextVersion() => Interlocked.Increment(ref lastVersion);
}

public enum WebInputKind { PointerMove, PointerDown, PointerUp, Wheel, KeyDown, KeyUp, Text }

/// <summary>
/// One input event for a page. <see cref="Position"/> is in page pixels (origin top-left); <see cref="Wheel"/>
/// is in notches, positive away from the user (the page scrolls up); <see cref="Text"/> is typed text.
/// </summary>
public readonly record struct WebInput(WebInputKind Kind, Vector2 Position = default, Key Key = Key.None,
    string? Text = null, float Wheel = 0, bool Control = false, bool Shift = false)
{
    public override string ToString() => Kind switch
    {
        WebInputKind.Text => $"text \"{Text}\"",
        WebInputKind.KeyDown or WebInputKind.KeyUp => $"{Kind} {Key}{(Control ? " ctrl" : "")}{(Shift ? " shift" : "")}",
        WebInputKind.Wheel => $"wheel {Wheel:0.##} at {Position.X:0},{Position.Y:0}",
        _ => $"{Kind} {Position.X:0},{Position.Y:0}",
    };
}

/// <summary>Raises a view's events so that a handler that throws is logged and cannot break the view.</summary>
static class WebViewEvents
{
    public static void Raise(Action? e)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "Web view event handler"); }
    }

    public static void Raise<T>(Action<T>? e, T a)
    {
        try { e?.Invoke(a); }
        catch (Exception ex) { Log.Exception(ex, "Web view event handler"); }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? e, T1 a, T2 b)
    {
        try { e?.Invoke(a, b); }
        catch (Exception ex) { Log.Exception(ex, "Web view event handler"); }
    }
}
