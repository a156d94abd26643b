/*
 * Drives purchases of pack 3 in a hosted game against a payment sandbox and checks the coins, the
 * credited orders and the journal of open orders that end up in the stored preferences. Most tests
 * open a checkout with OpenCheckout, set the order's state directly on the sandbox, and then let
 * the game find out through a page navigation, a resume or a new StartGame on the same
 * preferences. Sandbox.Script queues answers that replace the sandbox's own, and Sandbox.Recorder
 * shows which requests were sent. AssertCreditedOnce is the shared check for a finished order.
 */
using System.Text.Json;
using System.Globalization;
using Engine;
using Engine.Web;
using Sandbox;
using Sandbox.Orders;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>
/// A paid order is credited exactly once whatever happens between the launch and the answer: the game killed, a
/// failed or lost query, a player who pays after the one query, a browser that stops. The orders are written down at
/// launch and asked about again until their server answers for good.
/// </summary>
public class OrderJournalTests : CheckoutRun
{
    /// <summary>
    /// Picks the server an order is launched through. At the end of the page a Gateway order is
    /// confirmed with QueryOrder, a GameServer order with ChargeWebviewCommit, so tests script or
    /// count the path that fits the route.
    /// </summary>
    public enum Route { Gateway, GameServer }

    /// <summary>Taps PayPal on pack 3 (2000 coins) and waits until its checkout page shows.</summary>
    string OpenCheckout(Route route)
    {
        // The route has to be set before the tap that launches the order.
        UseGateway(route == Route.Gateway);
        OpenPack(3);
        Tap("paypal");
        // The count is tested first because LastWebView means something only once a web view
        // exists. Waiting for the load to finish keeps a later Navigate or FailLoad from racing
        // the page's own loading.
        Pump(() => Host.WebViews.Count > 0 && Host.LastWebView.Url.Contains(SandboxPaths.PayPage) && !Host.LastWebView.IsLoading);
        return OnlyOrderKey;
    }

    /// <summary>
    /// A credited order is stored by route and key together, since the same key on both servers
    /// means two orders.
    /// </summary>
    string Identity(Route route, string key) => route == Route.Gateway ? Gateway(key) : GameServer(key);

    /// <summary>
    /// Compares the balance in memory with the one in the file, so a credit that was never saved
    /// fails as well. A second credit would show as 4000 coins or a second identity in the list.
    /// </summary>
    void AssertCreditedOnce(Route route, string key, int coins = 2000)
    {
        Assert.Equal(coins, Balance);
        var stored = StoredPrefs;
        Assert.Equal(coins, stored.GetInt(PaidOrders.CoinsKey));
        Assert.Equal([Identity(route, key)], StoredCreditedOrders);
        Assert.Empty(StoredJournal);
    }

    [Theory]
    [InlineData(Route.Gateway)]
    [InlineData(Route.GameServer)]
    public void An_order_paid_before_the_game_was_killed_is_credited_at_the_next_start(Route route)
    {
        // The journal is checked while the page is still open: the entry must already hold the
        // route, server and coins, because the next start has only this entry to go by.
        var key = OpenCheckout(route);
        var entry = Assert.Single(StoredJournal);
        Assert.Equal((route == Route.Gateway ? "gateway" : "game-server", key, "paypal", 3, 2000), (entry.Route, entry.Key, entry.Channel, entry.Pack, entry.Coins));
        Assert.Equal(route == Route.Gateway ? Sandbox.GatewayUrl : Sandbox.GameServerUrl, entry.Server);

        // The player pays; the game is killed before it sees the end of the page.
        Sandbox.Orders.SetState(key, OrderStates.PaySuccess);
        // Starting again without closing the page stands for the kill: the old game never sees a
        // return address or a close.
        StartGame();
        Pump(() => Balance > 0);
        Settle();

        AssertCreditedOnce(route, key);
        // A third start has nothing left to ask about.
        StartGame();
        Host.RunFor(3f);
        Assert.Equal(2000, Balance);
    }

    /// <summary>
    /// Each answer makes one query fail. The label is more than a description: the test reads from
    /// its ending how many answers to queue.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer> LostAnswers => new()
    {
        { "HTTP 502", ScriptedAnswer.Http(502, "bad gateway") },
        { "dropped five times", ScriptedAnswer.Drop() },
        // Past the query's 60 s time-out, on every attempt.
        { "timed out five times", ScriptedAnswer.Delay(TimeSpan.FromSeconds(61)) },
    };

    [Theory]
    [MemberData(nameof(LostAnswers))]
    public void A_query_that_fails_reports_the_failure_and_the_order_is_asked_again_until_paid(string what, ScriptedAnswer lost)
    {
        UseGateway(true);
        // No page is driven here: the launch answer's step "complete" leads on to the query
        // without a checkout to finish.
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.WithStep("complete"));
        // A label ending in "five times" queues five answers, one for each attempt of the query;
        // "HTTP 502" queues one. Rewording a label therefore changes the test.
        var attempts = what.EndsWith("five times", StringComparison.Ordinal) ? 5 : 1;
        for (var i = 0; i < attempts; i++) Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, lost);
        OpenPack(3);
        Tap("paypal");
        Pump(() => Logs.Texts.Contains("OnChargeFailed index = 3"), 60);
        var key = OnlyOrderKey;
        Assert.Equal(0, Balance);
        Assert.Single(StoredJournal);

        // The order is paid only after the failure was reported, so the credit can come only from
        // a later ask.
        Sandbox.Orders.SetState(key, OrderStates.PaySuccess);
        Pump(() => Balance > 0, 30);
        Settle();
        AssertCreditedOnce(Route.Gateway, key);
        Assert.Single(Logs.Texts, t => t == "OnChargeSuceesss index = 3");
    }

    [Fact]
    public void A_commit_the_game_server_never_answers_leaves_the_order_to_be_asked_again()
    {
        var key = OpenCheckout(Route.GameServer);
        // Five 502 answers are queued for the commit, where the query test above queues a single
        // one.
        for (var i = 0; i < 5; i++) Sandbox.Script.Enqueue(SandboxPaths.ChargeWebviewCommit, ScriptedAnswer.Http(502));
        Sandbox.Orders.SetState(key, OrderStates.PaySuccess);
        Host.LastWebView.Navigate(Sandbox.BaseUrl + SandboxPaths.ReturnSuccess + key);
        Pump(() => Logs.Texts.Contains("OnChargeFailed index = 3"), 30);

        Pump(() => Balance > 0, 30);
        Settle();
        AssertCreditedOnce(Route.GameServer, key);
    }

    [Fact]
    public void Returning_to_the_game_asks_at_once_about_an_order_still_open()
    {
        var key = OpenCheckout(Route.Gateway);
        // Closed before paying: the one query finds it still being paid, so it stays written down.
        Host.Click(WebViewCanvas.Instance.Transform.Find("MobilePlatform/Toolbar/Close")!.GetComponent<Button>()!);
        Pump(() => Logs.Texts.Contains("OnChargeFailed index = 3"));
        Settle();
        Assert.Single(StoredJournal);
        // Taken after the query that closing the page caused, so that the count below shows
        // exactly one more for the resume.
        var asked = Seen(SandboxPaths.QueryOrder).Count;

        Sandbox.Orders.SetState(key, OrderStates.PaySuccess);
        Host.SetPaused(true);
        Host.SetPaused(false);
        // Well before the next wait is over.
        Pump(() => Balance > 0, 1.5);
        Assert.Equal(asked + 1, Seen(SandboxPaths.QueryOrder).Count);
        AssertCreditedOnce(Route.Gateway, key);
    }

    public static TheoryData<int, int, int, bool> StartUps => new()
    {
        // the order's state on the sandbox, days until the next start, coins after it, still written down
        { OrderStates.PaySuccess, 0, 2000, false },
        { OrderStates.PayCancel, 0, 0, false },
        { OrderStates.PayFailed, 0, 0, false },
        { OrderStates.Paying, 0, 0, true },
        // However long ago the launch was, or however far the clock is ahead or behind, the order is asked about.
        { OrderStates.PaySuccess, 8, 2000, false },
        { OrderStates.PaySuccess, -8, 2000, false },
        { OrderStates.Paying, 30, 0, true },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void At_start_up_each_open_order_is_asked_about_and_leaves_the_journal_only_when_final(int state, int days, int coins, bool stays)
    {
        var key = OpenCheckout(Route.Gateway);
        Sandbox.Orders.SetState(key, state);
        // Drops the launch's requests, so that the single query asserted at the end belongs to the
        // new start.
        Sandbox.Recorder.Clear();

        StartGame(host => { if (days != 0) host.UseWallClock(DateTime.UtcNow.AddDays(days)); });
        Host.RunFor(1f);
        Settle();

        Assert.Equal(coins, Balance);
        Assert.Equal(stays ? 1 : 0, StoredJournal.Count);
        Assert.Single(Seen(SandboxPaths.QueryOrder));
    }

    /// <summary>
    /// Expiry needs both many asks and a long enough span. 40 asks over 6 days fail on the span, 2
    /// asks over 8 days on the number, and 40 over 8 days pass both. NaN stands for no first ask,
    /// and -8 puts it in the future, which must not count as a long span.
    /// </summary>
    public static TheoryData<string, int, double, bool> AskedBefore => new()
    {
        // the asks that went unanswered before this start, days since the first of them by this start's clock, expired after this start's ask
        { "never asked, launched a month ago", 0, double.NaN, false },
        { "asked often over six days", 40, 6, false },
        { "asked over eight days, but only twice", 2, 8, false },
        { "asked often over eight days", 40, 8, true },
        { "first asked eight days from now: the clock went back", 40, -8, false },
    };

    [Theory]
    [MemberData(nameof(AskedBefore))]
    public void An_order_expires_only_once_asks_spread_over_a_week_all_went_unanswered(string what, int asks, double days, bool expires)
    {
        var key = OpenCheckout(Route.Gateway);
        // One instant both dates the entry and sets the next start's clock, so a row's days are
        // exact however long the restart takes.
        var now = DateTime.UtcNow;
        // Changes a genuine entry, so its key, route and server still match the sandbox. The
        // launch is 30 days old in every row, which shows that its age alone expires nothing.
        var entry = Assert.Single(StoredJournal) with
        {
            At = now.AddDays(-30).ToString("O", CultureInfo.InvariantCulture),
            Asks = asks,
            FirstAsk = double.IsNaN(days) ? "" : now.AddDays(-days).ToString("O", CultureInfo.InvariantCulture),
        };
        // Written straight to the file, so it has to happen before StartGame reads the journal.
        PreferenceStore.Open(PrefsPath).SetString(OrderJournal.PreferenceKey, JsonSerializer.Serialize(new[] { entry }));
        Sandbox.Recorder.Clear();

        // Still being paid: the answer is not final.
        StartGame(host => host.UseWallClock(now));
        Pump(() => Seen(SandboxPaths.QueryOrder).Count == 1);
        Settle();

        // The sandbox still holds the order as being paid, so an empty journal can only mean that
        // it expired.
        var expired = StoredJournal.Count == 0;
        Assert.True(expires == expired, what);
        // An entry that stays must also count this start's ask: 40 becomes 41, and 0 becomes 1.
        if (expires) Assert.Contains(Logs.At(LogLevel.Warning), t => t.Contains($"order {key}") && t.Contains("a week"));
        else Assert.Equal(asks + 1, Assert.Single(StoredJournal).Asks);
    }

    [Fact]
    public void An_order_of_a_server_the_settings_no_longer_name_is_not_sent_elsewhere_and_waits()
    {
        var key = OpenCheckout(Route.Gateway);
        // Paid on purpose: if a query did reach the sandbox, the balance would give it away.
        Sandbox.Orders.SetState(key, OrderStates.PaySuccess);
        Sandbox.Recorder.Clear();

        // The next start's settings name another address for the same servers.
        StartGame(serversAt: "http://127.0.0.1:1");
        Host.RunFor(1f);

        Assert.Empty(Sandbox.Recorder.All);
        Assert.Equal(key, Assert.Single(StoredJournal).Key);
        Assert.Contains(Logs.At(LogLevel.Warning), t => t.Contains($"order {key} was launched through {Sandbox.GatewayUrl}, which the settings no longer name"));
        Assert.Equal(0, Balance);
    }

    [Theory]
    [InlineData(Route.Gateway)]
    [InlineData(Route.GameServer)]
    public async Task After_both_the_sandbox_and_the_game_restart_a_new_paid_order_is_credited(Route route)
    {
        var first = OpenCheckout(route);
        Sandbox.Orders.SetState(first, OrderStates.PaySuccess);
        Host.LastWebView.Navigate(Sandbox.BaseUrl + SandboxPaths.ReturnSuccess + first);
        Pump(() => Balance > 0);
        Settle();
        Assert.Equal(2000, Balance);

        await RestartSandbox();
        StartGame();
        var second = OpenCheckout(route);
        Sandbox.Orders.SetState(second, OrderStates.PaySuccess);
        Host.LastWebView.Navigate(Sandbox.BaseUrl + SandboxPaths.ReturnSuccess + second);
        // The first order's 2000 coins are already there, so waiting for more than 0 would return
        // at once.
        Pump(() => Balance > 2000);
        Settle();

        // Keys must differ across the sandbox's restart: a repeated key on the same route would
        // look already credited, and the second purchase would bring no coins.
        Assert.NotEqual(first, second);
        Assert.Equal(4000, StoredPrefs.GetInt(PaidOrders.CoinsKey));
        Assert.Equal([Identity(route, first), Identity(route, second)], StoredCreditedOrders);
    }

    [Fact]
    public void The_same_key_on_the_other_server_is_another_order()
    {
        OpenPack(3);
        // OpenPack only serves to fill commodity; the credits below are called directly, without a
        // checkout. Of the three, the last repeats the first one's route and key and adds nothing,
        // hence 4000 and not 6000.
        var pack = Panel.commodity!;
        FunctionDefine.Instance.OnChargeSucc(pack, "paypal_100001", OrderRoute.GameServer);
        FunctionDefine.Instance.OnChargeSucc(pack, "paypal_100001", OrderRoute.Gateway);
        FunctionDefine.Instance.OnChargeSucc(pack, "paypal_100001", OrderRoute.GameServer);

        Assert.Equal(4000, Balance);
        Assert.Equal([GameServer("paypal_100001"), Gateway("paypal_100001")], StoredCreditedOrders);
    }

    [Fact]
    public void A_credit_is_one_write_of_the_coins_the_credited_order_and_the_journal()
    {
        var key = OpenCheckout(Route.Gateway);
        Sandbox.Orders.SetState(key, OrderStates.PaySuccess);
        // Read after the launch has written its journal entry, and compared before Settle, so only
        // the writes up to the credit are counted.
        var writes = Host.Preferences.WriteCount;
        Host.LastWebView.Navigate(Sandbox.BaseUrl + SandboxPaths.ReturnSuccess + key);
        Pump(() => Balance > 0);
        var creditWrites = Host.Preferences.WriteCount - writes;
        Settle();

        Assert.Equal(1, creditWrites);
        AssertCreditedOnce(Route.Gateway, key);
    }

    /// <summary>
    /// Error code, message and expected number of queries. Two messages share the Gone code to show
    /// that the code decides and not the text; an ordinary load failure asks nothing.
    /// </summary>
    public static TheoryData<int, string, int> PageErrors => new()
    {
        { WebViewErrors.Gone, "The browser stopped.", 1 },
        { WebViewErrors.Gone, "The page crashed.", 1 },
        { WebViewErrors.LoadFailed, "net::ERR_CONNECTION_RESET", 0 },
    };

    [Theory]
    [MemberData(nameof(PageErrors))]
    public void A_browser_that_stops_confirms_its_checkout_at_once_as_closed(int code, string message, int queries)
    {
        var key = OpenCheckout(Route.Gateway);
        Sandbox.Orders.SetState(key, OrderStates.PaySuccess);
        // Goes to the pay page and not to the return address, so the game has seen no sign of the
        // payment when the browser fails.
        Host.LastWebView.Navigate(Sandbox.BaseUrl + SandboxPaths.PayPage + key);
        Host.LastWebView.FailLoad(message, code);
        Host.RunFor(0.5f);
        Settle();

        var sent = Seen(SandboxPaths.QueryOrder);
        Assert.Equal(queries, sent.Count);
        if (queries == 0) return;
        // The game reports the page as closed, with "0", although the order is paid; the coins
        // come from the server's answer.
        Assert.Equal("0", sent[0].Field("pay_status"));
        AssertCreditedOnce(Route.Gateway, key);
        Assert.False(WebViewCanvas.Instance.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// "{key}" is replaced by the real key at run time, as attribute arguments must be constants.
    /// Null leaves order_id out of the answer, which still counts as paid.
    /// </summary>
    [Theory]
    [InlineData("{key}", true)]
    [InlineData(null, true)]
    [InlineData("paypal_other", false)]
    public void A_paid_commit_answer_counts_unless_it_names_another_order(string? echo, bool paid)
    {
        var key = OpenCheckout(Route.GameServer);
        var data = new Dictionary<string, object?> { ["step"] = "complete", ["charge_id"] = 3, ["status"] = OrderStates.PaySuccess };
        if (echo != null) data["order_id"] = echo.Replace("{key}", key, StringComparison.Ordinal);
        // The order is never set to paid on the sandbox, so only this scripted answer can bring
        // the coins.
        Sandbox.Script.Enqueue(SandboxPaths.ChargeWebviewCommit, ScriptedAnswer.Raw(ServerAnswer(data)));
        Host.LastWebView.Navigate(Sandbox.BaseUrl + SandboxPaths.ReturnSuccess + key);
        // Waits for either outcome, because the row that names another order never gets a balance
        // to wait for.
        Pump(() => Logs.Texts.Any(t => t.StartsWith("OnChargeSuceesss", StringComparison.Ordinal) || t.StartsWith("OnChargeFailed", StringComparison.Ordinal)));
        Settle();

        Assert.Equal(paid ? 2000 : 0, Balance);
    }

    [Fact]
    public void An_unreadable_journal_is_kept_aside_and_the_game_goes_on()
    {
        // Put in place before the restart, so the new game meets the broken text when it reads its
        // journal. The checkout that follows shows that new orders are still written down under
        // the usual key.
        Host.Preferences.SetString(OrderJournal.PreferenceKey, "{not a list");
        StartGame();
        var key = OpenCheckout(Route.Gateway);

        Assert.Equal(key, Assert.Single(StoredJournal).Key);
        Assert.Equal("{not a list", StoredPrefs.GetString(OrderJournal.PreferenceKey + ".unreadable"));
        Assert.Contains(Logs.At(LogLevel.Warning), t => t.Contains("journal of open orders is unreadable"));
    }
}
