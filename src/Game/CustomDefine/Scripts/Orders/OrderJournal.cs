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
    /// <summary>How many questions about the order went without a final answer.</summary>
    [JsonPropertyName("asks")] public int Asks { get; init; }
    /// <summary>When the first of those questions was asked, UTC, round-trip text; empty before the first.</summary>
    [JsonPropertyName("firstAsk")] public string FirstAsk { get; init; } = "";

    [JsonIgnore] public OrderRoute? RouteKind => Route switch
    {
        OrderJournal.GatewayRoute => OrderRoute.Gateway,
        OrderJournal.GameServerRoute => OrderRoute.GameServer,
        _ => null,
    };

    /// <summary>Server and order key together: what names an order across both servers and every run.</summary>
    [JsonIgnore] public string Identity => OrderJournal.Identity(Route, Server, Key);

    [JsonIgnore] public DateTime? LaunchedAt => OrderJournal.ReadTime(At);

    [JsonIgnore] public DateTime? FirstAskedAt => OrderJournal.ReadTime(FirstAsk);

    /// <summary>
    /// True once the order has had its chance: at least <see cref="OrderJournal.AsksBeforeExpiry"/> questions went
    /// without a final answer, and by the clock the first came a week or more before <paramref name="now"/>. The
    /// launch time plays no part, so neither a long absence nor a clock ahead drops an order before it was asked.
    /// </summary>
    public bool HasExpired(DateTime now) =>
        Asks >= OrderJournal.AsksBeforeExpiry && FirstAskedAt is { } first && now - first >= OrderJournal.KeptFor;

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
/// server calls it failed or cancelled, or once a week of questions about it went unanswered. <see cref="OrderRecovery"/> asks again about the
/// orders no screen is waiting for.
///
/// While a screen of this run waits for an order's answer the order is held: recovery leaves it to that screen.
/// The journal's operations are those of the current run's <see cref="OrderBook"/>; this class names them and keeps
/// the journal's constants and its pure helpers.
/// </summary>
public static class OrderJournal
{
    public const string PreferenceKey = "OrderJournal";
    /// <summary>Where an unreadable journal's text is kept, so the next write of the journal does not lose it.</summary>
    public const string UnreadableKey = PreferenceKey + ".unreadable";
    public const string GatewayRoute = "gateway";
    public const string GameServerRoute = "game-server";
    /// <summary>How long an order without a final answer is asked about, from its first question on.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(7);
    /// <summary>How many questions without a final answer an order gets at least before it may expire.</summary>
    public const int AsksBeforeExpiry = 10;

    internal static DateTime? ReadTime(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t.ToUniversalTime() : null;

    /// <summary>Raised when a screen lets go of an order without a final answer: recovery takes it from there.</summary>
    internal static event Action<JournalEntry>? Released
    {
        add => OrderBook.Current.Released += value;
        remove => OrderBook.Current.Released -= value;
    }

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
    public static IReadOnlyList<JournalEntry> Entries => OrderBook.Current.Entries;

    public static JournalEntry? Find(OrderRoute route, string key) => OrderBook.Current.Find(route, key);

    /// <summary>True while a screen of this run waits for the order's answer.</summary>
    public static bool IsHeld(JournalEntry entry) => OrderBook.Current.IsHeld(entry);

    /// <summary>
    /// Writes a launched order before the player can pay for it, and holds it for the calling screen. An order
    /// already in the journal is only held again. An order without a key cannot be asked about; it is not written.
    /// </summary>
    /// False when the entry could not be written to disk: then no checkout may open for the order.
    public static bool Launched(OrderRoute route, string? key, Commodity pack, string? channel) => OrderBook.Current.Launched(route, key, pack, channel);

    /// <summary>The order's server called it final without payment (failed, cancelled, refunded): it leaves the journal.</summary>
    public static void Settled(OrderRoute route, string? key) => Settled(Identity(route, key ?? ""));

    internal static void Settled(string identity) => OrderBook.Current.Settled(identity);

    /// <summary>The screen is done with the order but its answer was not final (unpaid but open, or no answer): recovery asks again.</summary>
    public static void StillOpen(OrderRoute route, string? key) => OrderBook.Current.StillOpen(route, key);

    /// <summary>Settles by the order state a server reported: final states leave the journal, the others stay for recovery.</summary>
    public static void Answered(OrderRoute route, string? key, int? orderState)
    {
        if (orderState is { } s && IsFinal(s)) Settled(route, key);
        else StillOpen(route, key);
    }

    /// <summary>
    /// A question about the order went without a final answer: it is counted in the journal (and the time of the
    /// first one kept). The entry as it now stands, or null when the order is no longer in the journal.
    /// </summary>
    internal static JournalEntry? Unanswered(string identity, DateTime now) => OrderBook.Current.Unanswered(identity, now);

    /// <summary>Failed, cancelled, refunding or refunded: a state the order does not leave for paid.</summary>
    public static bool IsFinal(int orderState) => orderState is 2 or 4 or 5 or 9;
}
