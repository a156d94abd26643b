using Engine;
using Engine.Web;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.WebCanvas;

// The one confirmation of each checkout: sent to the server that launched the order, once its path is free, and
// watched until it is answered.
public sealed partial class WebViewCanvas
{
    /// <summary>One confirmation, with the checkout it belongs to.</summary>
    sealed class Commit
    {
        public required int Checkout;
        public required Commodity Commodity;
        public required bool ToGateway;
        /// <summary>The order as its server knows it: the gateway's order number or the game server's order id.</summary>
        public required string Key;
        public required int PayStatus;
        public required Action Send;
        public bool Sent, Answered;
        public int QuietLooks;
    }

    // ---- confirming ----

    /// <summary>
    /// The one confirmation of the open checkout, sent to the server that launched its order (recorded in
    /// <see cref="WebViewParams.isPayCenter"/>), whatever the settings switch says by now.
    /// </summary>
    public void ConfirmCommit(string order_no, int pay_status, string end_url, string url_params)
    {
        var p = webViewParams;
        if (p == null) return;
        if (buyStatus == 0 && FunctionDefine.Instance.OrNull() is { } settings && settings.isPayCenter != p.isPayCenter)
            Log.Info("LumweaveCanvas: the order is confirmed with the " + (p.isPayCenter ? "payment gateway" : "game server") +
                " that launched it, not with the server the switch names now");
        if (p.isPayCenter) ConfirmCommit_PayC(order_no, pay_status);
        else ConfirmCommit_BS(p.order_id ?? "", end_url, url_params);
    }

    /// <summary>The gateway route: one order query for <paramref name="order_no"/> carrying "pay_status".</summary>
    public void ConfirmCommit_PayC(string order_no, int pay_status)
    {
        if (buyStatus > 0 || webViewParams == null) return;
        buyStatus = 1;
        Commit? commit = null;
        var request = new QueryOrderRequest(order_no ?? "", text => OnGatewayAnswer(commit!, text)) { waitName = WaitName };
        request.AddParam("pay_status", pay_status);
        commit = NewCommit(toGateway: true, order_no ?? "", pay_status, () =>
        {
            if (PayCenterHttpManager.Instance.IsAlive()) request.Get();
            else NoManager(commit!, "there is no gateway request manager");
        });
        Dispatch(commit);
        HideForAnswer();
    }

    /// <summary>The game-server route: one web-view commit for <paramref name="order_id"/>.</summary>
    public void ConfirmCommit_BS(string order_id, string end_url, string url_params)
    {
        if (buyStatus > 0 || webViewParams == null) return;
        buyStatus = 1;
        Commit? commit = null;
        var request = new ChargeWebviewCommitRequest(order_id ?? "", end_url, url_params, answer => OnServerAnswer(commit!, answer))
        {
            waitName = WaitName,
        };
        commit = NewCommit(toGateway: false, order_id ?? "", 0, () =>
        {
            if (ServerHttpManager.Instance.IsAlive()) request.Post();
            else NoManager(commit!, "there is no game-server request manager");
        });
        Dispatch(commit);
        HideForAnswer();
    }

    Commit NewCommit(bool toGateway, string key, int payStatus, Action send) => new()
    {
        Checkout = checkoutNumber, Commodity = commodity!, ToGateway = toGateway, Key = key, PayStatus = payStatus, Send = send,
    };

    /// <summary>The page is taken off the screen while the answer is on its way; the answer closes the view.</summary>
    void HideForAnswer()
    {
        if (webView.IsAlive()) webView!.Hide();
        SceneObject.SetActive(false);
    }

    /// <summary>Sends the confirmation now, or once its server's path is free, and watches it until it is answered.</summary>
    void Dispatch(Commit commit)
    {
        commits.Add(commit);
        if (!Busy(commit)) Send(commit);
        else Log.Info($"LumweaveCanvas: the confirmation of order {commit.Key} waits for the one before it to be answered");
        if (!IsInvoking(nameof(WatchCommits))) InvokeRepeating(nameof(WatchCommits), WatchEvery, WatchEvery);
    }

    static void Send(Commit commit)
    {
        commit.Sent = true;
        commit.Send();
    }

    /// <summary>
    /// The game server's manager takes one commit at a time and drops another sent meanwhile; the gateway's drops a
    /// second query for an order already being asked about. Either would leave a checkout without an answer.
    /// </summary>
    bool Busy(Commit commit)
    {
        if (!commit.ToGateway && ServerHttpManager.IsInFlight(CommitApi)) return true;
        foreach (var other in commits)
        {
            if (other == commit || !other.Sent || other.Answered || other.ToGateway != commit.ToGateway) continue;
            if (!commit.ToGateway || other.Key == commit.Key) return true;
        }
        return false;
    }

    /// <summary>
    /// Sends what was waiting, and fails a game-server commit that its manager has finished with but never answered
    /// (it ends some server codes without calling back); every checkout must end in success or failure.
    /// </summary>
    void WatchCommits()
    {
        foreach (var c in commits.ToArray())
        {
            if (c.Answered) continue;
            if (!c.Sent)
            {
                if (!Busy(c)) Send(c);
                continue;
            }
            if (c.ToGateway) continue;
            // Two looks in a row, so that an answer the manager has posted for the next frame still arrives first.
            if (ServerHttpManager.IsInFlight(CommitApi)) c.QuietLooks = 0;
            else if (++c.QuietLooks >= 2)
            {
                Log.Warning($"LumweaveCanvas: the game server's commit of order {c.Key} ended without an answer; the checkout fails");
                OnServerAnswer(c, new Response { code = -1, error = "the commit ended without an answer" });
            }
        }
        commits.RemoveAll(c => c.Answered);
        if (commits.Count == 0) CancelInvoke(nameof(WatchCommits));
    }

    /// <summary>A confirmation that cannot be sent at all fails on the next frame, as an answer would come.</summary>
    void NoManager(Commit commit, string why)
    {
        Log.Error("LumweaveCanvas: " + why + "; the confirmation of order " + commit.Key + " is not sent and the checkout fails");
        EngineRuntime.Current.Post(() =>
        {
            if (commit.ToGateway) OnGatewayAnswer(commit, PayCenterHttpManager.ErrorEnvelope(why));
            else OnServerAnswer(commit, new Response { code = HttpRespCode.Initial, error = why });
        });
    }

    /// <summary>True for the first answer of a confirmation; a second one is only logged.</summary>
    static bool Accept(Commit commit)
    {
        if (commit.Answered)
        {
            Log.Warning($"LumweaveCanvas: another answer for the confirmation of order {commit.Key} is ignored");
            return false;
        }
        commit.Answered = true;
        return true;
    }

    bool IsCurrent(Commit commit) => commit.Checkout == checkoutNumber;
}
