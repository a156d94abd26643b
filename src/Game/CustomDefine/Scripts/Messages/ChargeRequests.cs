namespace NetWork;

// The charge family of the game server ("charge/..."). Only the charge creation and the web-view commit have
// senders in the game; the others are part of the server's interface.

public class ChargeChannelRequest : HttpRequest
{
    public ChargeChannelRequest(delegate_OnResult? onResult) : base(onResult) => api = "charge/channel";
}

public class ChargeMallRequest : HttpRequest
{
    public ChargeMallRequest(delegate_OnResult? onResult) : base(onResult) => api = "charge/mall";
}

/// <summary>Creates a charge for one pack through a channel; the deposit panel sends it with an empty method.</summary>
public class ChargeCreateRequest : HttpRequest
{
    public ChargeCreateRequest(string _method, string _channel, int charge_id, delegate_OnResult? onResult) : base(onResult)
    {
        api = "charge/create/" + _method;
        AddParam("name", _channel);
        AddParam("charge_id", charge_id);
    }
}

/// <summary>Confirms a web checkout: up to five attempts back to back, each allowed 150 s, and one callback.</summary>
public class ChargeWebviewCommitRequest : HttpRequest
{
    public ChargeWebviewCommitRequest(string order_id, string? end_url, string? url_params, delegate_OnResult? onResult) : base(onResult)
    {
        api = "charge/webview/commit";
        AddParam("order_id", order_id);
        if (!string.IsNullOrEmpty(end_url)) AddParam("end_url", end_url);
        if (!string.IsNullOrEmpty(url_params)) AddParam("url_params", url_params);
        repeat = 5;
        repeatSpace = 0;
        timeout = 150;
        CallOnceWhenError = true;
    }
}

public class ChargeCreateCreditRequest : HttpRequest
{
    public ChargeCreateCreditRequest(delegate_OnResult? onResult) : base(onResult) => api = "charge/create/credit_card";
}

public class ChargeRecommendChannelRequest : HttpRequest
{
    public ChargeRecommendChannelRequest(delegate_OnResult? onResult) : base(onResult) => api = "charge/recommend/channel";
}

public class ChargeFormCommitRequest : HttpRequest
{
    public ChargeFormCommitRequest(delegate_OnResult? onResult) : base(onResult)
    {
        api = "charge/form/commit";
        timeout = 150;
    }
}
