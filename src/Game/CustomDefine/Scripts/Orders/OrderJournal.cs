using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using NetWork;

namespace Game.CustomDefine.Scripts.Orders;

/// <summary>Which of the two servers launched an order, and so the only one that can say whether it was paid.</summary>
public enum OrderRoute
{
    /// <summary>The payment gateway: the order is named by the gateway's order number and confirmed by an order query.</summary>
    Gateway,
    /// <summary>The game server: the order is named by the server's order id and confirmed by a web-view commit.</summary>
    GameServer,
}

/// <summary>One launched order that has no final answer yet.</summary>
public sealed record JournalEntry
{
    /// <summary>"gateway" or "game-server".</summary>
    [JsonPropertyName("route")] public string Route { get; init; } = "";
    /// <summary>The base address of that server when the order was launched (the gateway's ".../api/v1", the game server's ".../api").</summary>
    [JsonPropertyName("server")] public string Server { get; init; } = "";
    /// <summary>The order as its server knows it: the gateway's order number or the game server's order id.</summary>
    [JsonPropertyName("key")] public string Key { get; init; } = "";
    /// <summary>The channel key the player chose ("paypal", "cash_app", "credit_card").</summary>
    [JsonPropertyName("channel")] public string Channel { get; init; } = "";
    [JsonPropertyName("pack")] public int Pack { get; init; }
    [JsonPropertyName("coins")] public int Coins { get; init; }
    /// <summary>The price in US dollars.</summary>
    [JsonPropertyName("amount")] public double Amount { get; init; }
    /// <summary>When the order was launched, UTC, round-trip text.</summary>
    [JsonPropertyName("at")] public string At { get; init; } = "";

    [JsonIgnore] public OrderRoute? RouteKind => Route switch
    {
        OrderJournal.GatewayRoute => OrderRoute.Gateway,
        OrderJournal.GameServerRoute => OrderRoute.GameServer,
        _ => null,
    };

    /// <summary>Server and order key together: what names an order across both servers and every run.</summary>
    [JsonIgnore] public string Identity => OrderJournal.Identity(Route, Server, Key);

    [JsonIgnore] public DateTime? LaunchedAt =>
        DateTime.TryParse(At, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t.ToUniversalTime() : null;

    /// <summary>The pack as the store made it, for the credit.</summary>
    public Commodity ToCommodity() => new()
    {
        id = Pack,
        amount = Amount,
        posision = Coins,
        extra_items = new Dictionary<string, double> { ["2"] = Coins },
        productId = Pack.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// The orders launched and not yet answered for good, kept in the preferences under <see cref="PreferenceKey"/> so
/// that a paid order survives a kill, a failed query or a player who finishes paying later. An order is written
/// before its page or browser opens (or before its one query, when the server says the charge is complete); it
/// leaves the journal when it is credited (in the same write as the coins, see <see cref="PaidOrders"/>), when its
/// server calls it failed or cancelled, or a week after its launch. <see cref="OrderRecovery"/> asks again about the
/// orders no screen is waiting for.
///
/// While a screen of this run waits for an order's answer the order is held: recovery leaves it to that screen.
/// </summary>
public static class OrderJournal
{
    public const string PreferenceKey = "OrderJournal";
    /// <summary>Where an unreadable journal's text is kept, so the next write of the journal does not lose it.</summary>
    public const string UnreadableKey = PreferenceKey + ".unreadable";
    public const string GatewayRoute = "gateway";
    public const string GameServerRoute = "game-server";
    /// <summary>How long an order without a final answer is asked about.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(7);

    static readonly JsonSerializerOptions Json = new() { WriteIndented = false };
    static readonly HashSet<string> held = new(StringComparer.Ordinal);

    static OrderJournal() => EngineRuntime.StaticsReset += static () =>
    {
        held.Clear();
        Released = null;
    };

    /// <summary>Raised when a screen lets go of an order without a final answer: recovery takes it from there.</summary>
    internal static event Action<JournalEntry>? Released;

    public static string RouteName(OrderRoute route) => route == OrderRoute.Gateway ? GatewayRoute : GameServerRoute;

    /// <summary>The base address of a route's server as the settings name it now.</summary>
    public static string ServerOf(OrderRoute route)
    {
        var root = FunctionDefine.Instance.OrNull()?.payCenterUrl ?? "";
        return route == OrderRoute.Gateway ? root + "/api/v1" : root + "/api";
    }

    public static string Identity(string route, string server, string key) => route + "|" + server + "|" + key;

    public static string Identity(OrderRoute route, string key) => Identity(RouteName(route), ServerOf(route), key);

    /// <summary>The orders in the journal, oldest first. An unreadable journal reads as empty, with a warning.</summary>
    public static IReadOnlyList<JournalEntry> Entries => Load();

    public static JournalEntry? Find(OrderRoute route, string key)
    {
        var id = Identity(route, key);
        return Load().FirstOrDefault(e => e.Identity == id);
    }

    /// <summary>True while a screen of this run waits for the order's answer.</summary>
    public static bool IsHeld(JournalEntry entry) => held.Contains(entry.Identity);

    /// <summary>
    /// Writes a launched order before the player can pay for it, and holds it for the calling screen. An order
    /// already in the journal is only held again. An order without a key cannot be asked about; it is not written.
    /// </summary>
    public static void Launched(OrderRoute route, string? key, Commodity pack, string? channel)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning($"OrderJournal: an order of pack {pack.id} came without its order number; it cannot be asked about again");
            return;
        }
        var entry = new JournalEntry
        {
            Route = RouteName(route), Server = ServerOf(route), Key = key, Channel = channel ?? "",
            Pack = pack.id, Coins = pack.posision, Amount = pack.amount,
            At = Time.UtcNow.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
        };
        held.Add(entry.Identity);
        var entries = Load();
        if (entries.Any(e => e.Identity == entry.Identity)) return;
        entries.Add(entry);
        Store(entries);
        Log.Info($"OrderJournal: order {key} ({entry.Route}, pack {pack.id}) is written down until its server answers for good");
    }

    /// <summary>The order's server called it final without payment (failed, cancelled, refunded): it leaves the journal.</summary>
    public static void Settled(OrderRoute route, string? key) => Settled(Identity(route, key ?? ""));

    internal static void Settled(string identity)
    {
        held.Remove(identity);
        var entries = Load();
        if (entries.RemoveAll(e => e.Identity == identity) == 0) return;
        Store(entries);
    }

    /// <summary>The screen is done with the order but its answer was not final (unpaid but open, or no answer): recovery asks again.</summary>
    public static void StillOpen(OrderRoute route, string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        var id = Identity(route, key);
        held.Remove(id);
        if (Load().FirstOrDefault(e => e.Identity == id) is { } entry)
        {
            Log.Info($"OrderJournal: order {key} has no final answer yet; it will be asked about again");
            Released?.Invoke(entry);
        }
    }

    /// <summary>Settles by the order state a server reported: final states leave the journal, the others stay for recovery.</summary>
    public static void Answered(OrderRoute route, string? key, int? orderState)
    {
        if (orderState is { } s && IsFinal(s)) Settled(route, key);
        else StillOpen(route, key);
    }

    /// <summary>Failed, cancelled, refunding or refunded: a state the order does not leave for paid.</summary>
    public static bool IsFinal(int orderState) => orderState is 2 or 4 or 5 or 9;

    /// <summary>Drops <paramref name="identity"/> from the list; the caller writes the result in its own preference write.</summary>
    internal static string Without(string identity)
    {
        held.Remove(identity);
        var entries = Load();
        entries.RemoveAll(e => e.Identity == identity);
        return JsonSerializer.Serialize(entries, Json);
    }

    static void Store(List<JournalEntry> entries) => Preferences.SetString(PreferenceKey, JsonSerializer.Serialize(entries, Json));

    static List<JournalEntry> Load()
    {
        var text = Preferences.GetString(PreferenceKey, "");
        if (text.Length == 0) return [];
        try
        {
            var list = JsonSerializer.Deserialize<List<JournalEntry?>>(text, Json) ?? [];
            return list.Where(e => e is { Key.Length: > 0 } && e.RouteKind != null).Select(e => e!).ToList();
        }
        catch (JsonException ex)
        {
            // Kept aside once, so that the next write of the journal does not lose what it held.
            if (!Preferences.HasKey(UnreadableKey)) Preferences.SetString(UnreadableKey, text);
            Log.Warning($"OrderJournal: the journal of open orders is unreadable ({ex.Message}); it is read as empty and its text is kept under \"{UnreadableKey}\"");
            return [];
        }
    }
}
