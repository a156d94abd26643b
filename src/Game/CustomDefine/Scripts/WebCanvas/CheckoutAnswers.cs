using Engine;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.WebCanvas;

/// <summary>
/// The answers of both servers to a checkout's confirmation, each applied to the checkout it belongs to: the open
/// one on <paramref name="screen"/>, or, for a late answer, its own order alone. What a paid or failed order
/// reports (the charge events of <see cref="FunctionDefine"/>) and leaves in the order journal.
/// </summary>
sealed class CheckoutAnswers(WebViewCanvas screen)
{
    // ---- the gateway's answer ----

    public void OnGateway(CheckoutCommit commit, string text)
    {
        if (!CheckoutConfirmations.Accept(commit)) return;
        var response = PayCenterResponse.ToObject<QueryOrderResponse>(text);
        if (!screen.IsCurrent(commit))
        {
            ApplyLate(commit, response.IsPaidFor(commit.Key), response.error?.error_code ?? -1, response.error?.error_msg, response.IsFailed ? null : response.data?.status);
            return;
        }
        screen.buyStatus = 2;
        if (response.Status == 1)
        {
            screen.ConfirmResult_PayC(commit.Key, commit.PayStatus, response);
            return;
        }
        HelperFuncs.ShowNotification(WebViewCanvas.FailedNotice);
        screen.OnClose(true);
        ChargeFailed(screen.commodity!, response.error?.error_code ?? -1, response.error?.error_msg);
        OrderJournal.StillOpen(OrderRoute.Gateway, commit.Key);
    }

    /// <summary>The gateway's order state decides: paid (3, for this very order) credits and closes the screen that opened the checkout.</summary>
    public void GatewayResult(QueryOrderResponse response)
    {
        var p = screen.webViewParams;
        if (p != null) p.channel = "";
        screen.buyStatus = 3;
        if (response != null && response.IsPaidFor(p?.order_no))
        {
            ChargeSucc(screen.commodity!, p!.order_no ?? "", OrderRoute.Gateway);
            ClosePaidOpener(p.deposite_type);
        }
        else
        {
            if (response?.data is { status: (int)QueryOrderState.PaySuccess })
                Log.Warning("LumweaveCanvas: the gateway's paid answer is about another order; the checkout is not paid");
            HelperFuncs.ShowNotification(WebViewCanvas.FailedNotice);
            ChargeFailed(screen.commodity!, 0, null);
            OrderJournal.Answered(OrderRoute.Gateway, p?.order_no, response?.data?.status);
        }
        screen.OnClose(true);
    }

    void ClosePaidOpener(string? depositeType)
    {
        if (depositeType == null || !screen.closeOnPaid.TryGetValue(depositeType, out var close)) return;
        try { close(); }
        catch (Exception ex) { Log.Exception(ex, "LumweaveCanvas closing the screen of a paid " + depositeType + " checkout"); }
    }

    // ---- the game server's answer ----

    public void OnServer(CheckoutCommit commit, Response answer)
    {
        if (!CheckoutConfirmations.Accept(commit)) return;
        var data = (answer as ChargeWebviewCommitResponse)?.data;
        if (!screen.IsCurrent(commit))
        {
            ApplyLate(commit, answer.code == HttpRespCode.Succ && IsPaid(data, commit.Key), answer.code, answer.error, answer.code == HttpRespCode.Succ ? data?.status : null);
            return;
        }
        screen.buyStatus = 2;
        if (answer.code != HttpRespCode.Succ)
        {
            HelperFuncs.ShowNotification(WebViewCanvas.FailedNotice);
            screen.OnClose(true);
            ChargeFailed(screen.commodity!, answer.code, answer.error);
            OrderJournal.StillOpen(OrderRoute.GameServer, commit.Key);
            return;
        }
        if (data == null)
        {
            Log.Error("LumweaveCanvas: the game server's commit answer carries no order result; the checkout fails");
            HelperFuncs.ShowNotification(WebViewCanvas.FailedNotice);
            screen.OnClose(true);
            ChargeFailed(screen.commodity!, answer.code, "no order result");
            OrderJournal.StillOpen(OrderRoute.GameServer, commit.Key);
            return;
        }
        screen.ConfirmResult_BS(commit.Key, data);
    }

    /// <summary>The game server's order state decides: paid (3) credits; the deposit panel stays open either way.</summary>
    public void ServerResult(string order_id, ChargeWebviewCommitResponse.Data response)
    {
        screen.buyStatus = 3;
        if (IsPaid(response, order_id)) ChargeSucc(screen.commodity!, order_id, OrderRoute.GameServer);
        else
        {
            if (response is { status: (int)QueryOrderState.PaySuccess })
                Log.Warning("LumweaveCanvas: the game server's paid answer is about another order; the checkout is not paid");
            HelperFuncs.ShowNotification(WebViewCanvas.FailedNotice);
            ChargeFailed(screen.commodity!, 0, null);
            OrderJournal.Answered(OrderRoute.GameServer, order_id, response?.status);
        }
        screen.OnClose(true);
    }

    /// <summary>
    /// Paid (state 3), and not about another order: a paid answer naming a different order must not credit this one.
    /// An answer that names no order at all is taken at its word, as the commit's answer need not echo the order id.
    /// </summary>
    public static bool IsPaid(ChargeWebviewCommitResponse.Data? data, string orderId) =>
        data is { status: (int)QueryOrderState.PaySuccess }
        && !string.IsNullOrEmpty(orderId)
        && (string.IsNullOrEmpty(data.order_id) || string.Equals(data.order_id, orderId, StringComparison.Ordinal));

    /// <summary>
    /// An answer for a checkout that a newer one has replaced on screen: its own order is credited or failed with its
    /// own pack, and the screen, the newer checkout and whatever is open under it are left alone.
    /// </summary>
    static void ApplyLate(CheckoutCommit commit, bool paid, int errorCode, string? errorMsg, int? orderState)
    {
        Log.Warning($"LumweaveCanvas: the answer for order {commit.Key} came after a newer checkout opened; it is applied to its own order only");
        if (paid) ChargeSucc(commit.Commodity, commit.Key, commit.Route);
        else
        {
            HelperFuncs.ShowNotification(WebViewCanvas.FailedNotice);
            ChargeFailed(commit.Commodity, errorCode, errorMsg);
            OrderJournal.Answered(commit.Route, commit.Key, orderState);
        }
    }

    /// <summary>Reports a paid order; <paramref name="orderKey"/> names it on the server that confirmed it.</summary>
    static void ChargeSucc(Commodity pack, string orderKey, OrderRoute route)
    {
        if (FunctionDefine.Instance.OrNull() is { } settings) settings.OnChargeSucc(pack, orderKey, route);
        else Log.Error($"LumweaveCanvas: order {orderKey} (pack {pack.id}) is paid but there is no FunctionDefine to report it to");
    }

    public static void ChargeFailed(Commodity pack, int errorCode, string? errorMsg)
    {
        if (FunctionDefine.Instance.OrNull() is { } settings) settings.OnChargeFailed(pack, errorCode, errorMsg, false);
        else Log.Error($"LumweaveCanvas: the charge of pack {pack.id} failed but there is no FunctionDefine to report it to");
    }
}
