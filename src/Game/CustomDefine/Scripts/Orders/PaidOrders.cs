using System.Text.Json;
using Engine;
using NetWork;

namespace Game.CustomDefine.Scripts.Orders;

/// <summary>
/// Credits the coins of paid orders, run-wide: whatever screen or scene the player is on when the answer comes,
/// the pack's coins go to the wallet once per order and are on disk before anything else happens. An order is
/// named by its server and its key (the gateway's order number, or the game server's order id), so the same key on
/// the other server is another order. The names of credited orders are kept under "CreditedOrders" (the latest
/// <see cref="Remembered"/>), so a repeated report, in this run or a later one, credits nothing.
///
/// The coins, the credited order and the order's removal from the <see cref="OrderJournal"/> are one preference
/// write: a kill at any moment leaves either all of them or none.
/// <see cref="FunctionDefine.OnChargeSucc(Commodity, string?, OrderRoute?)"/> and <see cref="OrderRecovery"/> are the callers.
/// </summary>
public static class PaidOrders
{
    public const string CreditedOrdersKey = "CreditedOrders";
    public const string CoinsKey = "CoinsAmount";
    /// <summary>How many credited order keys are kept; a report of an order older than that is long past.</summary>
    public const int Remembered = 200;

    /// <summary>True when the order named by <paramref name="identity"/> (<see cref="OrderJournal.Identity(string, string, string)"/>) was credited before.</summary>
    public static bool IsCredited(string identity) => Load().Contains(identity, StringComparer.Ordinal);

    /// <summary>
    /// Credits <paramref name="commodity"/>'s coins (its <c>posision</c>) for the order, plays "Buy" and saves.
    /// False, with nothing changed, when the order was credited already. An order without a key is credited
    /// with a warning: without a key a repeat cannot be told, and a paid order must not be lost.
    /// </summary>
    public static bool Credit(OrderRoute? route, string? orderKey, Commodity commodity) =>
        Credit(string.IsNullOrEmpty(orderKey) ? null : route is { } r ? OrderJournal.Identity(r, orderKey) : orderKey, orderKey, commodity);

    /// <summary>The same for an order named by its full identity (server and key), as the journal keeps it.</summary>
    public static bool Credit(string? identity, string? orderKey, Commodity commodity)
    {
        var credited = Load();
        if (string.IsNullOrEmpty(identity))
            Log.Warning($"PaidOrders: a paid order of pack {commodity.id} came without its order number; it is credited, but a repeat could not be told");
        else if (credited.Contains(identity, StringComparer.Ordinal))
        {
            Log.Info($"PaidOrders: order {orderKey} was credited before; nothing more is credited");
            // Whatever still waited for it has its answer.
            OrderJournal.Settled(identity);
            return false;
        }

        var coins = commodity.posision;
        Preferences.Batch(() =>
        {
            // The balance stops at the int limit rather than wrapping round.
            if (CoinsManager.Instance.OrNull() is { } wallet) wallet.AddCoins(coins);
            else
            {
                Preferences.SetInt(CoinsKey, (int)Math.Clamp((long)Math.Max(0, Preferences.GetInt(CoinsKey, 0)) + coins, 0, int.MaxValue));
                Log.Warning($"PaidOrders: no wallet is loaded; {coins} coins are added to the stored balance");
            }
            if (!string.IsNullOrEmpty(identity))
            {
                credited.Add(identity);
                if (credited.Count > Remembered) credited.RemoveRange(0, credited.Count - Remembered);
                Preferences.SetString(CreditedOrdersKey, JsonSerializer.Serialize(credited));
                Preferences.SetString(OrderJournal.PreferenceKey, OrderJournal.Without(identity));
            }
        });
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
