namespace NetWork;

/// <summary>One coin pack being bought. Member names are the game server's JSON keys, spelling included.</summary>
public class Commodity
{
    /// <summary>Pack id; sent as "charge_id".</summary>
    public int id;
    public string? type;
    /// <summary>Price in US dollars.</summary>
    public double amount;
    /// <summary>Extra values by key; "2" holds the coin count.</summary>
    public Dictionary<string, double>? extra_items;
    /// <summary>Coin count of the pack.</summary>
    public int posision;
    public int? first_buy;
    public string? productId;
    public string? productType;
    /// <summary>Above 0: use the channel recommendation.</summary>
    public int extra_recommend;
}
