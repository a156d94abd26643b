using Engine;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.WebCanvas;

/// <summary>One confirmation of a checkout, with the checkout it belongs to.</summary>
sealed class CheckoutCommit
{
    public required int Checkout;
    public required Commodity Commodity;
    public required bool ToGateway;
    /// <summary>The order as its server knows it: the gateway's order number or the game server's order id.</summary>
    public required string Key;
    public required int PayStatus;
    public required Action Send;
    public bool Sent, Answered;
    public int QuietLooks;

    public OrderRoute Route => ToGateway ? OrderRoute.Gateway : OrderRoute.GameServer;
}

/// <summary>
/// The confirmations not yet answered, oldest first: each is sent to the server that launched its order once
/// that server's path is free, and watched until it is answered. Every checkout ends in success or failure: a
/// game-server commit its manager finished with but never answered fails, and so does one that cannot be sent.
/// </summary>
/// <param name="serverAnswer">Where a game-server answer made up here goes (as the manager's own would).</param>
/// <param name="gatewayAnswer">Where a gateway answer made up here goes.</param>
sealed class CheckoutConfirmations(Action<CheckoutCommit, Response> serverAnswer, Action<CheckoutCommit, string> gatewayAnswer)
{
    // Orders in flight: the run's order book keeps them.
    static List<CheckoutCommit> commits => OrderBook.Current.CheckoutConfirmations;

    /// <summary>True while a confirmation waits to be sent or answered: the screen keeps watching.</summary>
    public bool Any => commits.Count > 0;

    /// <summary>Sends the confirmation now, or once its server's path is free.</summary>
    public void Dispatch(CheckoutCommit commit)
    {
        commits.Add(commit);
        if (!Busy(commit)) Send(commit);
        else Log.Info($"LumweaveCanvas: the confirmation of order {commit.Key} waits for the one before it to be answered");
    }

    static void Send(CheckoutCommit commit)
    {
        commit.Sent = true;
        commit.Send();
    }

    /// <summary>
    /// The game server's manager takes one commit at a time and drops another sent meanwhile; the gateway's drops a
    /// second query for an order already being asked about. Either would leave a checkout without an answer.
    /// </summary>
    bool Busy(CheckoutCommit commit)
    {
        if (!commit.ToGateway && ServerHttpManager.IsInFlight(WebViewCanvas.CommitApi)) return true;
        foreach (var other in commits)
        {
            if (other == commit || !other.Sent || other.Answered || other.ToGateway != commit.ToGateway) continue;
            if (!commit.ToGateway || other.Key == commit.Key) return true;
        }
        return false;
    }

    /// <summary>
    /// One look: sends what was waiting, and fails a game-server commit that its manager has finished with but never
    /// answered (it ends some server codes without calling back).
    /// </summary>
    public void Watch()
    {
        foreach (var c in commits.ToArray())
        {
            if (c.Answered) continue;
            if (!c.Sent)
            {
                if (!Busy(c)) Send(c);
                continue;
            }
            if (c.ToGateway) continue;
            // Two looks in a row, so that an answer the manager has posted for the next frame still arrives first.
            if (ServerHttpManager.IsInFlight(WebViewCanvas.CommitApi)) c.QuietLooks = 0;
            else if (++c.QuietLooks >= 2)
            {
                Log.Warning($"LumweaveCanvas: the game server's commit of order {c.Key} ended without an answer; the checkout fails");
                serverAnswer(c, new Response { code = -1, error = "the commit ended without an answer" });
            }
        }
        commits.RemoveAll(c => c.Answered);
    }

    /// <summary>A confirmation that cannot be sent at all fails on the next frame, as an answer would come.</summary>
    public void NoManager(CheckoutCommit commit, string why)
    {
        Log.Error("LumweaveCanvas: " + why + "; the confirmation of order " + commit.Key + " is not sent and the checkout fails");
        EngineRuntime.Current.Post(() =>
        {
            if (commit.ToGateway) gatewayAnswer(commit, PayCenterHttpManager.ErrorEnvelope(why));
            else serverAnswer(commit, new Response { code = HttpRespCode.Initial, error = why });
        });
    }

    /// <summary>True for the first answer of a confirmation; a second one is only logged.</summary>
    public static bool Accept(CheckoutCommit commit)
    {
        if (commit.Answered)
        {
            Log.Warning($"LumweaveCanvas: another answer for the confirmation of order {commit.Key} is ignored");
            return false;
        }
        commit.Answered = true;
        return true;
    }
}
