using System.Globalization;
using Engine;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.Deposit;

// PayPal and Cash App through the payment gateway: a launch, then either the web checkout (which confirms the
// order itself) or one order query at once. A paid order is credited and closes the panel; any other order
// result raises the charge-failed event; a launch the gateway refuses only writes its notice and log line.
public partial class DepositInfoUI
{
    /// <summary>What tells the two gateway channels apart.</summary>
    sealed record GatewayChannel(string Key, string Operation, Func<PayCenterRequest.delegate_OnResult, PayCenterRequest> NewLaunch, Func<string, LaunchAnswer> Read);

    /// <summary>The part of a PayPal or Cash App launch answer the flow reads.</summary>
    readonly record struct LaunchAnswer(PayCenterResponse Envelope, bool HasData, string? Step, string? OrderNo, string? Url, string[]? SubStrings, bool HasMonitor);

    static readonly GatewayChannel PaypalGateway = new(channel_key_paypal, "LaunchPaypalCharge_PayC", r => new LaunchPaypalRequest(r), text =>
    {
        var a = PayCenterResponse.ToObject<LaunchPaypalResponse>(text);
        return new(a, a.data != null, a.data?.step, a.data?.order_no, a.data?.url, a.data?.monitor?.sub_string, a.data?.monitor != null);
    });

    static readonly GatewayChannel CashAppGateway = new(channel_key_cash_app, "LaunchCashAppCharge_PayC", r => new LaunchCashAppRequest(r), text =>
    {
        var a = PayCenterResponse.ToObject<LaunchCashAppResponse>(text);
        return new(a, a.data != null, a.data?.step, a.data?.order_no, a.data?.url, a.data?.monitor?.sub_string, a.data?.monitor != null);
    });

    public void LaunchPaypalCharge_PayC(DepositChargeData chargeData) => Launch_PayC(PaypalGateway, chargeData, commodity!);

    public void LaunchCashAppCharge_PayC(DepositChargeData chargeData) => Launch_PayC(CashAppGateway, chargeData, commodity!);

    /// <summary>The one order query of a PayPal order, for the pack on show.</summary>
    public void ConfirmCommitPaypalCharge_PayC(string order_no) => ConfirmCommit_PayC(order_no, commodity!);

    public void ConfirmCommitCashAppCharge_PayC(string order_no) => ConfirmCommit_PayC(order_no, commodity!);

    /// <summary>Acts on a valid order answer for the pack on show. <paramref name="order_id"/> is the order asked about.</summary>
    public void ConfirmResultPaypalCharge_PayC(string order_id, QueryOrderResponse response) => ConfirmResult_PayC(order_id, response, commodity!);

    public void ConfirmResultCashAppCharge_PayC(string order_id, QueryOrderResponse response) => ConfirmResult_PayC(order_id, response, commodity!);

    void Launch_PayC(GatewayChannel channel, DepositChargeData chargeData, Commodity pack)
    {
        var request = channel.NewLaunch(text => OnLaunchAnswer_PayC(channel, chargeData, pack, text));
        request.waitName = WaitName;
        request.AddParam("app_order_id", chargeData.app_order_id);
        request.AddParam("amount", chargeData.amount);
        request.AddParam("callback_url", chargeData.call_back_url);
        request.AddParam("currency", chargeData.currency);
        request.Post();
    }

    void OnLaunchAnswer_PayC(GatewayChannel channel, DepositChargeData chargeData, Commodity pack, string text)
    {
        var answer = channel.Read(text);
        var envelope = answer.Envelope;
        if (envelope.status != 1)
        {
            HelperFuncs.ShowNotification(FailedNotice);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}" + channel.Operation + ": status={1} {2}</color>",
                DebugLog.DepositError, envelope.status, envelope.ErrorString()));
            return;
        }
        if (!answer.HasData)
        {
            LaunchUnusable(channel.Operation, "the gateway's answer has no data");
            return;
        }

        Log.Info(DebugLog.Deposit + channel.Operation + ".order_no => " + answer.OrderNo + DebugLog.End);
        if (channel == CashAppGateway) cacheCashOrderNo = answer.OrderNo ?? "";

        switch (answer.Step)
        {
            case "webview":
                if (!answer.HasMonitor)
                {
                    LaunchUnusable(channel.Operation, "the gateway's answer names no end of the checkout page");
                    return;
                }
                OpenCheckout(channel.Operation, pack, new WebViewParams
                {
                    order_no = answer.OrderNo,
                    order_id = chargeData.app_order_id,
                    url = answer.Url,
                    charge_id = chargeData.charge_id,
                    sub_string = answer.SubStrings ?? [],
                    deposite_type = channel.Key,
                    currency = chargeData.currency,
                    isPayCenter = true,
                });
                break;
            case "complete":
                OrderJournal.Launched(OrderRoute.Gateway, answer.OrderNo, pack, channel.Key);
                ConfirmCommit_PayC(answer.OrderNo, pack);
                break;
            default:
                // The same words for both channels.
                Log.Error("paypal 充值不应该出现的步骤 payc_response.data.step = " + answer.Step);
                break;
        }
    }

    void ConfirmCommit_PayC(string? order_no, Commodity pack)
    {
        var request = new QueryOrderRequest(order_no ?? "", text => OnQueryAnswer_PayC(order_no, pack, text));
        request.waitName = WaitName;
        request.Get();
    }

    void OnQueryAnswer_PayC(string? order_no, Commodity pack, string text)
    {
        var response = PayCenterResponse.ToObject<QueryOrderResponse>(text);
        if (response.IsFailed)
        {
            HelperFuncs.ShowNotification(FailedNotice);
            FunctionDefine.Instance.OrNull()?.OnChargeFailed(pack, 0, null, false);
            OrderJournal.StillOpen(OrderRoute.Gateway, order_no);
            return;
        }
        ConfirmResult_PayC(order_no, response, pack);
    }

    void ConfirmResult_PayC(string? order_no, QueryOrderResponse response, Commodity pack)
    {
        // Paid means paid for this very order: an answer about another order number does not count.
        if (response.IsPaidFor(order_no))
        {
            FunctionDefine.Instance.OrNull()?.OnChargeSucc(pack, order_no, OrderRoute.Gateway);
            if (Shows(pack)) ClosePanel(false);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}ConfirmResult: status={1} error_code={2} tips_msg={3}</color>",
            DebugLog.DepositError, response.data?.status, response.error?.error_code, response.error?.error_msg));
        HelperFuncs.ShowNotification(FailedNotice);
        FunctionDefine.Instance.OrNull()?.OnChargeFailed(pack, 0, null, false);
        OrderJournal.Answered(OrderRoute.Gateway, order_no, response.data?.status);
    }
}
