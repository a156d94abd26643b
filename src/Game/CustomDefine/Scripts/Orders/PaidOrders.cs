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
/// The credit is the current run's <see cref="OrderBook"/>'s, the one place that credits a paid order.
/// </summary>
public static class PaidOrders
{
    public const string CreditedOrdersKey = "CreditedOrders";
    /// <summary>Where an unreadable list of credited orders is kept, so the next credit does not lose what it held.</summary>
    public const string UnreadableCreditedOrdersKey = CreditedOrdersKey + ".unreadable";
    public const string CoinsKey = "CoinsAmount";
    /// <summary>How many credited order keys are kept; a report of an order older than that is long past.</summary>
    public const int Remembered = 200;
    /// <summary>Said when a purchase is refused because its order could not be written down.</summary>
    public const string CannotSaveToast = "The game cannot save right now, so nothing was bought";
    /// <summary>Said when the coins of a paid order are credited but could not be written yet.</summary>
    public const string NotSavedToast = "Coins added, but not saved yet: the game cannot save";

    /// <summary>
    /// True when the preferences reach the disk now, so a purchase may start; otherwise the player is told the game
    /// cannot save and nothing is bought (nothing is sent to a server).
    /// </summary>
    public static bool CanSaveForPurchase(string what)
    {
        if (Preferences.Store.Flush()) return true;
        Log.Warning($"{what}: the game cannot save (the preferences cannot be written); nothing is bought");
        Toast.Instance.OrNull()?.ShowToast(CannotSaveToast);
        return false;
    }

    /// <summary>True when the order named by <paramref name="identity"/> (<see cref="OrderJournal.Identity(string, string, string)"/>) was credited before.</summary>
    public static bool IsCredited(string identity) => OrderBook.Current.IsCredited(identity);

    /// <summary>
    /// Credits <paramref name="commodity"/>'s coins (its <c>posision</c>) for the order, plays "Buy" and saves.
    /// False, with nothing changed, when the order was credited already. An order without a key is credited
    /// with a warning: without a key a repeat cannot be told, and a paid order must not be lost.
    /// </summary>
    public static bool Credit(OrderRoute? route, string? orderKey, Commodity commodity) =>
        Credit(string.IsNullOrEmpty(orderKey) ? null : route is { } r ? OrderJournal.Identity(r, orderKey) : orderKey, orderKey, commodity);

    /// <summary>The same for an order named by its full identity (server and key), as the journal keeps it.</summary>
    public static bool Credit(string? identity, string? orderKey, Commodity commodity) => OrderBook.Current.Credit(identity, orderKey, commodity);
}
