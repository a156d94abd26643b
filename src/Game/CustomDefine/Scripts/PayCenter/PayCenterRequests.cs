using Engine;

namespace NetWorkPayC;

// The gateway's requests: each fixes its path and attempt settings; the screens add the rest.

/// <summary>Launches a PayPal charge (form post). The screen adds app_order_id, amount, callback_url, currency.</summary>
public class LaunchPaypalRequest : PayCenterRequest
{
    public LaunchPaypalRequest(delegate_OnResult? onResult) : base(onResult)
    {
        api = "payments/paypal";
        repeat = 5;
        repeatSpace = 1.0f;
        timeout = 30;
    }
}

/// <summary>Launches a Cash App charge (form post). The screen adds app_order_id, amount, callback_url, currency.</summary>
public class LaunchCashAppRequest : PayCenterRequest
{
    public LaunchCashAppRequest(delegate_OnResult? onResult) : base(onResult)
    {
        api = "payments/citcon_cashapp";
        repeat = 5;
        repeatSpace = 1.0f;
        timeout = 30;
    }
}

/// <summary>Launches a card charge (form post). The card form adds the order and card fields.</summary>
public class LaunchCreditCardRequest : PayCenterRequest
{
    public LaunchCreditCardRequest(delegate_OnResult? onResult) : base(onResult)
    {
        api = "payments/credit_card";
        repeat = 5;
        repeatSpace = 1.0f;
        timeout = 30;
    }
}

/// <summary>Asks for the state of one gateway order (signed GET).</summary>
public class QueryOrderRequest : PayCenterRequest
{
    /// <summary>The order asked about; an answer about any other order does not count for it.</summary>
    public readonly string order_no;

    public QueryOrderRequest(string order_no, delegate_OnResult? onResult) : base(onResult)
    {
        this.order_no = order_no ?? "";
        api = "client/orders/query";
        AddParam("order_no", order_no);
        repeat = 5;
        repeatSpace = 2.0f;
        timeout = 60;
    }

    /// <summary>Path and order number: queries for different orders run side by side.</summary>
    public override string UniqueKey => api + "?order_no=" + order_no;
}

/// <summary>Asks which merchant serves a payment group. Nothing sends it.</summary>
public class GetMerchantRequest : PayCenterRequest
{
    public GetMerchantRequest(string _group, delegate_OnResult? onResult) : base(onResult)
    {
        api = "pay/merchant";
        AddParam("group", _group);
        AddParam("version", FunctionDefine.Instance.OrNull()?.buildCode ?? "");
        repeat = 5;
        repeatSpace = 1.0f;
        timeout = 30;
    }
}

/// <summary>Launches an Apple Pay charge. Nothing sends it.</summary>
public class LaunchApplePayRequest : PayCenterRequest
{
    public LaunchApplePayRequest(delegate_OnResult? onResult) : base(onResult)
    {
        api = "payments/apple_pay";
        repeat = 5;
        repeatSpace = 1.0f;
        timeout = 30;
    }
}
