using System.Numerics;
using Engine;
using Engine.Web;

namespace Engine.Tests.Web;

public class WebViewComponentTests
{
    const string Checkout = "https://pay.example.com/checkout?order=7";

    /// <summary>
    /// The address reaches the browser inside the call, but no event is raised until a frame runs,
    /// so a caller may still attach its handlers after Load.
    /// </summary>
    [Fact]
    public void A_load_raises_started_then_finished_on_later_frames_once_each()
    {
        var f = new WebFixture();
        f.View.ShowSpinnerWhileLoading = true;

        Assert.True(f.View.Load(Checkout));
        Assert.Empty(f.Events);
        Assert.Equal([Checkout], f.Scripted.Loads);

        f.Host.Step();
        Assert.Equal([$"started {Checkout}"], f.Events);
        Assert.True(f.View.IsLoading);
        Assert.Equal(Checkout, f.View.Url);
        f.Host.Step();
        Assert.True(f.View.SpinnerObject!.ActiveSelf);

        // More steps than the load needs, to catch an event raised twice.
        f.Host.Steps(5);
        Assert.Equal([$"started {Checkout}", $"finished 200 {Checkout}"], f.Events);
        Assert.False(f.View.IsLoading);
        Assert.False(f.View.SpinnerObject!.ActiveSelf);
    }

    /// <summary>
    /// Three views are involved: the component's own, one disposed beforehand and one made straight
    /// from the factory. Only the two still open are left for DisposeAll.
    /// </summary>
    [Fact]
    public void Closing_the_run_disposes_every_view_still_open_and_no_other()
    {
        var f = new WebFixture();
        Assert.True(f.View.Load(Checkout));
        var open = f.Scripted;
        var closedEarlier = f.Host.Runtime.WebViewFactory.Create(f.Host.Runtime);
        closedEarlier.Dispose();
        var second = f.Host.Runtime.WebViewFactory.Create(f.Host.Runtime);

        f.Host.Runtime.WebViewFactory.DisposeAll();

        Assert.True(open.IsDisposed);
        Assert.True(second.IsDisposed);
        // The component lets go of its view when that is disposed from outside.
        Assert.Null(f.View.View);
        f.Host.Runtime.WebViewFactory.DisposeAll(); // nothing left, nothing twice
    }

    [Fact]
    public void Redirects_errors_and_address_changes_reach_the_screen_as_the_page_reports_them()
    {
        var f = new WebFixture();
        var s = StartedView(f);
        // The started event carries the address asked for and the finished event the one reached
        // after the redirect.
        s.Pages["https://pay.example.com/go"] = new ScriptedPage(200, RedirectTo: "https://bank.example.com/3ds");
        s.Pages["https://pay.example.com/down"] = ScriptedPage.Error("net::ERR_CONNECTION_REFUSED");

        f.View.Load("https://pay.example.com/go");
        f.Host.Steps(3);
        Assert.Equal("https://bank.example.com/3ds", f.View.Url);

        // A change of address within the page updates Url but adds no event, as the list at the
        // end shows.
        s.SetUrl("https://bank.example.com/3ds#done");
        f.Host.Step();
        Assert.Equal("https://bank.example.com/3ds#done", f.View.Url);

        f.View.Load("https://pay.example.com/down");
        f.Host.Steps(3);
        Assert.False(f.View.IsLoading);

        Assert.Equal(
        [
            $"started {Checkout}", $"finished 200 {Checkout}",
            "started https://pay.example.com/go", "finished 200 https://bank.example.com/3ds",
            "started https://pay.example.com/down", $"error {WebViewErrors.LoadFailed} net::ERR_CONNECTION_REFUSED",
        ], f.Events);
    }

    [Fact]
    public void A_load_the_test_finishes_by_hand_reports_its_status_and_final_address()
    {
        var f = new WebFixture();
        f.View.Load(Checkout);
        // Turned off before the first step, so the load starts but stays open until FinishLoad.
        f.Scripted.AutoFinish = false;
        f.Host.Steps(3);
        Assert.True(f.View.IsLoading);

        f.Scripted.Redirect("https://pay.example.com/return?status=ok");
        f.Host.Step();
        Assert.Equal("https://pay.example.com/return?status=ok", f.View.Url);
        // An HTTP error status still counts as a finished load and not as an error event.
        f.Scripted.FinishLoad(404);
        f.Host.Step();

        Assert.Equal([$"started {Checkout}", "finished 404 https://pay.example.com/return?status=ok"], f.Events);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("ftp://pay.example.com/x")]
    [InlineData("intent://pay#Intent;end")]
    [InlineData("http://pay.example.com/checkout")]
    [InlineData("/checkout")]
    [InlineData("")]
    [InlineData(" https://pay.example.com/")]
    [InlineData("https://pay.example.com/\n")]
    public void Addresses_that_are_not_https_or_local_http_are_refused_and_nothing_loads(string url)
    {
        var f = new WebFixture();

        Assert.False(f.View.Load(url));
        f.Host.Steps(3);

        Assert.Empty(f.Scripted.Loads);
        Assert.Empty(f.Events);
        Assert.Contains(f.Logs, l => l.StartsWith("Warning: Web view: refused to load"));
        // The warning must not repeat the address, which may hold private data. Skipping the first
        // five characters leaves a distinctive part, "kout" for "/checkout"; the length test comes
        // first because slicing the empty address would throw.
        Assert.DoesNotContain(f.Logs, l => url.Length > 8 && l.Contains(url[5..]));
    }

    /// <summary>
    /// Only what needs it is encoded: the space becomes %20 and the ë its two UTF-8 bytes, while a
    /// %20 already there does not turn into %2520.
    /// </summary>
    [Theory]
    [InlineData("https://pay.example.com/a b?name=Zoë", "https://pay.example.com/a%20b?name=Zo%C3%AB")]
    [InlineData("https://pay.example.com/x?a=%20", "https://pay.example.com/x?a=%20")]
    [InlineData("http://127.0.0.1:5000/checkout", "http://127.0.0.1:5000/checkout")]
    [InlineData("http://localhost:5000/checkout", "http://localhost:5000/checkout")]
    public void Allowed_addresses_load_percent_encoded(string url, string loaded)
    {
        var f = new WebFixture();
        Assert.True(f.View.Load(url));
        Assert.Equal([loaded], f.Scripted.Loads);
    }

    [Fact]
    public void A_page_moving_to_another_scheme_is_stopped_and_reported_as_blocked()
    {
        var f = new WebFixture();
        var s = StartedView(f);

        s.Navigate("cashapp://pay?token=secret");
        f.Host.Steps(2);

        // The page shown stays the current one, since the move was stopped.
        Assert.Equal(Checkout, f.View.Url);
        Assert.StartsWith($"error {WebViewErrors.Blocked} ", f.Events[^1]);
        // The token in the refused address must not get into the message.
        Assert.DoesNotContain("secret", f.Events[^1]);
    }

    [Fact]
    public void Script_completions_come_once_on_a_later_frame_with_identifier_code_and_data()
    {
        var f = new WebFixture();
        var s = StartedView(f);
        // Plays the page's answer: code "1" with an error text for the one script, "0" with no
        // data for any other.
        s.ScriptResults = js => js == "setTimeout(all,1000);" ? ("1", "ReferenceError: all is not defined") : ("0", "");
        var results = new List<WebViewScriptResult>();

        f.View.AddJavaScript("function all(){}", results.Add);
        f.View.EvaluateJavaScript("setTimeout(all,1000);", results.Add);
        // Even a script that could be answered at once does not call back from inside the call.
        Assert.Empty(results);
        f.Host.Steps(5);

        Assert.Equal(2, results.Count);
        Assert.Equal(("0", ""), (results[0].ResultCode, results[0].Data));
        Assert.Equal(("1", "ReferenceError: all is not defined"), (results[1].ResultCode, results[1].Data));
        // Identifiers tell apart calls that share one callback.
        Assert.NotEqual(results[0].Identifier, results[1].Identifier);
        Assert.Equal(["function all(){}"], s.AddedScripts);
        Assert.Equal(["setTimeout(all,1000);"], s.EvaluatedScripts);
    }

    [Fact]
    public void Scripts_run_only_in_a_web_page_and_only_in_the_document_they_were_meant_for()
    {
        var f = new WebFixture();
        var results = new List<string>();

        f.View.EvaluateJavaScript("1", r => results.Add("before any page " + r.ResultCode));
        f.Host.Steps(2);
        f.View.Load(Checkout);
        f.Host.Steps(3);
        f.View.EvaluateJavaScript("2", r => results.Add("on the page " + r.ResultCode));
        // The page moves on in the same frame, before the script has run. Its document is then
        // gone, so it completes with NoPage instead of running in the next one.
        f.Scripted.Navigate("https://pay.example.com/next");
        f.Host.Steps(3);

        Assert.Equal([$"before any page {WebViewResultCodes.NoPage}", $"on the page {WebViewResultCodes.NoPage}"], results);
    }

    /// <summary>
    /// One refusal keeps the view open, and both handlers are asked again at the next request.
    /// </summary>
    [Fact]
    public void A_page_asking_to_close_asks_every_handler_and_closes_only_when_all_agree()
    {
        var f = new WebFixture();
        var s = StartedView(f);
        var asked = new List<string>();
        var agree = false;
        f.View.ShouldClose += () => { asked.Add("screen"); return true; };
        f.View.ShouldClose += () => { asked.Add("other"); return agree; };

        s.RequestClose();
        f.Host.Steps(2);
        Assert.Equal(["screen", "other"], asked);
        Assert.True(f.View.IsAlive());
        Assert.False(s.IsDisposed);

        agree = true;
        s.RequestClose();
        f.Host.Steps(2);
        Assert.Equal(["screen", "other", "screen", "other"], asked);
        Assert.False(f.View.IsAlive());
        Assert.True(s.IsDisposed);
    }

    [Fact]
    public void Destroying_the_view_closes_its_page_and_completes_open_scripts_as_closed_once()
    {
        var f = new WebFixture();
        var s = StartedView(f);
        s.AutoFinish = false;
        f.View.Load("https://pay.example.com/slow");
        var results = new List<WebViewScriptResult>();
        f.View.EvaluateJavaScript("1+1", results.Add);
        // Counted before the view is destroyed, so that late signals from the page would show up
        // as extra events.
        var eventsBefore = f.Events.Count;

        Scene.Destroy(f.View.SceneObject);
        // The page finishes and asks to close after its view is gone; neither may reach the
        // handlers.
        s.FinishLoad();
        s.RequestClose();
        f.Host.Steps(5);

        Assert.True(s.IsDisposed);
        Assert.Single(results);
        Assert.Equal(WebViewResultCodes.Closed, results[0].ResultCode);
        Assert.Equal(eventsBefore, f.Events.Count);
        // The destroyed component still answers: Load returns false, Url is empty, and a new
        // script completes as closed.
        Assert.False(f.View.Load(Checkout));
        Assert.Equal("", f.View.Url);

        f.View.AddJavaScript("x", results.Add);
        f.Host.Step();
        Assert.Equal(WebViewResultCodes.Closed, results[^1].ResultCode);
        Assert.Equal(2, results.Count);
    }

    [Fact]
    public void The_page_is_drawn_over_its_background_in_the_views_rectangle_on_the_overlay_layer()
    {
        var f = new WebFixture();
        var s = StartedView(f);
        f.View.BackgroundColor = new Color(1, 2, 3);
        // Four bytes per pixel for 400 x 600 pixels, the size of the view on the screen.
        var rgba = new byte[4 * 400 * 600];
        s.ShowFrame(400, 600, rgba);
        f.Host.Step();

        var overlay = f.Host.Draw()[DrawLayer.Overlay];
        var back = overlay.OfType<DrawRect>().Single(r => r.Fill == new Color(1, 2, 3));
        var page = overlay.OfType<DrawPixels>().Single();

        Assert.Equal((new Vector2(70, 180), new Vector2(400, 600)), (back.TopLeft, back.Size));
        Assert.Equal((400, 600, new Vector2(70, 180), new Vector2(400, 600)), (page.Width, page.Height, page.TopLeft, page.Size));
        // The frame is handed on as the same array, without a copy.
        Assert.Same(rgba, page.Rgba);
        // Later entries are painted over earlier ones, so the background has to come first.
        Assert.True(overlay.ToList().IndexOf(back) < overlay.ToList().IndexOf(page));
        Assert.Equal((400, 600), (s.Width, s.Height));
        Assert.Equal(new Color(1, 2, 3), s.BackgroundColor);

        s.ShowFrame(400, 600, new byte[4 * 400 * 600]);
        f.Host.Step();
        // The size is unchanged, so the version is what shows that there are new pixels to draw.
        Assert.True(f.Host.Draw()[DrawLayer.Overlay].OfType<DrawPixels>().Single().Version > page.Version);
    }

    /// <summary>
    /// Scaling changes the drawn rectangle but not the page's layout size. At half scale the view
    /// covers 200 x 300 pixels from (170, 330); the tap lies 50, 75 inside it, which is 100, 150 on
    /// the 400 x 600 page.
    /// </summary>
    [Fact]
    public void A_view_growing_in_keeps_its_page_size_and_maps_the_pointer_into_it()
    {
        var f = new WebFixture();
        var s = StartedView(f);
        f.View.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        s.ShowFrame(400, 600, new byte[4 * 400 * 600]);
        f.Host.Step();

        var page = f.Host.Draw()[DrawLayer.Overlay].OfType<DrawPixels>().Single();
        f.Host.Tap(new Vector2(220, 405)); // a quarter of the way in, on the half-size view

        Assert.Equal((new Vector2(170, 330), new Vector2(200, 300)), (page.TopLeft, page.Size));
        Assert.Equal((400, 600), (s.Width, s.Height));
        Assert.Equal("PointerDown 100,150", s.Inputs.First(i => i.Kind == WebInputKind.PointerDown).ToString());
    }

    /// <summary>
    /// The tap comes first because it gives the page the keyboard. Ctrl+V arrives as the
    /// clipboard's text, and the V key itself is not passed on, neither down nor up.
    /// </summary>
    [Fact]
    public void Pointer_and_keys_inside_the_view_go_to_the_page_and_not_to_what_lies_below()
    {
        var f = new WebFixture();
        var s = StartedView(f);
        var clicks = 0;
        f.Below.OnClick.AddListener(() => clicks++);

        f.Host.Tap(WebFixture.OnPage(100, 50));
        f.Host.Runtime.Input.QueueScroll(2);
        f.Host.Step();
        f.Host.TypeText("4111");
        f.Host.Step();
        f.Host.PressKey(Key.Backspace);
        f.Host.Runtime.Device.Clipboard.Text = "12/34";
        f.Host.KeyDown(Key.LeftControl);
        f.Host.KeyDown(Key.V);
        f.Host.Step();
        f.Host.KeyUp(Key.V);
        f.Host.KeyUp(Key.LeftControl);
        f.Host.Step();

        Assert.Equal(0, clicks);
        Assert.Equal(
        [
            "PointerMove 100,50", "PointerDown 100,50", "PointerUp 100,50", "wheel 2 at 100,50",
            "text \"4111\"", "KeyDown Backspace", "KeyUp Backspace",
            "KeyDown LeftControl ctrl", "text \"12/34\"", "KeyUp LeftControl",
        ], s.Inputs.Select(i => i.ToString()));
    }

    [Fact]
    public void Keys_go_to_the_page_only_after_a_press_inside_it()
    {
        var f = new WebFixture();
        var s = StartedView(f);

        f.Host.TypeText("typed before");
        f.Host.Step();
        // The button covers the screen from (20, 30) and the view only from (70, 180), so this
        // point hits the button alone.
        f.Host.Tap(new Vector2(30, 40)); // outside the view, on the button below
        f.Host.TypeText("typed outside");
        f.Host.Step();

        Assert.DoesNotContain(s.Inputs, i => i.Kind == WebInputKind.Text);
    }

    [Fact]
    public void A_hidden_view_draws_nothing_and_lets_the_pointer_through()
    {
        var f = new WebFixture();
        var s = StartedView(f);
        var clicks = 0;
        f.Below.OnClick.AddListener(() => clicks++);
        s.ShowFrame(400, 600, new byte[4 * 400 * 600]);
        f.View.ShowSpinnerWhileLoading = true;
        // The load is kept open, so the spinner would still be showing if hiding did not turn it
        // off.
        s.AutoFinish = false;
        f.View.Load("https://pay.example.com/next");
        f.Host.Steps(2);

        f.View.Hide();
        f.Host.Step();
        // The same kind of tap that goes to the page while the view is visible now clicks the
        // button.
        f.Host.Tap(WebFixture.OnPage(100, 50));

        Assert.True(f.View.IsHidden);
        Assert.Empty(f.Host.Draw()[DrawLayer.Overlay]);
        Assert.Equal(1, clicks);
        Assert.Empty(s.Inputs);
        Assert.False(f.View.SpinnerObject!.ActiveSelf);
    }

    [Fact]
    public void Back_stop_and_cache_reach_the_page()
    {
        var f = new WebFixture();
        var s = StartedView(f);
        f.View.Load("https://pay.example.com/second");
        f.Host.Steps(3);

        f.View.GoBack();
        f.Host.Steps(3);
        // Keeps the slow page loading, so that Stop has something to break off.
        s.AutoFinish = false;
        f.View.Load("https://pay.example.com/slow");
        f.Host.Step();
        f.View.Stop();
        f.View.CleanCache();
        f.Host.Steps(2);

        // Cutting off the prefix leaves the address, which shows that going back loaded the
        // checkout page again.
        Assert.Equal(Checkout, f.Events.Where(e => e.StartsWith("finished")).Last()[("finished 200 ".Length)..]);
        Assert.Equal("error -1 net::ERR_ABORTED", f.Events[^1]);
        Assert.False(f.View.IsLoading);
        Assert.Equal((1, 1, 1), (s.GoBackCount, s.StopCount, s.CleanCacheCount));
    }

    [Fact]
    public void A_view_never_made_active_opens_no_page()
    {
        var f = new WebFixture();
        var template = UiFixture_InactivePanel(f);
        var view = template.AddComponent<WebViewComponent>();

        Assert.False(view.Load(Checkout));
        Assert.Null(view.View);
        // The fixture's own view has not loaded or stepped here either, so the host must have no
        // web view at all.
        Assert.Empty(f.Host.WebViews);
    }

    static SceneObject UiFixture_InactivePanel(WebFixture f)
    {
        var o = SceneObject.CreateUI("Template", f.View.Transform.Parent);
        // Made inactive before the caller adds the component, so the component is not active at
        // any moment.
        o.SetActive(false);
        return o;
    }

    /// <summary>The fixture's view with the checkout page loaded.</summary>
    static ScriptedWebView StartedView(WebFixture f)
    {
        f.View.Load(Checkout);
        f.Host.Steps(3);
        // Makes sure the load is complete, so that a failure here is not mistaken for one in the
        // test's own part.
        Assert.Equal($"finished 200 {Checkout}", f.Events[^1]);
        return f.Scripted;
    }
}
