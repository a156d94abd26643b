using System.Collections.Immutable;
using System.Globalization;
using Engine;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.Orders;

/// <summary>
/// Asks again about the orders in the <see cref="OrderJournal"/> that no screen is waiting for: at start-up, when
/// the game comes back to the foreground, and after each answer that was not final, with growing waits (2 s, 10 s,
/// 60 s, then every 10 minutes). Each order is asked through the server that launched it: the gateway's order query,
/// or the game server's web-view commit. Paid is credited once (<see cref="PaidOrders"/>) and leaves the journal;
/// failed or cancelled leaves it. Every order is asked about however old it is; it leaves without an answer only
/// once its questions, counted in the journal, all went unanswered over a week (<see cref="JournalEntry.HasExpired"/>).
///
/// An order whose server the settings no longer name is not sent anywhere else (its key means nothing there); it
/// waits in the journal until the settings name that server again.
/// </summary>
public sealed class OrderRecovery : InstanceComponentBase<OrderRecovery>
{
    public const string WaitName = "";
    /// <summary>Real seconds before each further question about an order; the last one repeats.</summary>
    public static readonly ImmutableArray<float> Waits = [2, 10, 60, 600];
    /// <summary>A question not answered within this many real seconds counts as unanswered (the request manager dropped it).</summary>
    const float GiveUpAfter = 400;

    sealed class Watch
    {
        public int Asked;
        public float Due;
        public bool InFlight;
        public float SentAt;
    }

    readonly Dictionary<string, Watch> watches = new(StringComparer.Ordinal);
    bool started;

    protected override void _Awake()
    {
        Application.PauseChanged += OnPause;
        OrderJournal.Released += OnReleased;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Application.PauseChanged -= OnPause;
        OrderJournal.Released -= OnReleased;
    }

    protected override void Start()
    {
        started = true;
        var open = OrderJournal.Entries;
        if (open.Count > 0) Log.Info($"OrderRecovery: {open.Count} order(s) from earlier have no final answer; asking again");
        foreach (var e in open) AskSoon(e.Identity, 0);
    }

    /// <summary>Back in the foreground: every order waiting for its next question is asked now.</summary>
    void OnPause(bool paused)
    {
        if (paused) return;
        foreach (var e in OrderJournal.Entries) AskSoon(e.Identity, 0);
    }

    // The screen's own question counts as the first one.
    void OnReleased(JournalEntry entry)
    {
        var w = WatchOf(entry.Identity);
        if (w.InFlight) return;
        w.Asked++;
        w.Due = Time.RealTime + WaitAfter(w);
        Counted(entry);
    }

    static float WaitAfter(Watch w) => Waits[Math.Clamp(w.Asked - 1, 0, Waits.Length - 1)];

    void AskSoon(string identity, float after)
    {
        var w = WatchOf(identity);
        if (!w.InFlight) w.Due = Math.Min(w.Due, Time.RealTime + after);
    }

    Watch WatchOf(string identity)
    {
        if (!watches.TryGetValue(identity, out var w)) watches[identity] = w = new Watch { Due = float.MaxValue };
        return w;
    }

    protected override void Update()
    {
        if (!started || watches.Count == 0) return;
        var now = Time.RealTime;
        // Most frames nothing is due: the journal is read only when something is.
        var due = false;
        foreach (var w in watches.Values) due |= w.InFlight ? now - w.SentAt > GiveUpAfter : now >= w.Due;
        if (!due) return;
        var entries = OrderJournal.Entries.ToDictionary(e => e.Identity, StringComparer.Ordinal);
        foreach (var (id, w) in watches.ToArray())
        {
            if (!entries.TryGetValue(id, out var entry))
            {
                if (!w.InFlight) watches.Remove(id);
                continue;
            }
            if (w.InFlight)
            {
                if (now - w.SentAt > GiveUpAfter) Unanswered(entry, w, "no answer came");
                continue;
            }
            if (now < w.Due) continue;
            // A screen of this run waits for it; its release says when to ask.
            if (OrderJournal.IsHeld(entry)) { w.Due = now + 1; continue; }
            Ask(entry, w);
        }
    }

    /// <summary>Counts a question that got no final answer; true when that was the order's last chance and it left the journal.</summary>
    bool Counted(JournalEntry entry)
    {
        if (OrderJournal.Unanswered(entry.Identity, Time.UtcNow) is not { } noted || !noted.HasExpired(Time.UtcNow)) return false;
        Log.Warning($"OrderRecovery: order {entry.Key} ({entry.Route}, pack {entry.Pack}) has had no final answer to {noted.Asks} questions over a week (first asked {noted.FirstAsk}, launched {entry.At}); it is no longer asked about");
        OrderJournal.Settled(entry.Identity);
        watches.Remove(entry.Identity);
        return true;
    }

    void Ask(JournalEntry entry, Watch w)
    {
        var route = entry.RouteKind!.Value;
        if (!string.Equals(OrderJournal.ServerOf(route), entry.Server, StringComparison.Ordinal))
        {
            Log.Warning($"OrderRecovery: order {entry.Key} was launched through {entry.Server}, which the settings no longer name; it waits");
            w.Due = Time.RealTime + Waits[^1];
            return;
        }
        if (route == OrderRoute.Gateway)
        {
            if (!PayCenterHttpManager.Instance.IsAlive()) { w.Due = Time.RealTime + 0.5f; return; }
            Sent(w);
            new QueryOrderRequest(entry.Key, text => OnGatewayAnswer(entry, w, text)).Get();
        }
        else
        {
            // The game server's manager takes one commit at a time; a checkout's own commit goes first.
            if (!ServerHttpManager.Instance.IsAlive() || ServerHttpManager.IsInFlight(WebViewCanvas.CommitApi)) { w.Due = Time.RealTime + 0.5f; return; }
            Sent(w);
            new ChargeWebviewCommitRequest(entry.Key, "", "", answer => OnServerAnswer(entry, w, answer)).Post();
        }
    }

    void Sent(Watch w)
    {
        w.InFlight = true;
        w.SentAt = Time.RealTime;
        w.Asked++;
    }

    void OnGatewayAnswer(JournalEntry entry, Watch w, string text)
    {
        w.InFlight = false;
        var answer = PayCenterResponse.ToObject<QueryOrderResponse>(text);
        if (answer.IsPaidFor(entry.Key)) { Paid(entry); return; }
        if (!answer.IsFailed && answer.data is { } d && OrderJournal.IsFinal(d.status)) { Final(entry, d.status); return; }
        Unanswered(entry, w, answer.IsFailed ? "the query failed: " + answer.ErrorString() : "state " + answer.data?.status.ToString(CultureInfo.InvariantCulture));
    }

    void OnServerAnswer(JournalEntry entry, Watch w, Response answer)
    {
        w.InFlight = false;
        var data = (answer as ChargeWebviewCommitResponse)?.data;
        if (answer.code == HttpRespCode.Succ && WebViewCanvas.IsPaid(data, entry.Key)) { Paid(entry); return; }
        if (answer.code == HttpRespCode.Succ && data != null && OrderJournal.IsFinal(data.status)) { Final(entry, data.status); return; }
        Unanswered(entry, w, answer.code != HttpRespCode.Succ ? "code " + answer.code.ToString(CultureInfo.InvariantCulture) : "state " + data?.status.ToString(CultureInfo.InvariantCulture));
    }

    void Paid(JournalEntry entry)
    {
        watches.Remove(entry.Identity);
        Log.Info($"OrderRecovery: order {entry.Key} is paid");
        var pack = entry.ToCommodity();
        if (PaidOrders.Credit(entry.Identity, entry.Key, pack)) FunctionDefine.Instance.OrNull()?.RaiseSucceeded(pack);
    }

    void Final(JournalEntry entry, int state)
    {
        watches.Remove(entry.Identity);
        Log.Info($"OrderRecovery: order {entry.Key} ended unpaid (state {state})");
        OrderJournal.Settled(entry.Identity);
    }

    void Unanswered(JournalEntry entry, Watch w, string why)
    {
        w.InFlight = false;
        if (Counted(entry)) return;
        var wait = WaitAfter(w);
        w.Due = Time.RealTime + wait;
        Log.Info($"OrderRecovery: order {entry.Key} is not settled yet ({why}); asking again in {wait.ToString(CultureInfo.InvariantCulture)} s");
    }
}
