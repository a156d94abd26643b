/*
 * Sends card charges to the sandbox gateway and follows each kind of answer to its end. A test may
 * queue an answer, then Launch fills the form and presses confirm; frames are pumped until a log
 * line, callback or page appears, and Settle runs on so that a late or repeated effect would show.
 * The step in the answer picks the path: webview opens the checkout, browser opens a page and
 * queries the order on the next return to the app, complete queries at once, wait_form fails the
 * charge, and an unknown step is only logged. Succeeded and Failed collect the packs reported by
 * the charge callbacks.
 */
using Engine;
using Sandbox;
using Sandbox.Orders;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>The card charge against the sandbox gateway over loopback: what is sent, and each step of the answer.</summary>
public class CardLaunchTests : CardFormRun
{
    /// <summary>
    /// OpenedUrls shows which pages the game sent to the browser, and setting OpenSucceeds to false
    /// makes that opening fail.
    /// </summary>
    ScriptedDevice Device => Host.Runtime.Device.Scripted!;

    /// <summary>
    /// Matches by prefix because the lines end in changing parts such as the order number. It
    /// searches the whole log of the run, so a line from an earlier launch also counts.
    /// </summary>
    bool LogSeen(string prefix) => Logs.Texts.Any(t => t.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Launch returns once the request has reached the gateway, which is before the game has
    /// handled the answer. The purple line marks an accepted launch and the orange one a refused
    /// launch; either ends the wait. After a second launch in the same test this would return at
    /// once on the first one's line.
    /// </summary>
    void AwaitLaunchAnswer() => Assert.True(Pump(() => LogSeen("<color=purple>OnConfirm_PayC") || LogSeen("<color=orange>OnConfirm_PayC")));

    /// <summary>
    /// Must be called before Launch, or the request is answered without it. With nothing queued,
    /// the sandbox answers with its own webview step.
    /// </summary>
    void ScriptLaunch(ScriptedAnswer answer) => Sandbox.Script.Enqueue(SandboxPaths.LaunchCreditCard, answer);

    /// <summary>
    /// The values are pasted in without escaping, so they must not hold quotes or backslashes.
    /// </summary>
    static string LaunchJson(string step, string url, string orderNo = "order-1") =>
        "{\"info\":\"success\",\"status\":1,\"data\":{\"step\":\"" + step + "\",\"order_no\":\"" + orderNo + "\",\"url\":\"" + url +
        "\",\"monitor\":{\"sub_string\":[\"/done\"]}}}";

    /// <summary>
    /// The three date spellings must all post year 2029 and month 05: 0529 gains its century,
    /// 052029 passes through, and 0029 is read as 2029. The last row repeats the first with
    /// isPayCenter off and expects the same request.
    /// </summary>
    [Theory]
    [InlineData("0529", true)]
    [InlineData("052029", true)]
    [InlineData("050029", true)] // the year as the check reads it
    [InlineData("0529", false)]
    public void A_confirm_posts_the_signed_card_launch_with_every_field_in_order(string dateDigits, bool isPayCenter)
    {
        FunctionDefine.Instance.isPayCenter = isPayCenter;
        var sent = Launch(dateDigits: dateDigits);

        Assert.True(sent.SignatureOk);
        Assert.Null(sent.Rejection);
        Assert.Equal("POST", sent.Method);
        // Compares order as well as names, so a field that is added, dropped or moved fails here.
        // white_list belongs in the list even though its value is empty.
        Assert.Equal(
            ["nonce", "app_key", "app_user_id", "app_order_id", "amount", "callback_url", "currency", "country", "card_number",
             "cvc", "year", "month", "first_name", "last_name", "email", "white_list", "timestamp", "signature"],
            sent.Keys);
        Assert.Equal(CardDigits, sent.Field("card_number"));
        Assert.Equal(Cvc, sent.Field("cvc"));
        Assert.Equal("2029", sent.Field("year"));
        Assert.Equal("05", sent.Field("month"));
        Assert.Equal("US", sent.Field("country"));
        Assert.Equal("Ada", sent.Field("first_name"));
        Assert.Equal("Lovelace", sent.Field("last_name"));
        Assert.Equal(Email, sent.Field("email"));
        Assert.Equal("", sent.Field("white_list"));
        Assert.Equal("4.99", sent.Field("amount"));
        Assert.Equal("USD", sent.Field("currency"));
        Assert.Equal(Sandbox.BaseUrl + "/card/callback", sent.Field("callback_url"));
        // Only the ending is fixed, by the user id; the part before it differs from one confirm to
        // the next.
        Assert.EndsWith("-" + UserId, sent.Field("app_order_id"));
        Assert.Contains("Show:PayC_CreditCardUI", OverlayCalls);
        Assert.Empty(Sandbox.Recorder.ForPath(SandboxPaths.LaunchPaypal));
    }

    [Fact]
    public void Each_confirm_is_a_new_order()
    {
        var first = Launch();
        AwaitLaunchAnswer();
        Settle();
        // The first order's checkout page covers the form until the player closes it.
        if (CheckoutOpen) { Host.Click(CheckoutCloseButton); Settle(); }
        // Confirm is clicked directly because the form is still open and filled. The fields are
        // the same as before, so a different app_order_id can only come from the new confirm.
        Host.Click(Form.btn_confirm);
        Assert.True(Pump(() => Launches.Count == 2));
        Assert.NotEqual(first.Field("app_order_id"), Launches[1].Field("app_order_id"));
    }

    [Fact]
    public void Step_webview_opens_the_web_checkout_with_the_order_and_its_scripts_and_the_form_stays_open()
    {
        var sent = Launch();
        Assert.True(Pump(() => Logs.CheckoutsShown() > 0));
        Settle();

        var (pack, p) = Logs.SingleCheckout();
        Assert.Same(Pack, pack);
        Assert.Equal(LastLaunchOrderNo(), p.order_no);
        // Two numbers travel with one order: order_no is the gateway's, read from its answer,
        // while order_id is the game's own, sent as app_order_id.
        Assert.Equal(sent.Field("app_order_id"), p.order_id);
        Assert.StartsWith(Sandbox.BaseUrl + SandboxPaths.PayPage, p.url);
        Assert.Equal(Pack.id, p.charge_id);
        Assert.Equal(["/checkout/return/success", "/checkout/return/cancel"], p.sub_string!);
        var script = Assert.Single(p.javascripts!);
        Assert.Equal(SandboxPaths.PayPage, script.sub_string);
        // The checkout decodes the page scripts when it opens the page.
        Assert.Equal(Sandbox.Options.CardHelperScript, script.script);
        Assert.Equal("credit_card", p.deposite_type);
        Assert.Equal("USD", p.currency);

        Assert.True(FormOpen);
        // Showing the checkout does not settle the charge: no query goes out and neither callback
        // fires yet.
        Assert.Empty(Queries);
        Assert.Empty(Succeeded);
        Assert.Empty(Failed);
        Assert.Contains("<color=purple>OnConfirm_PayC.order_no => " + p.order_no + "</color>", Logs.Texts);
    }


    [Fact]
    public void Step_complete_queries_once_and_a_paid_order_reports_success_once_and_hides_the_form_for_good()
    {
        ScriptLaunch(ScriptedAnswer.WithStep("complete"));
        Launch();
        Assert.True(Pump(() => Succeeded.Count > 0));
        Settle();

        // Comparing the whole list after Settle also proves that success was reported only once.
        Assert.Equal([Pack], Succeeded);
        Assert.Empty(Failed);
        var query = Assert.Single(Queries);
        Assert.True(query.SignatureOk);
        Assert.Equal("GET", query.Method);
        Assert.Equal(LastLaunchOrderNo(), query.Field("order_no"));
        Assert.False(FormOpen);
        // With the name of the return panel emptied, the deposit panel stays hidden, whereas the
        // close button would have brought it back.
        Assert.Equal("", Form.backShowUI);
        Assert.False(DepositInfoUI.Instance.SceneObject.ActiveSelf);
        Assert.All(Fields, f => Assert.Equal("", f.Value));
    }

    [Fact]
    public void A_browser_order_paid_after_the_return_query_found_it_open_is_still_credited()
    {
        // The test adds this component itself, before the launch; the other browser tests run
        // without it.
        new SceneObject("OrderRecovery").AddComponent<OrderRecovery>();
        ScriptLaunch(ScriptedAnswer.WithStep("browser"));
        Launch();
        AwaitLaunchAnswer();
        Settle();
        var orderNo = LastLaunchOrderNo();

        // The player clicks back into the game before paying: the one query finds the order still open.
        Host.SetPaused(true);
        // The return to the app triggers the query. The order has not been marked paid yet, so the
        // charge is reported as failed, which ends browser mode but leaves the order in the
        // journal.
        Host.SetPaused(false);
        Assert.True(Pump(() => Failed.Count > 0));
        Assert.Empty(Succeeded);
        Assert.False(CreditCardUI.IsBrowserMode);
        Assert.Equal(orderNo, Assert.Single(OrderJournal.Entries).Key);

        // Then pays in the browser, with the game in the background or not.
        Sandbox.Orders.SetState(orderNo, OrderStates.PaySuccess);
        // No pause or click comes between the payment and this success, so it cannot stem from the
        // return query, which was already used up.
        Assert.True(Pump(() => Succeeded.Count > 0));
        Settle();
        // The pack as the journal kept it.
        var paid = Assert.Single(Succeeded);
        // Compared by value, unlike the failure below, which is checked against Pack itself.
        Assert.Equal((Pack.id, Pack.posision, Pack.amount), (paid.id, paid.posision, paid.amount));
        Assert.Equal([Pack], Failed);
        // Once credited, the order leaves the journal and is remembered in PaidOrders under its
        // route and number.
        Assert.Empty(OrderJournal.Entries);
        Assert.True(PaidOrders.IsCredited(OrderJournal.Identity(OrderRoute.Gateway, orderNo)));
    }

    [Fact]
    public void Step_browser_opens_the_page_and_only_the_next_return_to_the_app_queries_it()
    {
        ScriptLaunch(ScriptedAnswer.WithStep("browser"));
        Launch();
        AwaitLaunchAnswer();
        Settle();
        var orderNo = LastLaunchOrderNo();
        Assert.StartsWith(Sandbox.BaseUrl + SandboxPaths.PayPage, Assert.Single(Device.OpenedUrls));
        Assert.True(CreditCardUI.IsBrowserMode);
        Assert.True(FormOpen);
        Assert.Empty(Queries);

        Host.SetPaused(true);
        Settle();
        // Going to the background alone must not query; only coming back does.
        Assert.Empty(Queries);

        // The order is set to paid before the return, because the return sends just one query.
        Sandbox.Orders.SetState(orderNo, OrderStates.PaySuccess);
        Host.SetPaused(false);
        Assert.True(Pump(() => Succeeded.Count > 0));
        Settle();
        Assert.Equal(orderNo, Assert.Single(Queries).Field("order_no"));
        Assert.Equal([Pack], Succeeded);
        Assert.False(FormOpen);
        Assert.False(CreditCardUI.IsBrowserMode);

        // A second round trip finds browser mode already off, so the count of queries stays at
        // one.
        Host.SetPaused(true);
        Host.SetPaused(false);
        Settle();
        Assert.Single(Queries);
    }

    [Fact]
    public void The_return_from_the_browser_queries_the_order_sent_there_even_after_a_later_failed_launch()
    {
        ScriptLaunch(ScriptedAnswer.WithStep("browser"));
        Launch();
        AwaitLaunchAnswer();
        Settle();
        // Read before the second launch, since LastLaunchOrderNo looks only at the newest one.
        var browserOrder = LastLaunchOrderNo();

        ScriptLaunch(new ScriptedAnswer { GatewayErrorCode = 1006, ErrorText = "declined" });
        Host.Click(Form.btn_confirm);
        // Waits for the line that only a launch without an order writes; AwaitLaunchAnswer would
        // already be satisfied by the first launch.
        Assert.True(Pump(() => LogSeen("ConfirmCommit_PayC order_no = null")));
        Settle();

        Host.SetPaused(true);
        Host.SetPaused(false);
        Assert.True(Pump(() => Failed.Count > 0));
        Settle();
        // The failed launch brought no order number and must not displace the one waiting for the
        // return. That order was never paid, so the query ends in a failure for its pack.
        Assert.Equal(browserOrder, Assert.Single(Queries).Field("order_no"));
        Assert.Equal([Pack], Failed);
        Assert.True(FormOpen);
    }

    [Fact]
    public void A_browser_order_paid_after_the_form_was_opened_again_credits_its_own_pack_and_leaves_the_new_form_open()
    {
        ScriptLaunch(ScriptedAnswer.WithStep("browser"));
        Launch();
        AwaitLaunchAnswer();
        Settle();
        var orderNo = LastLaunchOrderNo();

        Host.Click(Form.closeBtn);
        Assert.True(DepositInfoUI.Instance.SceneObject.ActiveSelf);
        Assert.Same(Pack, DepositInfoUI.Instance.commodity);
        Open(OtherPack);
        // Browser mode outlives closing the form and opening it for another pack, so the first
        // order can still be queried.
        Assert.True(CreditCardUI.IsBrowserMode);

        Sandbox.Orders.SetState(orderNo, OrderStates.PaySuccess);
        Host.SetPaused(true);
        Host.SetPaused(false);
        Assert.True(Pump(() => Succeeded.Count > 0));
        Settle();
        // The credit goes to the pack the order was launched with, not to the one now shown. The
        // form stays open because it now serves OtherPack, whereas a paid order normally hides it.
        Assert.Equal([Pack], Succeeded);
        Assert.True(FormOpen);
        Assert.Equal("DepositInfoUI", Form.backShowUI);
        Assert.Same(OtherPack, CreditCardUI.commodity);
    }

    [Fact]
    public void Step_wait_form_gives_one_failed_notice_and_one_charge_failed_event_and_the_form_stays_open()
    {
        ScriptLaunch(ScriptedAnswer.WithStep("wait_form"));
        Launch();
        Assert.True(Pump(() => Failed.Count > 0));
        Settle();
        // The notice and the callback are counted separately: the player sees one message and the
        // listeners hear of one failure. No query is sent, as this step fails the charge by
        // itself.
        Assert.Equal([Pack], Failed);
        Assert.Equal(1, FailedNotices);
        Assert.Contains("OnChargeFailed commondity id = 7", Logs.Texts);
        Assert.Empty(Succeeded);
        Assert.Empty(Queries);
        Assert.True(FormOpen);
    }

    [Fact]
    public void Another_step_only_logs_its_order_number()
    {
        ScriptLaunch(ScriptedAnswer.WithStep("3ds_challenge"));
        Launch();
        AwaitLaunchAnswer();
        Settle();
        // The log line is the only trace: no notice, callback, query or page may follow from a
        // step the form does not know.
        Assert.Contains("<color=purple>OnConfirm_PayC.order_no => " + LastLaunchOrderNo() + "</color>", Logs.Texts);
        Assert.Equal(0, FailedNotices);
        Assert.Empty(Failed);
        Assert.Empty(Succeeded);
        Assert.Empty(Queries);
        Assert.Equal(0, Logs.CheckoutsShown());
        Assert.Empty(Device.OpenedUrls);
        Assert.True(FormOpen);
    }

    /// <summary>
    /// Three ways to end without an order number: the gateway refuses, the server answers 500, or
    /// the answer reports success with its data set to null. In each the player gets a notice but
    /// the charge-failed callback stays silent, unlike the failures of a launch that did get an
    /// order.
    /// </summary>
    [Theory]
    [InlineData("gateway error")]
    [InlineData("http 500")]
    [InlineData("success without data")]
    public void A_launch_without_an_order_logs_the_failure_and_the_missing_order_and_raises_nothing(string kind)
    {
        ScriptLaunch(kind switch
        {
            "gateway error" => new ScriptedAnswer { GatewayErrorCode = 1006, ErrorText = "declined" },
            "http 500" => ScriptedAnswer.Http(500, "boom"),
            _ => ScriptedAnswer.WithStep("complete") with { NullData = true },
        });
        Launch();
        Assert.True(Pump(() => LogSeen("ConfirmCommit_PayC order_no = null")));
        Settle();

        // For the 500 answer only this common beginning is checked, while the other two kinds have
        // their full line compared below.
        var failure = Assert.Single(Logs.Texts, t => t.StartsWith("<color=orange>OnConfirm_PayC: status=", StringComparison.Ordinal));
        if (kind == "gateway error") Assert.Equal("<color=orange>OnConfirm_PayC: status=0 error_code=1006,error_msg=declined</color>", failure);
        // Status 1 alone does not make a launch succeed; without data it takes the same failure
        // path.
        if (kind == "success without data") Assert.Equal("<color=orange>OnConfirm_PayC: status=1 </color>", failure);
        Assert.Equal(1, FailedNotices);
        Assert.Empty(Failed);
        Assert.Empty(Succeeded);
        Assert.Empty(Queries);
        Assert.True(FormOpen);
        // The fields still pass their checks, so the player can press confirm again without typing
        // anything.
        Assert.True(Form.btn_confirm.Interactable);

        Host.Click(Form.closeBtn);
        Assert.False(FormOpen);
        Assert.True(DepositInfoUI.Instance.SceneObject.ActiveSelf);
        Assert.Same(Pack, DepositInfoUI.Instance.commodity);
    }

    [Fact]
    public void A_refused_launch_that_names_its_order_queries_it_and_an_unpaid_order_fails()
    {
        // The launch is refused with status 0, yet its answer still carries an order number. That
        // number is enough to send the query, and the query's result, not the refusal, decides the
        // charge.
        ScriptLaunch(new ScriptedAnswer { GatewayStatus = 0 });
        Launch();
        Assert.True(Pump(() => Failed.Count > 0));
        Settle();
        // Single over all the OnConfirm_PayC lines also rules out a purple success line beside the
        // orange one.
        Assert.StartsWith("<color=orange>OnConfirm_PayC: status=0 ", Logs.Texts.Single(t => t.Contains("OnConfirm_PayC")));
        Assert.Equal(LastLaunchOrderNo(), Assert.Single(Queries).Field("order_no"));
        Assert.Contains("<color=orange>ConfirmResult: status=0 error_code= tips_msg=</color>", Logs.Texts);
        Assert.Equal([Pack], Failed);
        Assert.Equal(1, FailedNotices);
        Assert.True(FormOpen);
    }

    /// <summary>
    /// An order counts as paid only when the query succeeds, its status is paid and its number
    /// matches the launch. Status 3 with the order number someone-else therefore fails, just as
    /// status 1 does. A refused query writes no ConfirmResult line, while a success without data
    /// writes one with an empty status.
    /// </summary>
    [Theory]
    [InlineData("query refused", "")]
    [InlineData("still paying", "<color=orange>ConfirmResult: status=1 error_code= tips_msg=</color>")]
    [InlineData("paid, another order", "<color=orange>ConfirmResult: status=3 error_code= tips_msg=</color>")]
    [InlineData("paid without data", "<color=orange>ConfirmResult: status= error_code= tips_msg=</color>")]
    public void An_order_answer_other_than_paid_for_this_order_fails_and_leaves_the_form_open(string kind, string resultLog)
    {
        ScriptLaunch(ScriptedAnswer.WithStep("complete"));
        // Answers are queued per path, so this one waits for the order query and leaves the launch
        // answer alone.
        Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, kind switch
        {
            "query refused" => new ScriptedAnswer { GatewayErrorCode = 1404, ErrorText = "order not found" },
            "still paying" => ScriptedAnswer.State(1),
            "paid, another order" => ScriptedAnswer.Raw("""{"info":"success","status":1,"data":{"order_no":"someone-else","status":3}}"""),
            _ => ScriptedAnswer.Raw("""{"info":"success","status":1}"""),
        });
        Launch();
        Assert.True(Pump(() => Failed.Count > 0));
        Settle();

        Assert.Equal([Pack], Failed);
        Assert.Empty(Succeeded);
        Assert.Equal(1, FailedNotices);
        Assert.Single(Queries);
        if (resultLog.Length > 0) Assert.Contains(resultLog, Logs.Texts);
        else Assert.DoesNotContain(Logs.Texts, t => t.Contains("ConfirmResult"));
        Assert.True(FormOpen);
        Assert.False(DepositInfoUI.Instance.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Plain http to another host, a relative path, an empty address and schemes such as file or
    /// javascript are refused; https to any host opens. The other tests can open the sandbox's own
    /// pages because it runs on loopback.
    /// </summary>
    [Theory]
    [InlineData("webview", "http://example.com/pay", false)]
    [InlineData("webview", "/checkout/pay/order-1", false)]
    [InlineData("webview", "https://pay.example.com/card", true)]
    [InlineData("browser", "http://example.com/pay", false)]
    [InlineData("browser", "javascript:alert(1)", false)]
    [InlineData("browser", "file:///etc/passwd", false)]
    [InlineData("browser", "", false)]
    [InlineData("browser", "https://pay.example.com/card", true)]
    public void A_page_address_from_the_gateway_opens_only_when_it_is_https_or_on_this_machine(string step, string url, bool opens)
    {
        ScriptLaunch(ScriptedAnswer.Raw(LaunchJson(step, url)));
        Launch();
        AwaitLaunchAnswer();
        Settle();

        // The two steps leave their traces in different places: a webview page is read from the
        // logged checkout, a browser page from the device's list.
        List<string?> opened = step == "webview"
            ? (Logs.CheckoutsShown() == 0 ? [] : [Logs.SingleCheckout().Params.url])
            : [.. Device.OpenedUrls];
        if (opens)
        {
            Assert.Equal([url], opened);
            Assert.Empty(Failed);
            Assert.Equal(0, FailedNotices);
        }
        else
        {
            // Both places are checked whatever the step, so a refused page cannot slip out by the
            // other way. The refusal counts as a failed charge, with one notice and one callback.
            Assert.Equal(0, Logs.CheckoutsShown());
            Assert.Empty(Device.OpenedUrls);
            Assert.Equal([Pack], Failed);
            Assert.Equal(1, FailedNotices);
            Assert.False(CreditCardUI.IsBrowserMode);
        }
        Assert.Equal(step == "browser" && opens, CreditCardUI.IsBrowserMode);
        Assert.Empty(Queries);
        Assert.True(FormOpen);
    }

    [Fact]
    public void A_browser_that_cannot_be_started_fails_the_charge_and_leaves_nothing_to_query()
    {
        // The page address itself is accepted here; only the device's opening of it fails.
        Device.OpenSucceeds = false;
        ScriptLaunch(ScriptedAnswer.WithStep("browser"));
        Launch();
        Assert.True(Pump(() => Failed.Count > 0));
        Settle();
        Assert.False(CreditCardUI.IsBrowserMode);
        // A full round trip to the background shows that no order was left waiting for the return,
        // so the failure is reported once and never queried.
        Host.SetPaused(true);
        Host.SetPaused(false);
        Settle();
        Assert.Empty(Queries);
        Assert.Equal([Pack], Failed);
    }

    [Fact]
    public void A_webview_answer_without_monitor_still_opens_the_checkout_with_no_end_addresses()
    {
        ScriptLaunch(ScriptedAnswer.Raw(
            """{"info":"success","status":1,"data":{"step":"webview","order_no":"order-2","url":"https://pay.example.com/card"}}"""));
        Launch();
        Assert.True(Pump(() => Logs.CheckoutsShown() > 0));
        var p = Logs.SingleCheckout().Params;
        // A missing monitor must become empty lists rather than null.
        Assert.Empty(p.sub_string!);
        Assert.Empty(p.javascripts!);
        Assert.Equal("order-2", p.order_no);
    }
}
