/*
 * Answers signed gateway calls for payment launches, order queries and merchant lookups. A request
 * is read into ordered fields, then passes through path and method, common-parameter and
 * path-specific checks, and the first failure becomes the error envelope. Only a request that
 * passes them all takes a scripted answer, and the plan built from it is recorded before it is
 * executed. Launches write to the order store and queries read from it, so the two agree on an
 * order's state unless a script overrides what is reported. The builders parse fields without
 * checking them again, so they must run after the checks.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Sandbox.Checkout;
using Sandbox.Http;
using Sandbox.Orders;
using Sandbox.Recording;
using Sandbox.Scripting;
using Sandbox.Signing;

namespace Sandbox.Gateway;

/// <summary>The gateway's own error codes in its error envelope.</summary>
public static class GatewayErrors
{
    public const int BadSignature = 1001;
    public const int UnknownAppKey = 1002;
    public const int BadNonce = 1003;
    public const int BadAmount = 1004;
    public const int MissingParameter = 1005;
    /// <summary>
    /// Also covers a body that could not be read, a timestamp outside the allowed skew and a
    /// malformed card field; the message tells them apart.
    /// </summary>
    public const int BadParameter = 1006;
    public const int OrderNotFound = 1404;
    /// <summary>
    /// Shared by an unknown path (HTTP 404) and a known path called with the wrong method (HTTP
    /// 405).
    /// </summary>
    public const int UnknownPath = 1400;
}

/// <summary>
/// The payment gateway under "/api/v1/": checks the MD5 signature, the app key and the form of the common
/// parameters, keeps the orders, and answers launches with the scripted step and queries with the order state.
/// </summary>
sealed partial class GatewayPeer(SandboxOptions options, Recorder recorder, Script script, OrderStore orders)
    : PeerBase(options, recorder, script, orders)
{
    /// <summary>
    /// Checked in this order, so the first absent name is the one reported. The signature is not
    /// listed because its absence has its own error code.
    /// </summary>
    static readonly string[] Common = ["nonce", "app_key", "app_user_id", "timestamp"];
    static readonly string[] LaunchFields = ["app_order_id", "amount", "callback_url", "currency"];
    static readonly string[] CardFields =
        ["country", "card_number", "cvc", "year", "month", "first_name", "last_name", "email", "white_list"];

    enum Kind { Paypal, CashApp, CreditCard, ApplePay, Query, Merchant }

    /// <summary>
    /// Keys are what follows "/api/v1/" and match exactly: a different case or a trailing slash
    /// gives an unknown path.
    /// </summary>
    static readonly Dictionary<string, Kind> Paths = new(StringComparer.Ordinal)
    {
        ["payments/paypal"] = Kind.Paypal,
        ["payments/citcon_cashapp"] = Kind.CashApp,
        ["payments/credit_card"] = Kind.CreditCard,
        ["payments/apple_pay"] = Kind.ApplePay,
        ["client/orders/query"] = Kind.Query,
        ["pay/merchant"] = Kind.Merchant,
    };

    /// <summary>
    /// The status defaults to 200 because most refusals are told only in the body; just the path
    /// and method refusals pass another one.
    /// </summary>
    sealed record Rejection(int Code, string Text, int HttpStatus = 200);

    public async Task HandleAsync(HttpContext context, string api)
    {
        // Read before anything is judged, so even a request for an unknown path is recorded with
        // its fields. With JSON not allowed, a JSON body comes back as a read error.
        var read = await RequestReader.ReadAsync(context.Request, allowJson: false, context.RequestAborted);
        // Stays false when a request is refused before its signature is compared, so false in the
        // record can mean unchecked as well as mismatched.
        var signatureOk = false;
        Rejection? refusal = null;
        Kind kind = default;

        // Path comes first, since the method rule depends on the kind: POST suits every kind, GET
        // only the query. A read error counts only once both are right.
        if (!Paths.TryGetValue(api, out kind))
            refusal = new Rejection(GatewayErrors.UnknownPath, $"unknown path /api/v1/{api}", 404);
        else if (!(HttpMethods.IsPost(context.Request.Method) || kind == Kind.Query && HttpMethods.IsGet(context.Request.Method)))
            refusal = new Rejection(GatewayErrors.UnknownPath, kind == Kind.Query ? "the order query takes GET or POST" : "launches take POST", 405);
        else if (read.Error is not null)
            refusal = new Rejection(GatewayErrors.BadParameter, read.Error);

        if (refusal is null) (signatureOk, refusal) = CheckCommon(read);
        if (refusal is null) refusal = CheckPath(read, kind);

        ScriptedAnswer? scripted = null;
        Plan plan;
        if (refusal is not null) plan = Plan.Json(ErrorEnvelope(refusal.Code, refusal.Text), refusal.HttpStatus);
        else
        {
            // Reached only without a refusal, so a refused request takes no scripted answer.
            scripted = Script.Take(context.Request.Path.Value!);
            // Resolve runs this callback only when the script leads to a normal answer, possibly
            // after a delay. A literal or dropped answer therefore creates no order.
            plan = Plan.Resolve(scripted, s => Normal(context, read, kind, s));
        }
        // Must precede the execution, which may wait out a delay or cut the connection; the record
        // exists by then either way.
        Record(context, Peer.Gateway, read, plan, signatureOk: signatureOk, rejection: refusal?.Text, script: scripted);
        await plan.ExecuteAsync(context, Script, Options.Time, Stopping);
    }

    (bool, Rejection?) CheckCommon(ReadRequest read)
    {
        // Only absence fails here. An empty value passes and is left to the form checks below.
        foreach (var key in Common)
            if (read.First(key) is null) return (false, new Rejection(GatewayErrors.MissingParameter, "missing parameter " + key));
        // The key names the merchant whose secret signs the request, so it is looked at first.
        if (read.First("app_key") != Options.AppKey) return (false, new Rejection(GatewayErrors.UnknownAppKey, "unknown app_key"));
        var sent = read.First(GatewaySignature.SignatureKey);
        if (string.IsNullOrEmpty(sent)) return (false, new Rejection(GatewayErrors.BadSignature, "missing signature"));
        // Computed over the text pairs in arrival order, leaving out file parts. The comparison is
        // exact, so the case of the letters counts.
        if (sent != GatewaySignature.Compute(read.TextPairs, Options.AppSecret))
            return (false, new Rejection(GatewayErrors.BadSignature, "signature mismatch"));
        // From here on the signature has matched, so refusals return true with the error.
        if (!NonceForm().IsMatch(read.First("nonce")!))
            return (true, new Rejection(GatewayErrors.BadNonce, "nonce must be 16 characters of a-z and 0-9"));
        if (!TryUnixSeconds(read.First("timestamp"), out var ts))
            return (true, new Rejection(GatewayErrors.BadParameter, "timestamp must be whole Unix seconds"));
        if (!WithinSkew(ts)) return (true, new Rejection(GatewayErrors.BadParameter, "timestamp too far from the gateway clock"));
        // NumberStyles.None admits digits only, so "+5", " 5" and "-5" fail, as do "0" and a
        // number too large for a long. Launch and Query rely on this when they parse the value
        // again.
        if (!long.TryParse(read.First("app_user_id"), NumberStyles.None, CultureInfo.InvariantCulture, out var user) || user <= 0)
            return (true, new Rejection(GatewayErrors.BadParameter, "app_user_id must be a positive integer"));
        return (true, null);
    }

    static Rejection? CheckPath(ReadRequest read, Kind kind)
    {
        // Card launches need the launch fields and the card fields together, and a missing launch
        // field is reported first.
        string[] required = kind switch
        {
            Kind.Paypal or Kind.CashApp or Kind.ApplePay => LaunchFields,
            Kind.CreditCard => [.. LaunchFields, .. CardFields],
            Kind.Query => ["order_no"],
            Kind.Merchant => ["group", "version"],
            _ => [],
        };
        foreach (var key in required)
            if (read.First(key) is null) return new Rejection(GatewayErrors.MissingParameter, "missing parameter " + key);

        // True for the launch kinds only, which all include LaunchFields, so currency and
        // app_order_id are known to be present as well.
        if (required.Contains("amount"))
        {
            // Invariant text only: a client that formats money under the device culture sends "4,99".
            var amount = read.First("amount")!;
            // The form is tested before parsing because the parser alone would take "1,000" or
            // "-5". "0.00" has the right form but fails the comparison with zero.
            if (!AmountForm().IsMatch(amount) || decimal.Parse(amount, CultureInfo.InvariantCulture) <= 0)
                return new Rejection(GatewayErrors.BadAmount, "amount must be a positive decimal number with '.' as separator");
            if (!CurrencyForm().IsMatch(read.First("currency")!))
                return new Rejection(GatewayErrors.BadParameter, "currency must be three capital letters");
            if (read.First("app_order_id")!.Length == 0)
                return new Rejection(GatewayErrors.BadParameter, "app_order_id must not be empty");
        }
        // The parameter is optional: absent passes, while an empty value is refused.
        if (kind == Kind.Query && read.First("pay_status") is { } ps && ps is not ("0" or "1"))
            return new Rejection(GatewayErrors.BadParameter, "pay_status must be 0 or 1");
        return kind == Kind.CreditCard ? CheckCard(read) : null;
    }

    // Names the failing field, never its value: the record of a card is the client's to protect.
    static Rejection? CheckCard(ReadRequest read)
    {
        var number = read.First("card_number")!;
        // The form test must come first, because Luhn subtracts '0' from each character and needs
        // plain digits.
        if (!CardNumberForm().IsMatch(number) || !Luhn(number)) return Bad("card_number");
        if (!CvcForm().IsMatch(read.First("cvc")!)) return Bad("cvc");
        if (!YearForm().IsMatch(read.First("year")!)) return Bad("year");
        if (!MonthForm().IsMatch(read.First("month")!)) return Bad("month");
        if (!CountryForm().IsMatch(read.First("country")!)) return Bad("country");
        if (read.First("first_name")!.Trim().Length == 0) return Bad("first_name");
        if (read.First("last_name")!.Trim().Length == 0) return Bad("last_name");
        if (!EmailForm().IsMatch(read.First("email")!)) return Bad("email");
        return null;

        static Rejection Bad(string field) => new(GatewayErrors.BadParameter, "malformed card field " + field);
    }

    /// <summary>
    /// Luhn checksum, counted from the rightmost digit. For "75" the 5 counts as is and the 7
    /// doubles to 14, which becomes 5; the sum of 10 divides by 10, so it passes.
    /// </summary>
    static bool Luhn(string digits)
    {
        var sum = 0;
        for (var i = 0; i < digits.Length; i++)
        {
            var d = digits[digits.Length - 1 - i] - '0';
            // Subtracting 9 from a two-digit double equals adding its digits: 14 gives 5, as does
            // 1 + 4.
            if (i % 2 == 1) d = d * 2 > 9 ? d * 2 - 9 : d * 2;
            sum += d;
        }
        return sum % 10 == 0;
    }

    Plan Normal(HttpContext context, ReadRequest read, Kind kind, ScriptedAnswer? script)
    {
        // Returns before Launch can run, so a scripted gateway error leaves no order behind.
        if (script?.GatewayErrorCode is { } code)
            return Plan.Json(ErrorEnvelope(code, script.ErrorText ?? "scripted failure"));
        JsonNode? data;
        switch (kind)
        {
            case Kind.Query:
                data = Query(read, script, out var missing);
                if (missing) return Plan.Json(ErrorEnvelope(GatewayErrors.OrderNotFound, "order not found"));
                break;
            case Kind.Merchant:
                data = new JsonObject { ["id"] = 1, ["merchant_id"] = "sandbox-merchant", ["gateway"] = "sandbox", ["group"] = read.First("group") };
                break;
            default:
                data = Launch(context, read, kind, script);
                break;
        }
        var envelope = new JsonObject { ["info"] = "success" };
        if (script?.OmitGatewayStatus != true) envelope["status"] = script?.GatewayStatus ?? 1;
        // The data is built even when the script nulls it, so a launch answered with null data has
        // still made its order and a repeat finds it.
        envelope["data"] = script?.NullData == true ? null : data;
        return Plan.Json(envelope);
    }

    JsonNode Launch(HttpContext context, ReadRequest read, Kind kind, ScriptedAnswer? script)
    {
        var channel = kind switch { Kind.Paypal => "paypal", Kind.CashApp => "cash_app", Kind.CreditCard => "credit_card", _ => "apple_pay" };
        var user = long.Parse(read.First("app_user_id")!, CultureInfo.InvariantCulture);
        // A repeat with the same channel, user and client order id returns the stored order, which
        // keeps the amount and currency of its first launch.
        var order = Orders.GetOrCreateGatewayOrder(channel, user, read.First("app_order_id")!, read.First("amount")!, read.First("currency")!);
        var step = script?.Step ?? (kind == Kind.ApplePay ? "complete" : "webview");
        // A charge that needs no page is settled by the time the launch answers.
        if (step == "complete") Orders.Finish(order.Key, OrderStates.PaySuccess);
        // Orders are immutable snapshots and Finish stores a new one, so the order is fetched
        // again to report its current state.
        order = Orders.Get(order.Key)!;

        var page = Origin(context) + SandboxPaths.PayPage + Uri.EscapeDataString(order.Key);
        var data = new JsonObject
        {
            ["step"] = step,
            ["order_no"] = order.Key,
            ["app_order_id"] = order.AppOrderId,
        };
        // A completed launch and one waiting for form input have no page to open, so they send an
        // empty url rather than leaving it out.
        if (kind != Kind.ApplePay) data["url"] = step is "complete" or "wait_form" ? "" : page;
        // A scripted state changes only what this answer reports; the stored order keeps its own.
        if (kind != Kind.CashApp) data["status"] = script?.OrderState ?? order.State;
        if (kind != Kind.ApplePay) data["monitor"] = new JsonObject { ["sub_string"] = Answers.Strings(CheckoutPages.EndSubStrings) };
        if (kind == Kind.CreditCard)
        {
            data["fields"] = step == "wait_form" ? FormFields() : new JsonArray();
            data["request_id"] = order.RequestId;
            // The default helper stands in only when the script gives no list; an empty scripted
            // list sends no helpers.
            data["helpers"] = Helpers(script?.CardHelpers ?? [new CardHelper(CheckoutPages.HelperSubString, Options.CardHelperScript)]);
        }
        return data;
    }

    /// <summary>
    /// Each helper's content is its IV text, "#", and the AES-CBC encryption under the app secret of the
    /// Base64 of the script: the client deciphers it, and its web checkout then decodes the Base64.
    /// </summary>
    JsonArray Helpers(IEnumerable<CardHelper> helpers) => new(helpers.Select(h => (JsonNode?)new JsonObject
    {
        // Raw content from a script is sent untouched, without encoding or encryption. Otherwise
        // each helper is encrypted with its own new IV text.
        ["sub_string"] = h.SubString,
        ["content"] = h.RawContent ?? Codecs.EncryptHelper(
            Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(h.Script)), Options.AppSecret, Codecs.NewIvText()),
    }).ToArray());

    /// <summary>
    /// The keys equal the names CheckCard reads for the same values.
    /// </summary>
    static JsonArray FormFields() => new(
        new (string Key, string Title)[] { ("card_number", "Card Number"), ("cvc", "CVC"), ("month", "Month"), ("year", "Year") }
            .Select(f => (JsonNode?)new JsonObject { ["key"] = f.Key, ["type"] = "text", ["title"] = f.Title, ["placeholder"] = "" })
            .ToArray());

    JsonNode? Query(ReadRequest read, ScriptedAnswer? script, out bool missing)
    {
        var orderNo = read.First("order_no")!;
        var user = long.Parse(read.First("app_user_id")!, CultureInfo.InvariantCulture);
        // The store holds both peers' orders, so the origin is tested too: a game-server order's
        // key is treated as not found here.
        var order = Orders.Get(orderNo);
        // An order belongs to the user that launched it; anyone else is told it does not exist.
        if (order is not { Origin: OrderOrigin.Gateway } || order.UserId != user) order = null;
        // A scripted state lets a query for an unknown order succeed with placeholder values such
        // as "USD" and "0". Without one the order must exist, which is why order!.State below
        // cannot meet null.
        missing = order is null && script?.OrderState is null;
        if (missing) return null;
        return new JsonObject
        {
            ["request_id"] = order?.RequestId ?? "",
            ["order_no"] = orderNo,
            ["app_order_id"] = order?.AppOrderId ?? "",
            ["currency"] = order?.Currency ?? "USD",
            ["amount"] = order?.Amount ?? "0",
            ["fee"] = "0.00",
            ["net_amount"] = order?.Amount ?? "0",
            ["status"] = script?.OrderState ?? order!.State,
            ["created_at"] = Stamp(order?.CreatedAt),
            ["pay_at"] = Stamp(order?.PaidAt),
        };
    }

    /// <summary>
    /// Gives UTC text, or an empty string for null, as for pay_at on an unpaid order. The invariant
    /// culture keeps the ":" separators fixed.
    /// </summary>
    static string Stamp(DateTimeOffset? at) => at?.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) ?? "";

    /// <summary>The failure envelope; the writer escapes whatever the message holds.</summary>
    internal static JsonObject ErrorEnvelope(int code, string message) => new()
    {
        ["info"] = "",
        ["status"] = 0,
        ["error"] = new JsonObject { ["error_code"] = code, ["error_msg"] = message },
    };

    /// <summary>
    /// These forms end in \z rather than $, because $ would also accept a line feed after the last
    /// character.
    /// </summary>
    [GeneratedRegex(@"^[a-z0-9]{16}\z")] private static partial Regex NonceForm();
    /// <summary>
    /// Needs digits on both sides of the point: "5" and "4.99" match, ".5" and "5." do not.
    /// </summary>
    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)?\z")] private static partial Regex AmountForm();
    [GeneratedRegex(@"^[A-Z]{3}\z")] private static partial Regex CurrencyForm();
    [GeneratedRegex(@"^[0-9]{12,19}\z")] private static partial Regex CardNumberForm();
    [GeneratedRegex(@"^[0-9]{3,4}\z")] private static partial Regex CvcForm();
    [GeneratedRegex(@"^20[0-9]{2}\z")] private static partial Regex YearForm();
    /// <summary>
    /// Always two digits, "01" to "12"; a bare "1" fails.
    /// </summary>
    [GeneratedRegex(@"^(0[1-9]|1[0-2])\z")] private static partial Regex MonthForm();
    [GeneratedRegex(@"^[A-Z]{2}\z")] private static partial Regex CountryForm();
    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+\z")] private static partial Regex EmailForm();
}
