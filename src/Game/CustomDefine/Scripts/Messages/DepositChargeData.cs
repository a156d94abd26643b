namespace NetWork;

/// <summary>The record of one charge launch on the deposit side; its members are sent one by one, never as a whole.</summary>
public class DepositChargeData
{
    /// <summary>Channel key: "paypal", "cash_app" or "credit_card".</summary>
    public string? name;
    public string? method;
    public string? merchant_id;
    /// <summary>The client's own order id.</summary>
    public string? app_order_id;
    /// <summary>Price in US dollars.</summary>
    public double amount;
    public string? call_back_url;
    public string? currency;
    /// <summary>Pack id.</summary>
    public int charge_id;
}
