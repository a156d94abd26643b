using System.Collections.Immutable;
using System.Numerics;

namespace Engine.Web;

/// <summary>
/// A web page inside a UI rectangle. The component owns one <see cref="IWebView"/> (made on first use by the
/// runtime's <see cref="WebViewFactory"/>, disposed when the component is destroyed), draws the page's pixels
/// into its rectangle, keeps the pointer from everything below it, and hands the pointer, the wheel and the
/// keyboard to the page while the player works inside it. A spinner turns over the page while it loads.
///
/// Put it on an <see cref="DrawLayer.Overlay"/> canvas: the page is meant to cover everything else.
/// Events are raised on the main loop, once each; none after the component is destroyed.
/// When the page asks to close, <see cref="ShouldClose"/> decides; if it lets the view close (or nobody
/// listens), the component destroys its own object.
/// </summary>
public sealed class WebViewComponent : Component, IUiDrawable
{
    IWebView? view;
    SceneObject? spinner;
    InputBlocker? blocker;
    bool hidden, closing, pressed, focused, warnedLayer;
    Vector2 lastPointer, pageSize = Vector2.One;
    readonly HashSet<Key> keysDown = [];
    Color background = Color.White;

    public event Action<string>? PageStarted;
    public event Action<int, string>? PageFinished;
    public event Action<int, string>? PageErrorReceived;
    /// <summary>The page asked to close: return true to let the view close itself (every handler must agree).</summary>
    public event Func<bool>? ShouldClose;

    /// <summary>The view behind the component; null until first used or once the component is gone.</summary>
    public IWebView? View => view != null && !view.IsDisposed ? view : null;

    public string Url => View?.Url ?? "";
    public bool IsLoading => View?.IsLoading ?? false;
    public bool IsHidden => hidden;

    /// <summary>Whether the spinner turns over the page while it loads.</summary>
    public bool ShowSpinnerWhileLoading { get; set; }

    /// <summary>Shown where the page draws nothing and before its first picture.</summary>
    public Color BackgroundColor
    {
        get => background;
        set
        {
            background = value;
            View?.SetBackgroundColor(value);
        }
    }

    /// <summary>The spinner's object (a child of this one), for a scene to restyle.</summary>
    public SceneObject? SpinnerObject => spinner.OrNull();

    EngineRuntime Runtime => SceneObject.Runtime;

    protected internal override void Awake()
    {
        blocker = GetComponent<InputBlocker>() ?? SceneObject.AddComponent<InputBlocker>();
        blocker.FullScreen = false;
        spinner = SceneObject.CreateUI("Spinner", Transform);
        spinner.RectTransform!.Place(new Vector2(0.5f), new Vector2(96, 96), Vector2.Zero);
        spinner.AddComponent<BusyDots>().RaycastTarget = false;
        spinner.AddComponent<Spinner>();
        spinner.SetActive(false);
    }

    protected internal override void OnEnable()
    {
        var canvas = (Transform as RectTransform)?.Canvas;
        if (!warnedLayer && canvas != null && canvas.Layer != DrawLayer.Overlay)
        {
            warnedLayer = true;
            Log.Warning($"Web view '{UiSystem.PathOf(SceneObject)}' is on a canvas below the overlays; toasts and overlays will draw over the page.");
        }
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        focused = false;
        keysDown.Clear();
    }

    protected internal override void OnDestroy()
    {
        closing = true;
        var v = view;
        view = null;
        v?.Dispose();
    }

    // ---- what the checkout screen uses ----

    /// <summary>Loads an address (see <see cref="IWebView.Load"/>); false when it is refused.</summary>
    public bool Load(string url)
    {
        var v = EnsureView();
        if (v == null) return false;
        SyncSize(v);
        return v.Load(url);
    }

    public void GoBack() => EnsureView()?.GoBack();
    public void Stop() => EnsureView()?.Stop();
    public void CleanCache() => EnsureView()?.CleanCache();

    public void AddJavaScript(string script, Action<WebViewScriptResult>? completed = null)
    {
        var v = EnsureView();
        if (v != null) v.AddJavaScript(script, completed);
        else CompleteAsClosed(completed);
    }

    public void EvaluateJavaScript(string script, Action<WebViewScriptResult>? completed = null)
    {
        var v = EnsureView();
        if (v != null) v.EvaluateJavaScript(script, completed);
        else CompleteAsClosed(completed);
    }

    /// <summary>
    /// Takes the page off the screen: it is no longer drawn and no longer takes the pointer or the keyboard.
    /// There is no fade and no slide to an edge, so it is gone from the next frame.
    /// </summary>
    public void Hide()
    {
        hidden = true;
        pressed = false;
        focused = false;
        keysDown.Clear();
        if (blocker.IsAlive()) blocker!.Enabled = false;
        spinner.OrNull()?.SetActive(false);
    }

    // ---- frame work ----

    protected internal override void Update()
    {
        var v = View;
        spinner.OrNull()?.SetActive(!hidden && ShowSpinnerWhileLoading && v is { IsLoading: true });
        if (hidden || closing || v == null) return;
        var rect = SyncSize(v);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        ForwardPointer(v, rect);
        if (focused) ForwardKeys(v);
    }

    void IUiDrawable.Draw(UiDrawContext ctx)
    {
        if (hidden) return;
        ctx.FillRect(ctx.Rect, background);
        var frame = View?.Frame;
        if (frame == null) return;
        var b = ctx.ScreenBounds(ctx.Rect);
        if (b.Width <= 0 || b.Height <= 0) return;
        ctx.Add(DrawCommand.Pixels(ctx.Layer, frame.Width, frame.Height, frame.Rgba, b.Min, b.Size, frame.Version));
    }

    // ---- inside ----

    IWebView? EnsureView()
    {
        if (view != null) return View;
        if (!this.IsAlive() || closing) return null;
        if (!Awoken)
        {
            // Only a component that has woken is told when it is destroyed; a browser opened before that could outlive it.
            Log.Warning($"Web view '{UiSystem.PathOf(SceneObject)}' was used before its object was ever active; activate it first.");
            return null;
        }
        var v = Runtime.WebViewFactory.Create(Runtime);
        view = v;
        v.PageStarted += url => { if (Live(v)) Raise(PageStarted, url); };
        v.PageFinished += (status, url) => { if (Live(v)) Raise(PageFinished, status, url); };
        v.PageErrorReceived += (code, message) => { if (Live(v)) Raise(PageErrorReceived, code, message); };
        v.CloseRequested += () => { if (Live(v)) OnCloseRequested(); };
        v.SetBackgroundColor(background);
        return v;
    }

    bool Live(IWebView v) => this.IsAlive() && !closing && ReferenceEquals(view, v) && !v.IsDisposed;

    void OnCloseRequested()
    {
        var allow = true;
        if (ShouldClose != null)
        {
            foreach (var d in ShouldClose.GetInvocationList())
            {
                try { allow &= ((Func<bool>)d)(); }
                catch (Exception ex) { Log.Exception(ex, "Web view close handler"); }
            }
        }
        if (!allow || !this.IsAlive() || closing) return;
        closing = true;
        Runtime.SceneGraph.Destroy(SceneObject);
    }

    /// <summary>
    /// The page gets the rectangle's size at the canvas's scale, not its size on screen now: a panel that grows
    /// in from scale 0 shows the page scaled instead of laying it out anew every frame.
    /// </summary>
    UiRect SyncSize(IWebView v)
    {
        if (Transform is not RectTransform rt || rt.Canvas is not { } canvas) return default;
        var size = rt.Rect.Size * canvas.ScaleFactor;
        pageSize = new Vector2(MathF.Max(1, MathF.Round(size.X)), MathF.Max(1, MathF.Round(size.Y)));
        if (size.X >= 1 && size.Y >= 1) v.Resize((int)pageSize.X, (int)pageSize.Y);
        return Runtime.Ui.ScreenRectOf(rt);
    }

    void ForwardPointer(IWebView v, UiRect rect)
    {
        var input = Runtime.Input;
        var pos = input.PointerPosition;
        var over = Runtime.Ui.WidgetAt(pos) == SceneObject;
        var page = ToPage(pos, rect);

        if (input.PointerDown)
        {
            focused = over;
            if (over)
            {
                pressed = true;
                v.SendInput(new WebInput(WebInputKind.PointerMove, page));
                v.SendInput(new WebInput(WebInputKind.PointerDown, page));
            }
        }
        else if (pos != lastPointer && (pressed || over))
            v.SendInput(new WebInput(WebInputKind.PointerMove, page));

        if (input.PointerUp && pressed)
        {
            pressed = false;
            v.SendInput(new WebInput(WebInputKind.PointerUp, page));
        }
        if (input.Scroll != 0 && over)
            v.SendInput(new WebInput(WebInputKind.Wheel, page, Wheel: input.Scroll));
        lastPointer = pos;
    }

    Vector2 ToPage(Vector2 screen, UiRect rect) =>
        new((screen.X - rect.X) * pageSize.X / rect.Width, (screen.Y - rect.Y) * pageSize.Y / rect.Height);

    static readonly ImmutableArray<Key> Keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];

    void ForwardKeys(IWebView v)
    {
        var input = Runtime.Input;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        foreach (var k in Keys)
        {
            var down = input.GetKeyDown(k);
            var up = input.GetKeyUp(k);
            if (!down && !up) continue;
            if (ctrl && k == Key.V)
            {
                // The page's browser has its own clipboard; paste the game's, which is the one the player filled.
                if (down) Paste(v);
                continue;
            }
            if (down && keysDown.Add(k)) v.SendInput(new WebInput(WebInputKind.KeyDown, Key: k, Control: ctrl, Shift: shift));
            // Only keys the page saw go down come up, so it never sees half a key press.
            if (up && keysDown.Remove(k)) v.SendInput(new WebInput(WebInputKind.KeyUp, Key: k, Control: ctrl, Shift: shift));
        }
        var typed = input.TypedText;
        if (typed.Length > 0 && !ctrl) v.SendInput(new WebInput(WebInputKind.Text, Text: typed));
    }

    void Paste(IWebView v)
    {
        var text = Runtime.Device.Clipboard.Text;
        if (!string.IsNullOrEmpty(text)) v.SendInput(new WebInput(WebInputKind.Text, Text: text));
    }

    void CompleteAsClosed(Action<WebViewScriptResult>? completed)
    {
        if (completed == null) return;
        var result = new WebViewScriptResult("0", WebViewResultCodes.Closed, "The web view is closed.");
        Runtime.Post(() =>
        {
            try { completed(result); }
            catch (Exception ex) { Log.Exception(ex, "Web view script completion"); }
        });
    }

    static void Raise<T>(Action<T>? e, T a)
    {
        if (e == null) return;
        foreach (var d in e.GetInvocationList())
        {
            try { ((Action<T>)d)(a); }
            catch (Exception ex) { Log.Exception(ex, "Web view event handler"); }
        }
    }

    static void Raise<T1, T2>(Action<T1, T2>? e, T1 a, T2 b)
    {
        if (e == null) return;
        foreach (var d in e.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception ex) { Log.Exception(ex, "Web view event handler"); }
        }
    }
}

/// <summary>Eight dots round a circle, fading from the first: the web view's busy sign (a <see cref="Spinner"/> turns it).</summary>
public sealed class BusyDots : Graphic
{
    public BusyDots() => Color = new Color(90, 90, 90);

    protected internal override void OnDraw(UiDrawContext ctx)
    {
        var r = ctx.Rect;
        var c = r.Center;
        var radius = MathF.Min(r.Width, r.Height) / 2;
        var dot = radius * 0.18f;
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var at = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius - dot);
            ctx.Circle(at, dot, Color.WithAlpha((8 - i) / 8f * Color.A / 255f));
        }
    }
}
