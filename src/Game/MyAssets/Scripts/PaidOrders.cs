using System.Text.Json;
using Engine;
using NetWork;

/// <summary>
/// Credits the coins of paid orders, run-wide: whatever screen or scene the player is on when the answer comes,
/// the pack's coins go to the wallet once per order and are on disk before anything else happens. The order is
/// named by its key (the gateway's order number, or the game server's order id); the keys of credited orders are
/// kept under "CreditedOrders" (the latest <see cref="Remembered"/>), so a repeated report, in this run or a later
/// one, credits nothing. <see cref="FunctionDefine.OnChargeSucc(Commodity, string?)"/> is the one caller.
/// </summary>
public static class PaidOrders
{
    public const string CreditedOrdersKey = "CreditedOrders";
    public const string CoinsKey = "CoinsAmount";
    /// <summary>How many credited order keys are kept; a report of an order older than that is long past.</summary>
    public const int Remembered = 200;

    /// <summary>True when <paramref name="orderKey"/> was credited before (in any run since the last reset).</summary>
    public static bool IsCredited(string orderKey) => Load().Contains(orderKey, StringComparer.Ordinal);

    /// <summary>
    /// Credits <paramref name="commodity"/>'s coins (its <c>posision</c>) for the order, plays "Buy" and saves.
    /// False, with nothing changed, when the order was credited already. An order without a key is credited
    /// with a warning: without a key a repeat cannot be told, and a paid order must not be lost.
    /// </summary>
    public static bool Credit(string? orderKey, Commodity commodity)
    {
        var credited = Load();
        if (string.IsNullOrEmpty(orderKey))
            Log.Warning($"PaidOrders: a paid order of pack {commodity.id} came without its order number; it is credited, but a repeat could not be told");
        else if (credited.Contains(orderKey, StringComparer.Ordinal))
        {
            Log.Info($"PaidOrders: order {orderKey} was credited before; nothing more is credited");
            return false;
        }

        var coins = commodity.posision;
        // The balance first: should the game stop between the two writes, the player keeps what was paid for.
        if (CoinsManager.Instance.OrNull() is { } wallet)
        {
            wallet.collectedCoins += coins;
            wallet.ShowAndSave();
        }
        else
        {
            Preferences.SetInt(CoinsKey, Preferences.GetInt(CoinsKey, 0) + coins);
            Log.Warning($"PaidOrders: no wallet is loaded; {coins} coins are added to the stored balance");
        }
        if (!string.IsNullOrEmpty(orderKey))
        {
            credited.Add(orderKey);
            if (credited.Count > Remembered) credited.RemoveRange(0, credited.Count - Remembered);
            Preferences.SetString(CreditedOrdersKey, JsonSerializer.Serialize(credited));
        }
        // Every change is written through already; this retries at once a write that failed.
        Preferences.Save();
        Log.Info($"PaidOrders: +{coins} coins for order {orderKey} (pack {commodity.id})");
        AudioManager.Instance.OrNull()?.Play("Buy");
        return true;
    }

    static List<string> Load()
    {
        var text = Preferences.GetString(CreditedOrdersKey, "");
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<string>>(text)?.Where(k => !string.IsNullOrEmpty(k)).ToList() ?? [];
        }
        catch (JsonException ex)
        {
            Log.Warning($"PaidOrders: the list of credited orders is unreadable ({ex.Message}); it starts again empty");
            return [];
        }
    }
}
