using System.Globalization;

namespace Sandbox.Orders;

/// <summary>The gateway's order states, the values the order query reports.</summary>
public static class OrderStates
{
    public const int Creat = 0;
    public const int Paying = 1;
    public const int PayFailed = 2;
    public const int PaySuccess = 3;
    public const int PayBacking = 4;
    public const int PayBacked = 5;
    public const int PayCancel = 9;

    public static readonly IReadOnlyList<int> All = [Creat, Paying, PayFailed, PaySuccess, PayBacking, PayBacked, PayCancel];

    /// <summary>States a checkout page no longer changes.</summary>
    public static bool IsFinal(int state) => state is PayFailed or PaySuccess or PayBacking or PayBacked or PayCancel;
}

/// <summary>Which peer made an order; each peer only answers for its own.</summary>
public enum OrderOrigin
{
    GameServer,
    Gateway,
}

/// <summary>
/// One order. <see cref="Key"/> is what the peer handed the client: the game server's order id
/// (channel + "_" + number) or the gateway's order number.
/// </summary>
public sealed record SandboxOrder
{
    public required string Key { get; init; }
    public required OrderOrigin Origin { get; init; }
    public required string Channel { get; init; }
    /// <summary>The client's own order id (gateway orders), or the key (game-server orders).</summary>
    public required string AppOrderId { get; init; }
    public long UserId { get; init; }
    public int ChargeId { get; init; }
    /// <summary>The amount exactly as the client sent it; empty where the peer was not told one.</summary>
    public string Amount { get; init; } = "";
    public string Currency { get; init; } = "USD";
    public string RequestId { get; init; } = "";
    public int State { get; init; } = OrderStates.Creat;
    public required DateTimeOffset CreatedAt { get; init; }
    public DateTimeOffset? PaidAt { get; init; }
}

/// <summary>The orders of both peers. Safe for concurrent use; orders are immutable snapshots.</summary>
public sealed class OrderStore
{
    readonly object gate = new();
    readonly Dictionary<string, SandboxOrder> orders = new(StringComparer.Ordinal);
    int next = 100000;

    /// <summary>
    /// Six random letters and digits drawn when the store is made, in every order key: the numbers restart with each
    /// run, the keys never do, so a client that remembers credited orders never mistakes a new order for an old one.
    /// </summary>
    public string RunTag { get; } = NewRunTag();

    static string NewRunTag()
    {
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
        return string.Create(6, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }

    public IReadOnlyList<SandboxOrder> All
    {
        get { lock (gate) return orders.Values.OrderBy(o => o.CreatedAt).ToArray(); }
    }

    public SandboxOrder? Get(string key)
    {
        lock (gate) return orders.GetValueOrDefault(key);
    }

    /// <summary>Sets an order's state, as the checkout pages do; false when there is no such order.</summary>
    public bool SetState(string key, int state)
    {
        lock (gate)
        {
            if (!orders.TryGetValue(key, out var o)) return false;
            orders[key] = o with
            {
                State = state,
                PaidAt = state == OrderStates.PaySuccess ? o.PaidAt ?? DateTimeOffset.UtcNow : o.PaidAt,
            };
            return true;
        }
    }

    internal SandboxOrder CreateGameServerOrder(string channel, int chargeId)
    {
        lock (gate)
        {
            // No "_" in the tag: the part before the last "_" names the channel.
            var key = channel + "_" + RunTag + (++next).ToString(CultureInfo.InvariantCulture);
            var order = new SandboxOrder
            {
                Key = key, Origin = OrderOrigin.GameServer, Channel = channel, AppOrderId = key,
                ChargeId = chargeId, CreatedAt = DateTimeOffset.UtcNow,
            };
            orders[key] = order;
            return order;
        }
    }

    /// <summary>
    /// The gateway order for a client order id, made on first sight. A repeated attempt of a launch carries
    /// the same client order id and gets the same order back, as a real gateway would.
    /// </summary>
    internal SandboxOrder GetOrCreateGatewayOrder(string channel, long userId, string appOrderId, string amount, string currency)
    {
        lock (gate)
        {
            var existing = orders.Values.FirstOrDefault(o =>
                o.Origin == OrderOrigin.Gateway && o.UserId == userId && o.AppOrderId == appOrderId && o.Channel == channel);
            if (existing is not null) return existing;
            var n = ++next;
            var order = new SandboxOrder
            {
                Key = "SB" + RunTag + n.ToString("D10", CultureInfo.InvariantCulture),
                Origin = OrderOrigin.Gateway, Channel = channel, AppOrderId = appOrderId, UserId = userId,
                Amount = amount, Currency = currency, CreatedAt = DateTimeOffset.UtcNow,
                RequestId = "rq-" + RunTag + n.ToString(CultureInfo.InvariantCulture),
            };
            orders[order.Key] = order;
            return order;
        }
    }

    /// <summary>The page opened: a new order is now being paid.</summary>
    internal void MarkOpened(string key)
    {
        lock (gate)
        {
            if (orders.TryGetValue(key, out var o) && o.State == OrderStates.Creat)
                orders[key] = o with { State = OrderStates.Paying };
        }
    }

    /// <summary>The pay page's buttons: a state that is already final stays as it is.</summary>
    internal SandboxOrder? Finish(string key, int state)
    {
        lock (gate)
        {
            if (!orders.TryGetValue(key, out var o)) return null;
            if (OrderStates.IsFinal(o.State)) return o;
            var done = o with { State = state, PaidAt = state == OrderStates.PaySuccess ? DateTimeOffset.UtcNow : o.PaidAt };
            orders[key] = done;
            return done;
        }
    }
}
