/*
 * Answers game-server requests from one handler that reads the body, runs a chain of checks and
 * sends a result envelope. HandleAsync finds the route, opens an encrypted body, then checks
 * headers, signature and parameters; the first refusal stops the chain. An accepted request may
 * take a scripted answer, and Normal then runs the route's builder, whose data is wrapped by
 * Envelope and serialised by Finish. Builders that create or look up orders share the OrderStore
 * with the checkout pages, which is how a press on the pay page shows up in later commits and
 * queries. Configure has to run before the first request, because it fills the route table.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Sandbox.Checkout;
using Sandbox.Http;
using Sandbox.Orders;
using Sandbox.Recording;
using Sandbox.Scripting;
using Sandbox.Signing;

namespace Sandbox.GameServer;

/// <summary>
/// The game server under "/api/": checks the default headers and the SHA-1 signature of every request,
/// reads URL-encoded, multipart and JSON bodies (plain or in the encrypted envelope) and signed queries,
/// and answers the result envelope with each path's typed data.
/// </summary>
sealed class GameServerPeer(SandboxOptions options, Recorder recorder, Script script, OrderStore orders)
    : PeerBase(options, recorder, script, orders)
{
    /// <summary>The headers every game-server request carries, in the order the client sets them.</summary>
    public static readonly IReadOnlyList<string> DefaultHeaders = ["VelmoraVer", "AppVer", "AppPlatform"];

    /// <summary>
    /// Code goes into the envelope and HttpStatus onto the response. Refusals keep HTTP 200 unless
    /// they set another status, as the unknown path (404) and the wrong method (405) do, so a
    /// client has to read the envelope's code to notice the rest.
    /// </summary>
    sealed record Rejection(int Code, string Text, int HttpStatus = 200);

    /// <summary>
    /// A builder refuses by setting the out parameter; Normal then ignores the returned node, so
    /// returning null beside a refusal is fine.
    /// </summary>
    delegate JsonNode? DataBuilder(HttpContext context, ReadRequest read, ScriptedAnswer? script, out Rejection? refusal);

    /// <summary>
    /// Required keys must be present, while Integers are checked only if they are sent. A key in
    /// Integers alone, like charge_id on "charge/create/credit_card", may be left out but may not
    /// hold text that is no integer.
    /// </summary>
    sealed record Route(string[] Required, string[] Integers, DataBuilder Build);

    /// <summary>
    /// Keyed by the path after "/api/" and compared ordinally, so "Charge/Mall" does not find
    /// "charge/mall". Add entries only in Configure: requests read the table without a lock, and
    /// Dictionary does not support reads during a write.
    /// </summary>
    readonly Dictionary<string, Route> routes = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by WebviewCommit and PaymentQuery, whose answers draw ids from one sequence. Requests
    /// can run in parallel, hence the Interlocked increment; the first id handed out is 1.
    /// </summary>
    int answerId;

    /// <summary>
    /// Returns the peer itself so the call can be chained to the constructor. A second call would
    /// only replace each entry with an equal one.
    /// </summary>
    public GameServerPeer Configure()
    {
        // Routes that cannot refuse are written as lambdas; C# still demands that the out
        // parameter is assigned before they return, which is why each one sets it to null.
        routes["charge/channel"] = new([], [], (_, _, _, out r) => { r = null; return ChargeChannels(); });
        routes["charge/mall"] = new([], [], (_, _, _, out r) => { r = null; return Mall(); });
        routes["charge/webview/commit"] = new(["order_id"], [], WebviewCommit);
        routes["charge/recommend/channel"] = new([], [], (_, _, _, out r) =>
        {
            r = null;
            return new JsonObject { ["channel"] = "paypal", ["fields"] = new JsonArray() };
        });
        // Touches no order: the ids are fixed blanks, and only the step can be changed, by a
        // script.
        routes["charge/form/commit"] = new([], [], (_, _, s, out r) =>
        {
            r = null;
            return new JsonObject
            {
                ["step"] = s?.Step ?? "complete", ["charge_id"] = 0, ["order_id"] = "", ["url"] = "",
                ["monitor"] = new JsonObject { ["sub_string"] = new JsonArray() }, ["fields"] = new JsonArray(),
            };
        });
        routes["payment/user/channel"] = new([], [], (_, _, _, out r) =>
        {
            r = null;
            return new JsonObject
            {
                ["white_list"] = new JsonArray(),
                ["channel_list"] = new JsonObject { ["paypal"] = new JsonArray(), ["cash_app"] = new JsonArray(), ["credit_card"] = new JsonArray() },
            };
        });
        // use_channel_recommend is held to the integer rule as well, so "1" passes and "true" is
        // refused.
        routes["payment/order"] = new(["name", "charge_id", "use_channel_recommend", "session_id"], ["charge_id", "use_channel_recommend"], PaymentOrder);
        routes["payment/query"] = new(["app_order_id"], [], PaymentQuery);
        routes["kyc/token"] = new(["kyc_level"], [], (_, _, _, out r) => { r = null; return new JsonObject { ["status"] = 1, ["token"] = "sandbox-kyc-token" }; });
        routes["kyc/submit"] = new(["kyc_level", "kyc_type"], ["kyc_type"], (_, _, _, out r) => { r = null; return new JsonObject { ["status"] = 1, ["kyc_status"] = 1 }; });
        // kyc_level is echoed as the text that was sent, so a request with 2 gets the JSON string
        // "2" back, not a number.
        routes["kyc/info"] = new(["kyc_level"], [], (_, read, _, out r) =>
        {
            r = null;
            return new JsonObject
            {
                ["token"] = "sandbox-kyc-token", ["kyc_level"] = read.First("kyc_level"), ["status"] = 0, ["need_kyc"] = 0,
                ["reward_bonus"] = 0, ["kyc_type"] = 0, ["kyc_source"] = 0, ["is_artificial"] = false,
            };
        });
        routes["kyc/reward"] = new(["kyc_level"], [], (_, _, _, out r) => { r = null; return new JsonObject { ["status"] = 1, ["reward_bonus"] = 0 }; });
        routes["kyc/status"] = new(["kyc_level"], [], (_, read, _, out r) => { r = null; return new JsonObject { ["status"] = 0, ["kyc_level"] = read.First("kyc_level") }; });
        return this;
    }

    /// <summary>
    /// Exact entries win, then the "charge/create/" prefix is tried. Without the closing slash the
    /// path matches neither and yields null, which HandleAsync turns into a 404. The method text is
    /// not checked here; ChargeCreate refuses an unknown channel.
    /// </summary>
    Route? Find(string api)
    {
        if (routes.TryGetValue(api, out var route)) return route;
        if (!api.StartsWith("charge/create/", StringComparison.Ordinal)) return null;
        // "charge/create/" + method: the deposit panel names the channel and pack; the card form's own
        // creation ("charge/create/credit_card") names nothing and takes its channel from the path.
        var method = api["charge/create/".Length..];
        return method.Length == 0
            ? new Route(["name", "charge_id"], ["charge_id"], ChargeCreate)
            : new Route([], ["charge_id"], ChargeCreate);
    }

    public async Task HandleAsync(HttpContext context, string api)
    {
        var read = await RequestReader.ReadAsync(context.Request, allowJson: true, context.RequestAborted);
        var isGet = HttpMethods.IsGet(context.Request.Method);
        // A header that is present but empty counts as missing. This is worked out before any
        // refusal so that the record tells the header state even when the request fails for
        // another reason.
        var missing = DefaultHeaders.Where(h => string.IsNullOrEmpty(context.Request.Headers[h].ToString())).ToArray();
        var headersOk = missing.Length == 0;
        // Stays false when an earlier refusal skips the signature check, so false in the record
        // can mean "not checked" as well as "wrong".
        var signatureOk = false;
        Rejection? refusal = null;

        var route = Find(api);
        if (route is null) refusal = new Rejection(GameServerCodes.CommonErrorCode, $"unknown path /api/{api}", 404);
        else if (!isGet && !HttpMethods.IsPost(context.Request.Method))
            refusal = new Rejection(GameServerCodes.CommonErrorCode, "only GET and POST are served", 405);
        else if (read.Error is not null) refusal = new Rejection(GameServerCodes.CommonErrorCode, read.Error);

        // This must come before the signature and parameter checks, since those values sit inside
        // the envelope. From here on read is the inner request, also for the record and the
        // gz_compress choice. Only JSON bodies are opened; a form field named "encrypted" is left
        // as an ordinary field.
        if (refusal is null && read.Kind == BodyKind.Json && read.First("encrypted") is { } encrypted)
            (read, refusal) = OpenEnvelope(read, encrypted);

        if (refusal is null && !headersOk)
            refusal = new Rejection(GameServerCodes.CommonErrorCode, "missing header " + string.Join(", ", missing));
        if (refusal is null) (signatureOk, refusal) = CheckSignature(read, isGet);
        // The route cannot be null here, because a null route has already set a refusal.
        if (refusal is null) refusal = CheckParameters(read, route!);

        ScriptedAnswer? scripted = null;
        Plan plan;
        if (refusal is not null)
            plan = Finish(read, Envelope(refusal.Code, refusal.Text, null), refusal.HttpStatus);
        else
        {
            // Reached only by requests that passed the checks above, so a refused request does not
            // take a scripted answer meant for a good one.
            scripted = Script.Take(context.Request.Path.Value!);
            plan = Plan.Resolve(scripted, s => Normal(context, read, route!, s));
        }
        // Recorded before the answer is executed, so a delayed or aborted answer still leaves its
        // request in the record.
        Record(context, Peer.GameServer, read, plan, headersOk, signatureOk, refusal?.Text, scripted);
        await plan.ExecuteAsync(context, Script, Options.Time, Stopping);
    }

    (ReadRequest, Rejection?) OpenEnvelope(ReadRequest envelope, string encrypted)
    {
        // A missing timestamp is signed as empty text instead of being refused here. The envelope
        // signature is compared before anything is decoded, so a mismatch is reported as SignError
        // and not as a decoding failure.
        var timestamp = envelope.First("timestamp") ?? "";
        var expected = GameServerSignature.ComputeEnvelope(encrypted, timestamp, Options.SigningKey);
        if (envelope.First(GameServerSignature.SignatureKey) != expected)
            return (envelope, new Rejection(GameServerCodes.SignError, "envelope signature mismatch"));
        try
        {
            // Undoes the sender's steps in reverse: decompress, decrypt, decode as UTF-8, parse.
            // The inner request still has to pass its own signature check in CheckSignature.
            var inner = Encoding.UTF8.GetString(Codecs.DecryptMessage(Codecs.ZipDecompress(encrypted), Options.MessageEncryptKey));
            return (new ReadRequest(BodyKind.EncryptedJson, RequestReader.ParseJsonObject(inner)), null);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Security.Cryptography.CryptographicException or System.Text.Json.JsonException)
        {
            // Only the listed decoding, decryption and parsing failures become a refusal; other
            // exceptions propagate to the caller.
            return (envelope, new Rejection(GameServerCodes.CommonErrorCode, "the encrypted body cannot be opened: " + e.Message));
        }
    }

    (bool, Rejection?) CheckSignature(ReadRequest read, bool isGet)
    {
        var sent = read.First(GameServerSignature.SignatureKey);
        if (string.IsNullOrEmpty(sent)) return (false, new Rejection(GameServerCodes.SignError, "missing signature"));
        var expected = GameServerSignature.Compute(read.TextPairs, Options.SigningKey, isGet);
        return sent == expected ? (true, null) : (false, new Rejection(GameServerCodes.SignError, "signature mismatch"));
    }

    /// <summary>
    /// The timestamp is demanded on every route, so route tables do not list it. The first problem
    /// found is the one reported.
    /// </summary>
    Rejection? CheckParameters(ReadRequest read, Route route)
    {
        var timestamp = read.First("timestamp");
        if (timestamp is null) return new Rejection(GameServerCodes.CommonErrorCode, "missing parameter timestamp");
        if (!TryUnixSeconds(timestamp, out var ts)) return new Rejection(GameServerCodes.CommonErrorCode, "timestamp must be whole Unix seconds");
        if (!WithinSkew(ts)) return new Rejection(GameServerCodes.CommonErrorCode, "timestamp too far from the server clock");
        foreach (var key in route.Required)
            if (read.First(key) is null) return new Rejection(GameServerCodes.CommonErrorCode, "missing parameter " + key);
        // Only a leading sign is allowed and the value must fit an int: "-3" passes, while " 3",
        // "3.0" and "3000000000" are refused. The builders rely on this when they call int.Parse
        // without a guard.
        foreach (var key in route.Integers)
            if (read.First(key) is { } v && !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                return new Rejection(GameServerCodes.CommonErrorCode, key + " must be an integer");
        return null;
    }

    /// <summary>
    /// A scripted code other than Succ answers before the builder runs, so a scripted failure of a
    /// create call leaves no order behind. A scripted Succ falls through to the normal data.
    /// </summary>
    Plan Normal(HttpContext context, ReadRequest read, Route route, ScriptedAnswer? script)
    {
        if (script?.ResultCode is { } code and not GameServerCodes.Succ)
            return Finish(read, Envelope(code, script.ErrorText ?? $"scripted result code {code}", null, script.Message), 200);
        var data = route.Build(context, read, script, out var refusal);
        if (refusal is not null) return Finish(read, Envelope(refusal.Code, refusal.Text, null), refusal.HttpStatus);
        var envelope = Envelope(GameServerCodes.Succ, script?.ErrorText, script?.NullData == true ? null : data, script?.Message);
        // Envelope leaves the key out when data is null, so a scripted null has to be written here
        // to appear as "data": null.
        if (script?.NullData == true) envelope["data"] = null;
        return Finish(read, envelope, 200);
    }

    /// <summary>A request that asked for compression gets its answer as zlib in Base64.</summary>
    static Plan Finish(ReadRequest read, JsonObject envelope, int status)
    {
        var json = Answers.Write(envelope);
        // Only the exact text "1" asks for compression. Refusals pass through here too, so they
        // are compressed on the same terms.
        return read.First("gz_compress") == "1" ? new Plan(status, Codecs.ZipCompress(json), "text/plain; charset=utf-8") : new Plan(status, json);
    }

    /// <summary>
    /// A null error or null data leaves its key out altogether. Without a given message the text
    /// follows the code: "success" for Succ, "failed" otherwise.
    /// </summary>
    static JsonObject Envelope(int code, string? error, JsonNode? data, string? message = null)
    {
        var envelope = new JsonObject
        {
            ["code"] = code,
            ["time"] = Answers.Now,
            ["message"] = message ?? (code == GameServerCodes.Succ ? "success" : "failed"),
        };
        if (error is not null) envelope["error"] = error;
        if (data is not null) envelope["data"] = data;
        return envelope;
    }

    static readonly string[] Channels = ["paypal", "cash_app", "credit_card"];

    /// <summary>
    /// Builds new nodes on each call because a JsonNode can have only one parent; a cached tree
    /// could not be attached to a second envelope.
    /// </summary>
    static JsonNode ChargeChannels() =>
        new JsonArray(Channels.Select(c => (JsonNode?)new JsonObject { ["name"] = c, ["method"] = "", ["merchant_id"] = "" }).ToArray());

    /// <summary>
    /// The single price list behind Mall and the amounts of PaymentOrder and PaymentQuery. Charge
    /// id 2 gives 4.99; an id not listed, such as 9, gives the default tuple and so an amount of 0,
    /// not a refusal.
    /// </summary>
    static readonly (int Id, double Amount, int Coins)[] Packs = [(1, 0.99, 100), (2, 4.99, 550), (3, 9.99, 1200), (4, 19.99, 2600)];

    static JsonNode Mall() => new JsonObject
    {
        ["list"] = new JsonArray(Packs.Select(p => (JsonNode?)new JsonObject
        {
            ["id"] = p.Id, ["type"] = "coin", ["amount"] = p.Amount,
            ["extra_items"] = new JsonObject { ["2"] = (double)p.Coins },
            ["posision"] = p.Coins, ["first_buy"] = 0,
            ["productId"] = "sandbox.coins." + p.Id.ToString(CultureInfo.InvariantCulture),
            ["productType"] = "consumable", ["extra_recommend"] = 0,
        }).ToArray()),
        ["config"] = new JsonObject { ["diamond"] = "0" },
        ["season_card_list"] = new JsonArray(),
    };

    JsonNode? ChargeCreate(HttpContext context, ReadRequest read, ScriptedAnswer? script, out Rejection? refusal)
    {
        refusal = null;
        // Needs a request path that begins with SandboxPaths.ChargeCreate; the rest is the method.
        // A "name" parameter takes precedence over it as the channel, and for "credit_card"
        // without a name the path supplies the channel.
        var method = (context.Request.Path.Value ?? "")[SandboxPaths.ChargeCreate.Length..];
        var channel = read.First("name") ?? method;
        if (!Channels.Contains(channel))
        {
            refusal = new Rejection(GameServerCodes.CommonErrorCode, "unknown channel");
            return null;
        }
        // A path with a method may omit charge_id, which then becomes 0; if sent, CheckParameters
        // has already proved it an int.
        var chargeId = int.Parse(read.First("charge_id") ?? "0", CultureInfo.InvariantCulture);
        var order = Orders.CreateGameServerOrder(channel, chargeId);
        var data = new JsonObject
        {
            ["step"] = script?.Step ?? "webview",
            ["charge_id"] = chargeId,
            ["order_id"] = order.Key,
            ["url"] = Origin(context) + SandboxPaths.PayPage + Uri.EscapeDataString(order.Key),
            ["monitor"] = new JsonObject { ["sub_string"] = Answers.Strings(CheckoutPages.EndSubStrings) },
            ["channel"] = channel,
        };
        if (script?.RiskEndTime is { } end) data["risk_charge_end_time"] = end;
        // Only creation through a path with a method carries this key; the bare "charge/create/"
        // answer omits it.
        if (method.Length > 0) data["javascript"] = new JsonArray();
        return data;
    }

    JsonNode? WebviewCommit(HttpContext context, ReadRequest read, ScriptedAnswer? script, out Rejection? refusal)
    {
        refusal = null;
        var orderId = read.First("order_id")!;
        var order = Orders.Get(orderId);
        // The pattern also catches a null order. A scripted state lifts the refusal, so a script
        // can have an order answered that the store does not hold.
        if (order is not { Origin: OrderOrigin.GameServer } && script?.OrderState is null)
        {
            refusal = new Rejection(GameServerCodes.CommonErrorCode, "order not found");
            return null;
        }
        // With an unknown order, charge_id falls back to 0 and channel to empty text. The order is
        // dereferenced for its state only when no state is scripted, and then the check above
        // guarantees it exists. A scripted state goes into the answer only and is not stored.
        return new JsonObject
        {
            ["step"] = "complete",
            ["charge_id"] = order?.ChargeId ?? 0,
            ["status"] = script?.OrderState ?? order!.State,
            ["order_id"] = orderId,
            ["balance"] = Balance(),
            ["user_id"] = 0L,
            ["id"] = Interlocked.Increment(ref answerId),
            ["error"] = "",
            ["error_handle"] = 0,
            ["charge_amount"] = Balance(),
            ["channel"] = order?.Channel ?? "",
            ["net_amount"] = "0",
            ["adjust"] = new JsonObject { ["amount"] = 0.0, ["is_push"] = 0 },
        };
    }

    JsonNode? PaymentOrder(HttpContext context, ReadRequest read, ScriptedAnswer? script, out Rejection? refusal)
    {
        refusal = null;
        var channel = read.First("name")!;
        if (!Channels.Contains(channel))
        {
            refusal = new Rejection(GameServerCodes.CommonErrorCode, "unknown channel");
            return null;
        }
        // Both this and the channel test come before the order is created, so a refused request
        // adds nothing to the store.
        if (read.First("session_id")!.Length != 32)
        {
            refusal = new Rejection(GameServerCodes.CommonErrorCode, "session_id must be 32 characters");
            return null;
        }
        var chargeId = int.Parse(read.First("charge_id")!, CultureInfo.InvariantCulture);
        var order = Orders.CreateGameServerOrder(channel, chargeId);
        var data = new JsonObject
        {
            ["app_order_id"] = order.Key,
            ["amount"] = Packs.FirstOrDefault(p => p.Id == chargeId).Amount,
            ["call_back_url"] = "",
            ["currency"] = "USD",
            ["charge_id"] = chargeId,
            ["step"] = script?.Step ?? "",
            ["except_risk_control"] = false,
            ["app_data"] = "",
            ["white_list"] = new JsonArray(),
            ["kyc_info"] = new JsonObject
            {
                ["kyc_level"] = "", ["status"] = 0, ["need_kyc"] = 0, ["token"] = "", ["kyc_source"] = 0, ["is_artificial"] = false,
            },
            ["extra_params"] = new JsonObject(),
        };
        if (script?.RiskEndTime is { } end) data["risk_charge_end_time"] = end;
        return data;
    }

    JsonNode? PaymentQuery(HttpContext context, ReadRequest read, ScriptedAnswer? script, out Rejection? refusal)
    {
        refusal = null;
        var order = Orders.Get(read.First("app_order_id")!);
        // Unlike WebviewCommit, a scripted state does not excuse an unknown order here; it only
        // replaces the status of one that exists.
        if (order is not { Origin: OrderOrigin.GameServer })
        {
            refusal = new Rejection(GameServerCodes.CommonErrorCode, "order not found");
            return null;
        }
        return new JsonObject
        {
            ["id"] = Interlocked.Increment(ref answerId),
            ["order_no"] = order.Key,
            ["app_order_id"] = order.AppOrderId,
            ["charge_id"] = order.ChargeId,
            ["amount"] = Packs.FirstOrDefault(p => p.Id == order.ChargeId).Amount,
            ["status"] = script?.OrderState ?? order.State,
            ["source_name"] = order.Channel,
            ["balance"] = Balance(),
            ["net_amount"] = 0.0,
            ["error_code"] = 0,
            ["error_msg"] = "",
            ["tips_msg"] = "",
            ["adjust"] = new JsonObject { ["amount"] = 0.0, ["is_push"] = 0 },
        };
    }

    /// <summary>
    /// Must stay a method returning a new object: WebviewCommit places it under two keys, and
    /// adding one node to two parents throws.
    /// </summary>
    static JsonObject Balance() => new() { ["money"] = 0.0, ["chips"] = 0, ["bonus"] = 0.0 };
}
