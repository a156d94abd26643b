using Engine;
using NetWork;

namespace Game.CustomDefine.Scripts.Deposit;

// PayPal and Cash App through the game server: one charge creation; an answer that is not on a risk hold opens
// the web checkout with the server's order id, and the web checkout confirms the order with the server. Every
// other answer only writes the failure notice; the panel stays open.
public partial class DepositInfoUI
{
    public void OnPaypalCharge_BS(DepositChargeData chargeData) => Charge_BS(channel_key_paypal, chargeData, commodity!);

    public void OnCashAppCharge_BS(DepositChargeData chargeData) => Charge_BS(channel_key_cash_app, chargeData, commodity!);

    void Charge_BS(string channelKey, DepositChargeData chargeData, Commodity pack)
    {
        var request = new ChargeCreateRequest(chargeData.method ?? "", chargeData.name ?? channelKey, pack.id,
            answer => OnChargeCreated_BS(channelKey, pack, answer));
        request.waitName = WaitName;
        request.Post();
    }

    void OnChargeCreated_BS(string channelKey, Commodity pack, Response answer)
    {
        var operation = channelKey == channel_key_cash_app ? "OnCashAppCharge_BS" : "OnPaypalCharge_BS";
        if (answer.code != HttpRespCode.Succ)
        {
            HelperFuncs.ShowNotification(FailedNotice);
            return;
        }
        if (answer is not ChargeCreateResponse created || created.data is not { } data)
        {
            LaunchUnusable(operation, "the game server's answer has no charge data");
            return;
        }
        chargeCreateResponse = created;
        if (channelKey == channel_key_cash_app) cacheCashOrderNo = data.order_id ?? "";
        if (data.IsInRisk)
        {
            HelperFuncs.ShowNotification(FailedNotice);
            return;
        }
        if (data.monitor is null)
        {
            LaunchUnusable(operation, "the game server's answer names no end of the checkout page");
            return;
        }
        OpenCheckout(operation, pack, new WebViewParams
        {
            order_no = "",
            order_id = data.order_id,
            url = data.url,
            charge_id = data.charge_id,
            sub_string = data.monitor.sub_string ?? [],
            deposite_type = channelKey,
            isPayCenter = false,
        });
    }
}
