/*
 * Drives the checkout screen through a scripted page view and checks, for each checkout, which
 * pack was paid or failed, what confirmation reached the sandbox and how the screen was left. Most
 * tests take one path: start a rig, create a checkout for a route, open it with a pack, move the
 * page to an end address or close it, then run the host until the expected number of outcomes is
 * in. The sandbox comes from the class fixture and is shared by the tests here. Scripted server
 * answers are queued on it by path and must be in place before the step that sends the
 * confirmation.
 */
using Engine;
using Engine.Web;
using NetWork;
using Sandbox;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>
/// The web checkout with the scripted web view, against the sandbox over loopback: the address poll, the one
/// confirmation per checkout and where it goes, the answers, closing, page scripts, late answers and bad addresses.
/// </summary>
public sealed class WebCheckoutTests(SandboxFixture fixture) : IClassFixture<SandboxFixture>
{
    /// <summary>
    /// Surrounds the call names in the screen's log lines. Expected lines are built with it and
    /// mostly compared whole, so it has to match the logged text character for character.
    /// </summary>
    const string Q = "\uFFFD\uFFFD";

    SandboxServer Sandbox => fixture.Sandbox;

    /// <summary>
    /// Decides which server a checkout belongs to and so how it is confirmed: Gateway by a GET
    /// order query keyed by order_no, GameServer by a POST commit keyed by order_id.
    /// </summary>
    public enum Route { Gateway, GameServer }

    /// <summary>
    /// The switch is a separate argument from the route because one test turns it against the route
    /// later; at the start the callers pass values that agree.
    /// </summary>
    CheckoutRig Rig(Route route, bool switchOn) => CheckoutRig.Start(fixture, isPayCenter: switchOn);

    WebViewParams Checkout(CheckoutRig rig, Route route) => route == Route.Gateway ? rig.GatewayCheckout() : rig.ServerCheckout();

    [Fact]
    public void The_screen_starts_hidden_on_an_overlay_above_the_ads_with_only_the_close_button_in_its_toolbar()
    {
        var rig = CheckoutRig.Start(fixture);
        var screen = rig.Screen;
        Assert.Same(screen, WebViewCanvas.Instance);
        Assert.False(screen.SceneObject.ActiveSelf);
        var canvas = screen.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(DrawLayer.Overlay, canvas.Layer);
        Assert.True(canvas.SortOrder > 30);

        var toolbar = screen.Transform.Find("MobilePlatform/Toolbar")!;
        // The lookups go by child name, so renaming a toolbar node breaks this test with a null
        // reference rather than a failed assertion.
        foreach (var hidden in new[] { "InputField", "Go", "Back", "DescScrollView" })
            Assert.False(toolbar.Find(hidden)!.SceneObject.ActiveSelf, hidden);
        Assert.True(toolbar.Find("Close")!.SceneObject.ActiveSelf);
        // The template view stays inactive and the host holds no web view yet: one is made only
        // when a checkout opens.
        Assert.False(screen.webViewTemp!.SceneObject.ActiveSelf);
        Assert.Empty(rig.Host.WebViews);
    }

    [Theory]
    [InlineData(Route.Gateway)]
    [InlineData(Route.GameServer)]
    public void The_address_is_polled_once_a_second_and_an_end_address_confirms_the_checkout_once(Route route)
    {
        var rig = Rig(route, switchOn: route == Route.Gateway);
        var p = Checkout(rig, route);
        var pack = CheckoutRig.Pack(3);
        var view = rig.Open(pack, p);
        Assert.True(rig.Screen.SceneObject.ActiveSelf);
        Assert.Equal((pack, p), rig.Logs.SingleCheckout());
        Assert.Equal([p.url!], view.Loads);
        Assert.Equal("LumweaveCanvas Show", rig.Logs.Texts.First(t => t.StartsWith("LumweaveCanvas Show", StringComparison.Ordinal)));

        // Pages that are not the end are watched but end nothing.
        rig.Host.RunFor(2.5f);
        // At one poll a second, 2.5 seconds hold at least two polls, so a status still at 0 shows
        // that the address was looked at and judged not to be the end.
        Assert.Equal(0, rig.Screen.buyStatus);
        Assert.Empty(rig.Confirmations);

        // The end address is seen at the next poll, at most a second later, and never before a poll is due.
        var polls = rig.Screen.intervalTime!;
        // Read before the page moves, so that the window checked below is measured from the poll
        // that was pending at that moment.
        var due = polls.nextTime;
        rig.PayOnPage(p);
        var seenAt = -1.0;
        rig.Until(() =>
        {
            // The -1 means not seen yet. Only the first time the status rises above 0 is kept;
            // later evaluations of the condition can't overwrite it.
            if (rig.Screen.buyStatus > 0 && seenAt < 0) seenAt = rig.Host.Runtime.Clock.GameTime;
            return seenAt >= 0;
        }, "the poll to see the end address");
        // With a poll due at 4.0 the accepted range is 4.0 to 5.05. An earlier time would mean the
        // address was acted on outside a poll, a later one that a due poll missed it.
        Assert.InRange(seenAt, due, due + 1.0 + 0.05);
        // Checked before the wait for the outcome, so hiding the screen must not depend on the
        // server's answer.
        Assert.False(rig.Screen.SceneObject.ActiveSelf);

        rig.UntilOutcomes(1);
        // Runs on past further poll times, so that a second confirmation or a second outcome would
        // show up in the exact lists below.
        rig.Host.RunFor(2.5f);
        Assert.Equal([pack], rig.Paid);
        Assert.Empty(rig.Failed);
        // The status reads 0 while the page is open, 1 after a close whose answer is still
        // outstanding, and 3 once the outcome has been applied.
        Assert.Equal(3, rig.Screen.buyStatus);
        rig.AssertClosed();

        var sent = Assert.Single(rig.Confirmations);
        Assert.True(sent.SignatureOk, sent.Summary);
        // The overlay's name depends on the route, but both names end alike, so the filter keeps
        // either and drops the calls of other overlays. Exactly one show followed by one hide must
        // remain.
        var overlay = route == Route.Gateway ? "PayC_LumweaveCanvas" : "LumweaveCanvas";
        Assert.Equal(["Show:" + overlay, "Hide:" + overlay], rig.Logs.Texts.OverlayCalls().Where(j => j.EndsWith("LumweaveCanvas", StringComparison.Ordinal)));
        if (route == Route.Gateway)
        {
            Assert.Equal(SandboxPaths.QueryOrder, sent.Path);
            Assert.Equal("GET", sent.Method);
            Assert.Equal(p.order_no, sent.Field("order_no"));
            Assert.Equal("1", sent.Field("pay_status"));
            Assert.Equal(["paypal"], rig.ClosedOpeners);
        }
        else
        {
            Assert.Equal(SandboxPaths.ChargeWebviewCommit, sent.Path);
            Assert.Equal("POST", sent.Method);
            Assert.Equal(p.order_id, sent.Field("order_id"));
            Assert.Equal(rig.EndUrl(p), sent.Field("end_url"));
            // The key itself must be absent, not merely blank; it is sent when the editor's
            // parameter field supplies it.
            Assert.DoesNotContain("url_params", sent.Keys);
            // A paid game-server checkout leaves the deposit panel open.
            Assert.Empty(rig.ClosedOpeners);
        }
    }

    [Theory]
    [InlineData(Route.Gateway)]
    [InlineData(Route.GameServer)]
    public void The_order_is_confirmed_by_the_server_that_launched_it_whatever_the_switch_says_by_then(Route route)
    {
        var rig = Rig(route, switchOn: route == Route.Gateway);
        var p = Checkout(rig, route);
        var pack = CheckoutRig.Pack(4);
        rig.Open(pack, p);
        // The switch turns while the page is open: the other server has never heard of this order.
        rig.Settings.isPayCenter = route != Route.Gateway;
        // The page is paid only after the switch has turned. If the server were picked from the
        // switch at confirmation time instead of from the order, the two counts below would be
        // swapped.
        rig.PayOnPage(p);
        rig.UntilOutcomes(1);

        Assert.Equal([pack], rig.Paid);
        Assert.Empty(rig.Failed);
        Assert.Equal(route == Route.Gateway ? 1 : 0, rig.Queries.Count);
        Assert.Equal(route == Route.GameServer ? 1 : 0, rig.Commits.Count);
        Assert.All(rig.Confirmations, r => Assert.True(r.SignatureOk && r.Rejection == null, r.Summary));
    }

    /// <summary>An answer of the gateway's order query, and what it makes of a checkout.</summary>
    public sealed record GatewayCase(string Name, ScriptedAnswer[] Script, bool Paid, int Queries = 1, string Channel = "paypal")
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every property, so that a test
        /// report shows the case by its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Only status 3 for the same order number counts as paid; any other status, a malformed answer
    /// or another order's number fails the checkout. Lost transfers are tried again, so five drops
    /// make five queries and one failure, while an HTTP 500 ends the checkout after a single query.
    /// </summary>
    public static TheoryData<GatewayCase> GatewayCases => new()
    {
        new("paid PayPal closes the deposit panel", [ScriptedAnswer.State(3)], true),
        new("paid Cash App closes the deposit panel", [ScriptedAnswer.State(3)], true, Channel: "cash_app"),
        new("paid card closes the card form", [ScriptedAnswer.State(3)], true, Channel: "credit_card"),
        new("still paying fails", [ScriptedAnswer.State(1)], false),
        new("cancelled fails", [ScriptedAnswer.State(9)], false),
        new("a refusal fails", [ScriptedAnswer.GatewayFailure(1004, "order unknown")], false),
        new("an answer without status fails", [ScriptedAnswer.WithGatewayStatus(null)], false),
        new("an HTTP error fails", [ScriptedAnswer.Http(500, "down")], false),
        new("text that is not JSON fails", [ScriptedAnswer.InvalidJson()], false),
        new("a paid answer about another order fails",
            [ScriptedAnswer.Raw("{\"info\":\"\",\"status\":1,\"data\":{\"order_no\":\"SB9999999999\",\"status\":3}}")], false),
        new("five lost transfers fail once", Enumerable.Repeat(ScriptedAnswer.Drop(), 5).ToArray(), false, Queries: 5),
    };

    [Theory]
    [MemberData(nameof(GatewayCases))]
    public void The_gateway_answer_decides_once(GatewayCase c)
    {
        var rig = Rig(Route.Gateway, switchOn: true);
        var p = rig.GatewayCheckout(depositeType: c.Channel);
        // Successive queries take the answers in the order they were queued, so they go in before
        // the checkout opens.
        foreach (var a in c.Script) Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, a);
        var pack = CheckoutRig.Pack(5);
        rig.Open(pack, p);
        // The page is only moved to its end address; whether the checkout counts as paid is left
        // to the scripted answer.
        rig.View.Navigate(rig.EndUrl(p));
        // The longer limit leaves room for the case that goes through five attempts before it
        // fails.
        rig.UntilOutcomes(1, seconds: 40);

        Assert.Equal(c.Paid ? [pack] : [], rig.Paid);
        Assert.Equal(c.Paid ? [] : [pack], rig.Failed);
        // Only a paid checkout closes the panel it was opened from, identified by its deposit
        // type; a failed one leaves that panel open so the list stays empty.
        Assert.Equal(c.Paid ? [c.Channel] : [], rig.ClosedOpeners);
        Assert.Equal(c.Paid ? 0 : 1, rig.Notices);
        Assert.Equal(c.Queries, rig.Queries.Count);
        Assert.Empty(rig.Commits);
        rig.AssertClosed();
    }

    /// <summary>An answer of the game server's web-view commit, and what it makes of a checkout.</summary>
    public sealed record ServerCase(string Name, ScriptedAnswer[] Script, bool Paid, int Commits = 1, bool Always = false, string? Line = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Unlike the gateway's query, a commit is repeated after an HTTP 500, so that case expects
    /// five commits but still one failure. An answer that arrives and refuses, lacks data or names
    /// another order fails after one commit.
    /// </summary>
    public static TheoryData<ServerCase> ServerCases => new()
    {
        new("paid credits and leaves the deposit panel open", [ScriptedAnswer.State(3)], true),
        new("still paying fails", [ScriptedAnswer.State(1)], false),
        new("a refusal code fails", [ScriptedAnswer.Code(20001, "no such order")], false),
        new("a code the manager never calls back for still fails", [ScriptedAnswer.Code(1129)], false, Line: "ended without an answer; the checkout fails"),
        new("an answer without data fails", [ScriptedAnswer.WithNullData()], false),
        new("a paid answer about another order fails",
            [ScriptedAnswer.Raw("{\"code\":0,\"data\":{\"status\":3,\"order_id\":\"paypal_999999\"}}")], false),
        new("HTTP errors on every attempt fail once", [ScriptedAnswer.Http(500, "down")], false, Commits: 5, Always: true),
    };

    [Theory]
    [MemberData(nameof(ServerCases))]
    public void The_game_server_answer_decides_once(ServerCase c)
    {
        var rig = Rig(Route.GameServer, switchOn: false);
        var p = rig.ServerCheckout();
        foreach (var a in c.Script)
        {
            // The HTTP error case needs the same answer for each attempt, since one success among
            // the five would change the outcome; the other cases need an answer for a single
            // request.
            if (c.Always) Sandbox.Script.Always(SandboxPaths.ChargeWebviewCommit, a);
            else Sandbox.Script.Enqueue(SandboxPaths.ChargeWebviewCommit, a);
        }
        var pack = CheckoutRig.Pack(6);
        rig.Open(pack, p);
        rig.View.Navigate(rig.EndUrl(p));
        rig.UntilOutcomes(1, seconds: 40);

        Assert.Equal(c.Paid ? [pack] : [], rig.Paid);
        Assert.Equal(c.Paid ? [] : [pack], rig.Failed);
        // Holds for paid cases too: this route leaves the deposit panel open whatever the answer
        // is.
        Assert.Empty(rig.ClosedOpeners);
        Assert.Equal(c.Paid ? 0 : 1, rig.Notices);
        Assert.Equal(c.Commits, rig.Commits.Count);
        // Each repeated commit has to carry the same order id, so that a retry never turns into a
        // confirmation of something else.
        Assert.All(rig.Commits, r => Assert.Equal(p.order_id, r.Field("order_id")));
        Assert.Empty(rig.Queries);
        rig.AssertClosed();
        // Only the end of the warning is compared, and only for the case that sets a line: there
        // the manager gives no callback, so the checkout must notice the missing answer itself.
        if (c.Line != null) Assert.Contains(rig.Logs.At(LogLevel.Warning), t => t.EndsWith(c.Line, StringComparison.Ordinal));
    }

    public enum Closer { CloseButton, Page }

    /// <summary>
    /// Both ways of closing must lead to the same single confirmation, failure and teardown,
    /// whether the player presses the toolbar button or the page asks to be closed.
    /// </summary>
    [Theory]
    [InlineData(Route.Gateway, Closer.CloseButton)]
    [InlineData(Route.Gateway, Closer.Page)]
    [InlineData(Route.GameServer, Closer.CloseButton)]
    [InlineData(Route.GameServer, Closer.Page)]
    public void Closing_before_the_end_confirms_the_checkout_once_with_pay_status_0(Route route, Closer closer)
    {
        var rig = Rig(route, switchOn: route == Route.Gateway);
        var p = Checkout(rig, route);
        var pack = CheckoutRig.Pack(7);
        var view = rig.Open(pack, p);
        // Kept in a local so that its liveness can still be asked after the close.
        var component = rig.Screen.webView!;
        if (closer == Closer.CloseButton)
        {
            rig.Host.Click(rig.Screen.Transform.Find("MobilePlatform/Toolbar/Close")!.GetComponent<Button>()!);
        }
        else
        {
            view.RequestClose();
            rig.Host.Step(); // the close is handled and the confirmation sent in this frame; its answer comes in the next
            // The page closed itself: the screen let it, and the view went of its own accord.
            Assert.False(component.IsAlive());
        }
        // Has to be read before another frame runs, because the answer then moves the status on to
        // 3.
        Assert.Equal(1, rig.Screen.buyStatus);
        rig.UntilOutcomes(1);
        rig.Host.RunFor(2f);

        Assert.Equal([pack], rig.Failed);
        Assert.Empty(rig.Paid);
        rig.AssertClosed();
        // The view is stopped and its cache cleaned once on either path; a teardown run twice
        // would give 2.
        Assert.Equal((1, 1), (view.StopCount, view.CleanCacheCount));
        var sent = Assert.Single(rig.Confirmations);
        Assert.True(sent.SignatureOk, sent.Summary);
        if (route == Route.Gateway)
        {
            Assert.Equal(p.order_no, sent.Field("order_no"));
            Assert.Equal("0", sent.Field("pay_status"));
        }
        else
        {
            Assert.Equal(p.order_id, sent.Field("order_id"));
            // The commit has no pay_status field in these checks. A close is told apart by its
            // address: end_url is the page's own starting address, where a paid checkout sends the
            // end address.
            Assert.Equal(p.url, sent.Field("end_url"));
            Assert.DoesNotContain("url_params", sent.Keys);
        }
    }

    [Fact]
    public void The_editor_commit_confirms_as_paid_for_with_the_editor_s_end_address_and_parameters()
    {
        var rig = Rig(Route.GameServer, switchOn: false);
        var p = rig.ServerCheckout();
        var pack = CheckoutRig.Pack(17);
        rig.Open(pack, p);
        // No page is paid in this test, so the order is set to paid in the sandbox directly; the
        // commit is then answered from that state.
        rig.Sandbox.Orders.SetState(p.order_id!, 3);
        // What is typed in these two fields goes out as end_url and url_params, in place of the
        // address the page is showing.
        rig.Screen.if_end_url!.Text = "https://pay.example/done";
        rig.Screen.if_url_params!.Text = "token=abc";
        rig.Screen.OnCommit();
        rig.UntilOutcomes(1);

        Assert.Equal([pack], rig.Paid);
        var sent = Assert.Single(rig.Commits);
        Assert.Equal("https://pay.example/done", sent.Field("end_url"));
        Assert.Equal("token=abc", sent.Field("url_params"));
        rig.AssertClosed();
    }

    /// <summary>
    /// Checkout parameters carry scripts as Base64 of their UTF-8 text, so the tests encode them
    /// the same way.
    /// </summary>
    static string B64(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Only declares the function all; nothing runs until the screen evaluates a call to it, which
    /// is why adding and calling can fail separately.
    /// </summary>
    const string PayScript = "function all(){document.body.setAttribute('data-paid-helper','ran');}";
    const string OtherScript = "function all(){/* a second helper that also fits the pay page */}";

    /// <summary>Which script call fails in the page: the add, the delayed call of all, or that and the direct call too.</summary>
    public enum Failing { None, Add, Delayed, DelayedAndDirect }

    /// <summary>
    /// The array lists the calls expected after the script is added, in order. A failed add stops
    /// everything, a working delayed call is enough by itself, and only a failed delayed call
    /// brings the direct one.
    /// </summary>
    [Theory]
    [InlineData(Failing.None, new[] { "setTimeout(all,1000);" })]
    [InlineData(Failing.Add, new string[0])]
    [InlineData(Failing.Delayed, new[] { "setTimeout(all,1000);", "all();" })]
    [InlineData(Failing.DelayedAndDirect, new[] { "setTimeout(all,1000);", "all();" })]
    public void The_first_matching_script_goes_into_the_page_and_is_never_logged(Failing failing, string[] evaluated)
    {
        var rig = Rig(Route.Gateway, switchOn: true);
        var p = rig.GatewayCheckout(depositeType: "credit_card");
        // The pay page's address contains both the first and the third sub-string, so this checks
        // that the first match wins and the search stops there. The second entry fits only the
        // return page and can't be decoded.
        p.javascripts =
        [
            new JavaScript { sub_string = "/checkout/pay/", script = B64(PayScript) },
            new JavaScript { sub_string = "/checkout/return/", script = "%% not base64 %%" },
            new JavaScript { sub_string = "/checkout/", script = B64(OtherScript) },
        ];
        rig.Screen.Show(CheckoutRig.Pack(8), p);
        var view = rig.View;
        // Each result is a code and its data, "0" for success and "1" for an error. In the Delayed
        // case the direct call falls through to the last arm and succeeds; in DelayedAndDirect
        // both calls fail.
        view.ScriptResults = script => (failing, script) switch
        {
            (Failing.Add, _) when script == PayScript => ("1", "SyntaxError: Unexpected token"),
            (Failing.Delayed or Failing.DelayedAndDirect, "setTimeout(all,1000);") => ("1", "ReferenceError: all is not defined"),
            (Failing.DelayedAndDirect, "all();") => ("1", "ReferenceError: all is not defined"),
            _ => ("0", ""),
        };
        // No pending scripts is also true before the page has loaded, so the wait asks for an
        // added script and enough evaluated ones too. The ten extra frames let an unwanted further
        // call appear before the exact comparison.
        rig.Until(() => view.PendingScripts == 0 && view.AddedScripts.Count > 0 && view.EvaluatedScripts.Count >= evaluated.Length, "the scripts to run");
        rig.Host.Steps(10);

        Assert.Equal([PayScript], view.AddedScripts);
        Assert.Equal(evaluated, view.EvaluatedScripts);

        var lines = rig.Logs.Texts.ToList();
        Assert.Contains("LumweaveCanvas" + Q + "PageStarted" + Q + ": " + p.url, lines);
        Assert.Contains("LumweaveCanvas" + Q + "PageFinished" + Q + ": " + p.url, lines);
        Assert.Equal("LumweaveCanvas PageFinished: " + p.url, rig.Screen.desc!.Text);
        Assert.Contains(lines, t => t.StartsWith("LumweaveCanvas  start " + Q + "AddJavaScript" + Q + ": ", StringComparison.Ordinal)
            && t.Contains("/checkout/pay/", StringComparison.Ordinal) && t.Contains(PayScript.Length + " characters", StringComparison.Ordinal));
        // Identifiers number the script calls of the view: 1 is the add, 2 the delayed call, 3 the
        // direct one. In the Delayed case 2 fails and 3 succeeds. The lines are compared whole, so
        // their uneven spacing is part of the expectation.
        string[] expected = failing switch
        {
            Failing.None => ["LumweaveCanvas " + Q + "AddJavaScript" + Q + " Succ: identifier=1", "LumweaveCanvas " + Q + "EvaluateJavaScript" + Q + " Succ: identifier=2"],
            Failing.Add => ["LumweaveCanvas " + Q + "AddJavaScript" + Q + " Fail: identifier=1 data=SyntaxError: Unexpected token"],
            Failing.Delayed => ["LumweaveCanvas " + Q + "EvaluateJavaScript" + Q + " Fail: identifier=2 data=ReferenceError: all is not defined",
                "LumweaveCanvas " + Q + "EvaluateJavaScript all" + Q + "Succ: identifier=3"],
            _ => ["LumweaveCanvas " + Q + "EvaluateJavaScript all" + Q + " Fail: identifier=3 data=ReferenceError: all is not defined"],
        };
        foreach (var line in expected) Assert.Contains(line, lines);
        // The start line of an evaluation must be missing when the add failed, since all was never
        // declared in the page.
        Assert.Equal(failing != Failing.Add, lines.Any(t => t.StartsWith("LumweaveCanvas start " + Q + "EvaluateJavaScript" + Q + ": ", StringComparison.Ordinal)));

        // A page that no entry names gets nothing; the end page's own entry is not Base64, so it gets nothing either.
        view.Navigate(Sandbox.BaseUrl + "/elsewhere");
        rig.Until(() => view.Url.EndsWith("/elsewhere", StringComparison.Ordinal) && !view.IsLoading, "the other page");
        rig.Host.Steps(5);
        // The count is for the whole view, so one still being there means the second page received
        // no script.
        Assert.Single(view.AddedScripts);

        // No line carries a script, decoded or not.
        foreach (var text in rig.Logs.Texts)
            foreach (var secret in new[] { PayScript, OtherScript, B64(PayScript), B64(OtherScript), "not base64" })
                Assert.DoesNotContain(secret, text);
    }

    [Fact]
    public void Scripts_wait_for_their_page_and_a_checkout_without_scripts_injects_nothing()
    {
        var rig = Rig(Route.Gateway, switchOn: true);
        var p = rig.GatewayCheckout();
        var view = rig.Open(CheckoutRig.Pack(9), p);
        // The page is already open; the extra frames give a stray injection time to show itself.
        rig.Host.Steps(10);
        Assert.Empty(view.AddedScripts);
        Assert.Empty(view.EvaluatedScripts);
    }

    [Theory]
    [InlineData(Route.Gateway)]
    [InlineData(Route.GameServer)]
    public void A_late_answer_is_applied_to_its_own_checkout_and_leaves_the_newer_one_alone(Route route)
    {
        var rig = Rig(route, switchOn: route == Route.Gateway);
        var first = Checkout(rig, route);
        var second = Checkout(rig, route);
        var firstPack = CheckoutRig.Pack(10);
        var secondPack = CheckoutRig.Pack(11);
        // The first checkout's answer is slow, and it says paid.
        Sandbox.Script.Enqueue(route == Route.Gateway ? SandboxPaths.QueryOrder : SandboxPaths.ChargeWebviewCommit,
            ScriptedAnswer.Delay(TimeSpan.FromSeconds(1.5), ScriptedAnswer.State(3)));

        // The delayed answer was queued for the next confirmation, which is the first checkout's
        // because it is closed before the second one is paid. The second is then answered from its
        // real order state.
        rig.Open(firstPack, first);
        // The close reports the first checkout as not finished, yet the scripted answer says paid,
        // and the answer is what decides the outcome.
        rig.Screen.OnClose(true);
        Assert.Equal(1, rig.Screen.buyStatus);
        var secondView = rig.Open(secondPack, second);

        rig.Until(() => rig.Outcomes > 0, "the first checkout's answer");
        rig.Linger();
        Assert.Equal([firstPack], rig.Paid);
        Assert.Empty(rig.Failed);
        // Nothing of the newer checkout was touched: still open, on screen, and no opener closed.
        Assert.Equal(0, rig.Screen.buyStatus);
        Assert.True(rig.Screen.SceneObject.ActiveSelf);
        Assert.Same(second, rig.Screen.webViewParams);
        Assert.False(secondView.IsDisposed);
        Assert.False(rig.Screen.webView!.IsHidden);
        // A paid gateway checkout would normally close its opener; here that is held back, because
        // the newer checkout is the one on screen.
        Assert.Empty(rig.ClosedOpeners);
        Assert.Contains(rig.Logs.At(LogLevel.Warning), t => t.Contains("came after a newer checkout opened", StringComparison.Ordinal));

        rig.PayOnPage(second);
        rig.UntilOutcomes(2);
        Assert.Equal([firstPack, secondPack], rig.Paid);
        // A single entry on the gateway route: it comes from the second checkout, as the late
        // answer of the first closed nothing.
        Assert.Equal(route == Route.Gateway ? ["paypal"] : [], rig.ClosedOpeners);
        rig.AssertClosed();
    }

    [Fact]
    public void A_game_server_commit_waits_for_the_one_in_flight_instead_of_being_dropped()
    {
        var rig = Rig(Route.GameServer, switchOn: false);
        var first = rig.ServerCheckout();
        var second = rig.ServerCheckout();
        // Holds back the first commit's answer without replacing it, so the unpaid first order
        // fails by its own state while the second commit has to queue behind it.
        Sandbox.Script.Enqueue(SandboxPaths.ChargeWebviewCommit, ScriptedAnswer.Delay(TimeSpan.FromSeconds(1.5)));
        var firstPack = CheckoutRig.Pack(12);
        var secondPack = CheckoutRig.Pack(13);

        rig.Open(firstPack, first);
        rig.Screen.OnClose(true);
        rig.Open(secondPack, second);
        rig.PayOnPage(second);
        rig.UntilOutcomes(2);

        Assert.Equal([firstPack], rig.Failed);
        Assert.Equal([secondPack], rig.Paid);
        // Both orders in opening order show that the second commit was neither dropped nor sent
        // ahead of the first.
        Assert.Equal([first.order_id, second.order_id], rig.Commits.Select(r => r.Field("order_id")));
        Assert.Contains(rig.Logs.Texts, t => t.Contains("waits for the one before it to be answered", StringComparison.Ordinal));
    }

    [Fact]
    public void A_checkout_opened_over_an_open_one_confirms_the_open_one_as_closed()
    {
        var rig = Rig(Route.Gateway, switchOn: true);
        var first = rig.GatewayCheckout();
        var second = rig.GatewayCheckout();
        var firstPack = CheckoutRig.Pack(14);
        var firstView = rig.Open(firstPack, first);
        // Opening this one while the first is still at status 0 is what closes the first; nothing
        // in the test calls a close.
        var secondView = rig.Open(CheckoutRig.Pack(15), second);

        rig.UntilOutcomes(1);
        Assert.Equal([firstPack], rig.Failed);
        var query = Assert.Single(rig.Queries);
        Assert.Equal(first.order_no, query.Field("order_no"));
        Assert.Equal("0", query.Field("pay_status"));
        Assert.True(firstView.IsDisposed);
        Assert.NotSame(firstView, secondView);
        // This status belongs to the second checkout, which stays open and unconfirmed although
        // the first has already failed.
        Assert.Equal(0, rig.Screen.buyStatus);
        Assert.True(rig.Screen.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The rows cover other schemes, plain http to a remote host, a relative path and missing
    /// addresses. The one with a leading space matters because the .NET Uri parser would accept it.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("http://pay.example.com/checkout/pay/1")]
    [InlineData("/checkout/pay/1")]
    [InlineData("ftp://127.0.0.1/checkout/pay/1")]
    [InlineData(" https://pay.example.com/checkout/pay/1")]
    [InlineData("")]
    [InlineData(null)]
    public void A_checkout_page_that_is_not_an_absolute_https_address_fails_the_checkout(string? url)
    {
        var rig = Rig(Route.Gateway, switchOn: true);
        var p = rig.GatewayCheckout();
        p.url = url;
        var pack = CheckoutRig.Pack(16);
        rig.Screen.Show(pack, p);
        rig.Linger();

        Assert.Equal([pack], rig.Failed);
        Assert.Empty(rig.Paid);
        Assert.Equal(1, rig.Notices);
        // The address is refused before a view is created and before a server is asked, so the
        // failure is decided locally, with one notice to the player.
        Assert.Empty(rig.Host.WebViews);
        Assert.Empty(rig.Confirmations);
        Assert.False(rig.Screen.SceneObject.ActiveSelf);
        // The status goes straight to its final value, so the close and the polls tried below find
        // nothing left to confirm.
        Assert.Equal(3, rig.Screen.buyStatus);
        var line = Assert.Single(rig.Logs.At(LogLevel.Error), t => t.StartsWith("LumweaveCanvas Show: ", StringComparison.Ordinal));
        // The log line must not repeat the refused address. Null and blank rows are skipped, as
        // they leave no address to look for.
        if (!string.IsNullOrWhiteSpace(url)) Assert.DoesNotContain(url.Trim(), line);

        // The screen is not left half open: a close and a later poll send nothing.
        rig.Screen.OnClose(true);
        // Two seconds reach further poll times, so a poll left running would have its chance to
        // send a confirmation.
        rig.Host.RunFor(2f);
        rig.Linger();
        Assert.Empty(rig.Confirmations);
        Assert.Single(rig.Failed);
    }
}
