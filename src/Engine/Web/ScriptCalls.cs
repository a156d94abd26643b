namespace Engine.Web;

/// <summary>
/// The script calls of one view that have not completed yet. Each completion is delivered once, on the main
/// loop: by <see cref="Complete"/> from whatever thread the answer arrives on, or by <see cref="CloseAll"/>.
/// </summary>
sealed class ScriptCalls(EngineRuntime runtime)
{
    readonly object gate = new();
    readonly Dictionary<string, Action<WebViewScriptResult>?> pending = [];
    int last;
    bool closed;

    /// <summary>Registers a call and returns its identifier; on a closed view the call completes as closed.</summary>
    public string Begin(Action<WebViewScriptResult>? completed)
    {
        string id;
        lock (gate)
        {
            id = (++last).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!closed)
            {
                pending[id] = completed;
                return id;
            }
        }
        Deliver(completed, new WebViewScriptResult(id, WebViewResultCodes.Closed, "The web view is closed."));
        return id;
    }

    public int Count
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Completes a call; false when it had completed already.</summary>
    public bool Complete(string id, string resultCode, string data)
    {
        Action<WebViewScriptResult>? completed;
        lock (gate)
        {
            if (!pending.Remove(id, out completed)) return false;
        }
        Deliver(completed, new WebViewScriptResult(id, resultCode, data ?? ""));
        return true;
    }

    /// <summary>Completes every open call as closed; later calls complete as closed at once.</summary>
    public void CloseAll()
    {
        List<KeyValuePair<string, Action<WebViewScriptResult>?>> open;
        lock (gate)
        {
            closed = true;
            open = [.. pending];
            pending.Clear();
        }
        foreach (var (id, completed) in open)
            Deliver(completed, new WebViewScriptResult(id, WebViewResultCodes.Closed, "The web view was closed before the script completed."));
    }

    void Deliver(Action<WebViewScriptResult>? completed, WebViewScriptResult result)
    {
        if (completed == null) return;
        runtime.Post(() =>
        {
            try { completed(result); }
            catch (Exception ex) { Log.Exception(ex, "Web view script completion"); }
        });
    }
}
