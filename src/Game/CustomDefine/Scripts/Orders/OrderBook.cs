using System.Globalization;
using System.Text.Json;
using Engine;
using NetWork;

namespace Game.CustomDefine.Scripts.Orders;

/// <summary>
/// The money side's orders in flight for one run: the journal of launched orders and which of them a screen of this
/// run still waits for, the credited orders, the web checkouts' confirmations on their way, and the card orders sent
/// to the system browser. It is the one place
/// that credits a paid order's coins. <see cref="OrderJournal"/> and <see cref="PaidOrders"/> name its operations
/// for the current run; what it writes lives in the run's preferences.
/// </summary>
public sealed class OrderBook
{
    static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    readonly HashSet<string> held = new(StringComparer.Ordinal);

    /// <summary>The current run's book.</summary>
    public static OrderBook Current => EngineRuntime.Current.Service<OrderBook>();

    /// <summary>Raised when a screen lets go of an order without a final answer: recovery takes it from there.</summary>
    internal event Action<JournalEntry>? Released;

    // ---- the journal ----

    /// <summary>The orders in the journal, oldest first. An unreadable journal reads as empty, with a warning.</summary>
    public IReadOnlyList<JournalEntry> Entries => Load();

    public JournalEntry? Find(OrderRoute route, string key)
    {
        var id = OrderJournal.Identity(route, key);
        return Load().FirstOrDefault(e => e.Identity == id);
    }

    /// <summary>True while a screen of this run waits for the order's answer.</summary>
    public bool IsHeld(JournalEntry entry) => held.Contains(entry.Identity);

    /// <summary>
    /// Writes a launched order before the player can pay for it, and holds it for the calling screen. An order
    /// already in the journal is only held again. An order without a key cannot be asked about; it is not written.
    /// </summary>
    public bool Launched(OrderRoute route, string? key, Commodity pack, string? channel)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning($"OrderJournal: an order of pack {pack.id} came without its order number; it cannot be asked about again");
            return true;
        }
        var entry = new JournalEntry
        {
            Route = OrderJournal.RouteName(route), Server = OrderJournal.ServerOf(route), Key = key, Channel = channel ?? "",
            Pack = pack.id, Coins = pack.posision, Amount = pack.amount,
            At = Time.UtcNow.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
        };
        var entries = Load();
        var known = entries.Any(e => e.Identity == entry.Identity);
        if (!known)
        {
            entries.Add(entry);
            Store(entries);
        }
        // A write that failed (a full disk) leaves the entry in memory only: a kill would lose the order.
        if (Preferences.Store.Unsaved && !Preferences.Store.Flush())
        {
            if (known) held.Add(entry.Identity);
            else
            {
                entries.RemoveAll(e => e.Identity == entry.Identity);
                Store(entries);
            }
            Log.Warning($"OrderJournal: order {key} ({entry.Route}, pack {pack.id}) could not be written down: the game cannot save; its checkout does not open");
            return false;
        }
        held.Add(entry.Identity);
        if (!known) Log.Info($"OrderJournal: order {key} ({entry.Route}, pack {pack.id}) is written down until its server answers for good");
        return true;
    }

    /// <summary>The order named by <paramref name="identity"/> was answered for good: it leaves the journal.</summary>
    public void Settled(string identity)
    {
        held.Remove(identity);
        var entries = Load();
        if (entries.RemoveAll(e => e.Identity == identity) == 0) return;
        Store(entries);
    }

    /// <summary>The screen is done with the order but its answer was not final (unpaid but open, or no answer): recovery asks again.</summary>
    public void StillOpen(OrderRoute route, string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        var id = OrderJournal.Identity(route, key);
        held.Remove(id);
        if (Load().FirstOrDefault(e => e.Identity == id) is { } entry)
        {
            Log.Info($"OrderJournal: order {key} has no final answer yet; it will be asked about again");
            Released?.Invoke(entry);
        }
    }

    /// <summary>A question about the order went without a final answer: see <see cref="OrderJournal.Unanswered"/>.</summary>
    internal JournalEntry? Unanswered(string identity, DateTime now)
    {
        var entries = Load();
        var i = entries.FindIndex(e => e.Identity == identity);
        if (i < 0) return null;
        var e = entries[i];
        entries[i] = e = e with
        {
            Asks = e.Asks == int.MaxValue ? e.Asks : e.Asks + 1,
            // An unreadable first time starts the count of days again rather than guessing one.
            FirstAsk = e.FirstAskedAt != null ? e.FirstAsk : now.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
        };
        Store(entries);
        return e;
    }

    /// <summary>Drops <paramref name="identity"/> from the list; the caller writes the result in its own preference write.</summary>
    string Without(string identity)
    {
        held.Remove(identity);
        var entries = Load();
        entries.RemoveAll(e => e.Identity == identity);
        return JsonSerializer.Serialize(entries, Json);
    }

    static void Store(List<JournalEntry> entries) => Preferences.SetString(OrderJournal.PreferenceKey, JsonSerializer.Serialize(entries, Json));

    static List<JournalEntry> Load()
    {
        var text = Preferences.GetString(OrderJournal.PreferenceKey, "");
        if (text.Length == 0) return [];
        try
        {
            var list = JsonSerializer.Deserialize<List<JournalEntry?>>(text, Json) ?? [];
            return list.Where(e => e is { Key.Length: > 0 } && e.RouteKind != null).Select(e => e!).ToList();
        }
        catch (JsonException ex)
        {
            // Kept aside once, so that the next write of the journal does not lose what it held.
            if (!Preferences.HasKey(OrderJournal.UnreadableKey)) Preferences.SetString(OrderJournal.UnreadableKey, text);
            Log.Warning($"OrderJournal: the journal of open orders is unreadable ({ex.Message}); it is read as empty and its text is kept under \"{OrderJournal.UnreadableKey}\"");
            return [];
        }
    }

    // ---- credits ----

    /// <summary>True when the order named by <paramref name="identity"/> (<see cref="OrderJournal.Identity(string, string, string)"/>) was credited before.</summary>
    public bool IsCredited(string identity) => LoadCredited().Contains(identity, StringComparer.Ordinal);

    /// <summary>
    /// Credits <paramref name="commodity"/>'s coins (its <c>posision</c>) for the order named by its full identity
    /// (server and key), plays "Buy" and saves. False, with nothing changed, when the order was credited already.
    /// An order without an identity is credited with a warning: a repeat cannot be told, and a paid order must not
    /// be lost.
    /// </summary>
    public bool Credit(string? identity, string? orderKey, Commodity commodity)
    {
        var credited = LoadCredited();
        if (string.IsNullOrEmpty(identity))
            Log.Warning($"PaidOrders: a paid order of pack {commodity.id} came without its order number; it is credited, but a repeat could not be told");
        else if (credited.Contains(identity, StringComparer.Ordinal))
        {
            Log.Info($"PaidOrders: order {orderKey} was credited before; nothing more is credited");
            // Whatever still waited for it has its answer.
            Settled(identity);
            return false;
        }

        var coins = commodity.posision;
        Preferences.Batch(() =>
        {
            // The balance stops at the int limit rather than wrapping round.
            if (CoinsManager.Instance.OrNull() is { } wallet) wallet.AddCoins(coins);
            else
            {
                Preferences.SetInt(PaidOrders.CoinsKey, (int)Math.Clamp((long)Math.Max(0, Preferences.GetInt(PaidOrders.CoinsKey, 0)) + coins, 0, int.MaxValue));
                Log.Warning($"PaidOrders: no wallet is loaded; {coins} coins are added to the stored balance");
            }
            if (!string.IsNullOrEmpty(identity))
            {
                credited.Add(identity);
                if (credited.Count > PaidOrders.Remembered) credited.RemoveRange(0, credited.Count - PaidOrders.Remembered);
                Preferences.SetString(PaidOrders.CreditedOrdersKey, JsonSerializer.Serialize(credited));
                Preferences.SetString(OrderJournal.PreferenceKey, Without(identity));
            }
        });
        // Every change is written through already; this retries at once a write that failed.
        Preferences.Save();
        AudioManager.Instance.OrNull()?.Play("Buy");
        if (Preferences.Store.Unsaved)
        {
            // The file still holds the order as open and no coins for it, so a kill loses nothing: the next start
            // asks again and credits it then. Every frame tries the write again meanwhile.
            Log.Warning($"PaidOrders: +{coins} coins for order {orderKey} (pack {commodity.id}), not on disk yet: the game cannot save; they are kept in memory and written as soon as the disk takes them");
            Toast.Instance.OrNull()?.ShowToast(PaidOrders.NotSavedToast);
        }
        else Log.Info($"PaidOrders: +{coins} coins for order {orderKey} (pack {commodity.id})");
        return true;
    }

    static List<string> LoadCredited()
    {
        var text = Preferences.GetString(PaidOrders.CreditedOrdersKey, "");
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<string>>(text)?.Where(k => !string.IsNullOrEmpty(k)).ToList() ?? [];
        }
        catch (JsonException ex)
        {
            // Kept aside once, as the journal is: the next credit writes a new list over it.
            if (!Preferences.HasKey(PaidOrders.UnreadableCreditedOrdersKey)) Preferences.SetString(PaidOrders.UnreadableCreditedOrdersKey, text);
            Log.Warning($"PaidOrders: the list of credited orders is unreadable ({ex.Message}); it starts again empty and its text is kept under \"{PaidOrders.UnreadableCreditedOrdersKey}\"");
            return [];
        }
    }

    // ---- web checkouts ----

    /// <summary>The web checkouts' confirmations not yet answered, oldest first; some wait for their server's path to be free.</summary>
    internal List<CheckoutCommit> CheckoutConfirmations { get; } = [];

    // ---- card orders in the system browser ----

    /// <summary>How many times the card form was opened in this run: an answer of an older opening leaves the form alone.</summary>
    internal int CardFormOpenings { get; set; }

    /// <summary>The card orders sent to the system browser and not yet queried, with the attempt each belongs to.</summary>
    internal List<(string? OrderNo, CreditCardUI.Attempt Attempt)> CardBrowserOrders { get; } = [];

    /// <summary>A card checkout went to the system browser; its order is queried when the app comes back.</summary>
    internal bool CardBrowserMode { get; set; }
}
