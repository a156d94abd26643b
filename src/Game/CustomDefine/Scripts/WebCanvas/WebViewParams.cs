using NetWork;

/// <summary>The parameters of one web checkout, filled by whoever opens it.</summary>
public class WebViewParams
{
    /// <summary>Channel key: "paypal", "cash_app" or "credit_card".</summary>
    public string deposite_type = "";
    public int charge_id;
    /// <summary>The client's order id.</summary>
    public string order_id = "";
    /// <summary>The gateway's order number.</summary>
    public string order_no = "";
    /// <summary>Address of the checkout page.</summary>
    public string url = "";
    public string currency = "";
    /// <summary>The checkout has ended once the page address contains any of these.</summary>
    public string[] sub_string = [];
    /// <summary>Scripts for the pages whose address contains their sub-string.</summary>
    public JavaScript[]? javascripts;
}
