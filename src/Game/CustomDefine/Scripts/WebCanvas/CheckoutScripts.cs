using Engine;
using Engine.Web;

namespace Game.CustomDefine.Scripts.WebCanvas;

/// <summary>
/// The server's script for a checkout page, injected once the page has loaded, then the page's <c>all</c> run a
/// second later (at once when the page cannot wait). The provider's scripts are never logged: only the page they
/// are for and their length.
/// </summary>
static class CheckoutScripts
{
    // Two U+FFFD each: part of this screen's log texts.
    const string Q = "\uFFFD\uFFFD";

    public static void Inject(WebViewComponent view, string? subString, string js)
    {
        // The provider's scripts are never logged: only the page they are for and their length.
        var about = ScriptLogText(subString, js);
        Log.Info("LumweaveCanvas  start " + Q + "AddJavaScript" + Q + ": " + about);
        view.AddJavaScript(js, added =>
        {
            if (!added.Succeeded)
            {
                Log.Error("LumweaveCanvas " + Q + "AddJavaScript" + Q + " Fail: identifier=" + added.Identifier + " data=" + added.Data);
                return;
            }
            Log.Info("LumweaveCanvas " + Q + "AddJavaScript" + Q + " Succ: identifier=" + added.Identifier);
            Log.Info("LumweaveCanvas start " + Q + "EvaluateJavaScript" + Q + ": " + about);
            if (!view.IsAlive()) return;
            view.EvaluateJavaScript("setTimeout(all,1000);", later =>
            {
                if (later.Succeeded)
                {
                    Log.Info("LumweaveCanvas " + Q + "EvaluateJavaScript" + Q + " Succ: identifier=" + later.Identifier);
                    return;
                }
                Log.Error("LumweaveCanvas " + Q + "EvaluateJavaScript" + Q + " Fail: identifier=" + later.Identifier + " data=" + later.Data);
                if (!view.IsAlive()) return;
                view.EvaluateJavaScript("all();", now =>
                {
                    if (now.Succeeded) Log.Info("LumweaveCanvas " + Q + "EvaluateJavaScript all" + Q + "Succ: identifier=" + now.Identifier);
                    else Log.Error("LumweaveCanvas " + Q + "EvaluateJavaScript all" + Q + " Fail: identifier=" + now.Identifier + " data=" + now.Data);
                });
            });
        });
    }

    static string ScriptLogText(string? subString, string script) =>
        "page script for \"" + subString + "\", " + script.Length + " characters";
}
