/*
 * Gathers sandbox answers through the client's own requests, damages them with a seeded generator
 * and reads each text as several answer types; an exception anywhere fails the test. Corpus has to
 * run first, because Mutate starts from a text in its list, and ReadEverything then queries the
 * result and reports whether it counts as read or refused. Both outcomes must be frequent, so that
 * the edits are neither too mild nor too destructive. A seed repeats its edits only on an
 * identical corpus, since the number and lengths of the texts set the ranges it draws from.
 */
using System.Text;
using System.Text.Json.Nodes;
using NetWorkPayC;
using Sandbox;
using Sandbox.Scripting;
using Xunit.Abstractions;

namespace Game.Tests.PayCenter;

/// <summary>
/// Whatever a gateway sends, reading it never throws: real sandbox answers of every kind, mutated by a seeded
/// generator, go through every answer type and every query the screens make of them.
/// </summary>
public class PayCenterFuzzTests(ITestOutputHelper output) : GatewayRun
{
    /// <summary>
    /// Also the base of both thresholds: more than 250 texts must be read and more than 250
    /// refused.
    /// </summary>
    const int CasesPerSeed = 2500;

    /// <summary>
    /// Whole values, lone punctuation and number extremes: 1e400 is beyond a double and 4294967297
    /// is 2^32 + 1. The entries go in at any position, so most of them break the syntax in one
    /// place and fit in another.
    /// </summary>
    static readonly string[] Tokens =
    [
        "null", "true", "false", "0", "-1", "1e400", "-0", "1.5", "4294967297", "\"\"", "\"x\"", "\"\\ud800\"", "\"\\u0000\"",
        "[]", "{}", "[null]", "{\"status\":1}", "\"#\"", "\"0123456789abcdef#AAAA\"", ",", ":", "{", "}", "[", "]", "\"", "\\",
    ];

    /// <summary>The answers the client really receives, gathered through the client itself.</summary>
    List<string> Corpus()
    {
        var corpus = new List<string>();
        // Replaces the request's callback with the list's Add, so callers may pass null or a
        // throwaway list. Waiting for the list to grow keeps the requests in sequence, which pairs
        // each scripted answer with the request that follows it.
        void Collect(PayCenterRequest r, bool get = false)
        {
            var before = corpus.Count;
            r.OnResult = corpus.Add;
            if (get) r.Get(); else r.Post();
            Assert.True(Pump(() => corpus.Count > before), "no answer for " + r.api);
        }

        // The state queries below need an order the sandbox knows; this launch's own answer is not
        // added to the corpus.
        var orderNo = LaunchOrder();
        Collect(Paypal([], "fuzz-1"));
        Collect(Launch(new LaunchCashAppRequest(null)));
        Collect(Launch(new LaunchApplePayRequest(null)));
        Collect(new GetMerchantRequest("default", null));
        // One scripted answer for two card launches: the first gets the form step with helpers,
        // the second is left to the sandbox. The raw content "a#b#c" has one separator more than
        // the IV#cipher form.
        Sandbox.Script.Enqueue(SandboxPaths.LaunchCreditCard, ScriptedAnswer.WithStep("wait_form") with
        {
            CardHelpers = [new CardHelper("/checkout/pay/", "function all(){}"), new CardHelper("/x/", "", RawContent: "a#b#c")],
        });
        Collect(Card(new LaunchCreditCardRequest(null)));
        Collect(Card(new LaunchCreditCardRequest(null)));
        foreach (var state in Enum.GetValues<QueryOrderState>())
        {
            Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.State((int)state));
            Collect(new QueryOrderRequest(orderNo, null), get: true);
        }
        Collect(new QueryOrderRequest("SB-unknown", null), get: true);
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Http(502, "bad gateway \"</html>"));
        Collect(Paypal([], "fuzz-2"));
        var dropped = Paypal([], "fuzz-3");
        dropped.repeat = 1;
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Drop());
        Collect(dropped);
        return corpus;
    }

    /// <summary>
    /// The order id is built from api, so requests with the same api share one. Returning the
    /// request with its own type lets the call sit inside Collect.
    /// </summary>
    static T Launch<T>(T r) where T : PayCenterRequest
    {
        r.AddParam("app_order_id", "fuzz-" + r.api);
        r.AddParam("amount", 1.99);
        r.AddParam("callback_url", "http://127.0.0.1/cb");
        r.AddParam("currency", "USD");
        return r;
    }

    static T Card<T>(T r) where T : PayCenterRequest
    {
        Launch(r);
        foreach (var (k, v) in new[] { ("country", "US"), ("card_number", "4111111111111111"), ("cvc", "123"), ("year", "2029"), ("month", "05"),
                     ("first_name", "Ada"), ("last_name", "Lovelace"), ("email", "ada@example.com"), ("white_list", "") })
            r.AddParam(k, v);
        return r;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20270101)]
    public void Mutated_gateway_answers_never_make_reading_throw(int seed)
    {
        var corpus = Corpus();
        // Without such an answer, HelperToJavaScript would hardly be exercised and the test could
        // pass without covering it.
        Assert.Contains(corpus, c => c.Contains("\"helpers\""));
        var random = new Random(seed);
        var read = 0;
        var refused = 0;

        // The real answers are read first, unchanged, and are counted as well. Each mutation
        // starts from a corpus text, never from an earlier mutation.
        foreach (var text in corpus.Concat(Enumerable.Range(0, CasesPerSeed).Select(_ => Mutate(corpus[random.Next(corpus.Count)], random))))
        {
            var outcome = ReadEverything(text);
            if (outcome) read++;
            else refused++;
        }

        output.WriteLine($"seed {seed}: {corpus.Count} real answers, {CasesPerSeed} mutations; {read} read, {refused} refused");
        // The mutations must reach both sides: texts that still read and texts that no longer do.
        Assert.True(read > CasesPerSeed / 10, $"only {read} mutated texts still read");
        Assert.True(refused > CasesPerSeed / 10, $"only {refused} mutated texts were refused");
    }

    /// <summary>Reads the text as every answer and asks everything the screens ask; true when it read as a JSON object.</summary>
    static bool ReadEverything(string text)
    {
        // The tuples exist only to run the getters and methods; their values are dropped, and an
        // exception is the only failure.
        var paypal = PayCenterResponse.ToObject<LaunchPaypalResponse>(text);
        _ = (paypal.Status, paypal.IsFailed, paypal.ErrorString(), paypal.ErrorStringToUser, paypal.data?.monitor?.sub_string?.Length, paypal.ToJson());
        var cash = PayCenterResponse.ToObject<LaunchCashAppResponse>(text);
        _ = (cash.Status, cash.ErrorString(), cash.data?.step);
        var card = PayCenterResponse.ToObject<LaunchCreditCardResponse>(text);
        _ = (card.IsFailed, card.ErrorString(), card.data?.HelperToJavaScript()?.Length, card.data?.fields?.Length, card.ToJson());
        var query = PayCenterResponse.ToObject<QueryOrderResponse>(text);
        // Asks with the answer's own number and with SB1, the number SwapValue plants, so both a
        // match and a mismatch can occur.
        _ = (query.IsFailed, query.ErrorString(), query.ErrorStringToUser, query.IsPaidFor(query.data?.order_no), query.IsPaidFor("SB1"));
        var merchant = PayCenterResponse.ToObject<GetMerchantResponse>(text);
        var apple = PayCenterResponse.ToObject<LaunchApplePayResponse>(text);
        _ = (merchant.Status, merchant.ErrorString(), apple.Status, apple.ErrorString());
        var plain = PayCenterResponse.ToObject<PayCenterResponse>(text);
        // Refused means an error with code 0 and no status. A status, a missing error or a nonzero
        // code counts as read.
        return plain.error is not { error_code: 0 } || plain.status is not null;
    }

    static string Mutate(string text, Random random)
    {
        // One to three edits, each on the result of the one before, so a later swap may meet text
        // that no longer parses.
        var rounds = 1 + random.Next(3);
        for (var i = 0; i < rounds; i++) text = MutateOnce(text, random);
        return text;
    }

    static string MutateOnce(string text, Random random)
    {
        // Three of the eight draws swap a value. The length guards send an empty text to the
        // default branch; without them, replacing a character would slice past its end.
        switch (random.Next(8))
        {
            case 0 when text.Length > 0: // replace one character
            {
                var at = random.Next(text.Length);
                var chars = "{}[]\":,\\0123456789-.eE ntfu\u00fc\ud800#";
                return text[..at] + chars[random.Next(chars.Length)] + text[(at + 1)..];
            }
            case 1 when text.Length > 0: // cut a span out
            {
                var at = random.Next(text.Length);
                // Removes 1 to 12 characters, capped at the end: at position 97 of 100, at most 3
                // go.
                return text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(12)));
            }
            case 2: // insert a token
            {
                var at = random.Next(text.Length + 1);
                return text.Insert(at, Tokens[random.Next(Tokens.Length)]);
            }
            case 3 when text.Length > 0: // cut the text short
                return text[..random.Next(text.Length)];
            case 4: // nest it deep
                // 70 levels exceed the default depth limit of 64 in System.Text.Json, so a later
                // SwapValue returns this text unchanged.
                return new string('[', 70) + text + new string(']', 70);
            case 5: // swap a value for one of another kind, keeping the JSON valid
            case 6:
            case 7:
                return SwapValue(text, random);
            default:
                return text;
        }
    }

    static string SwapValue(string text, Random random)
    {
        JsonNode? root;
        // Text broken by an earlier edit is passed on as it is, so only the code under test can
        // fail on it.
        try { root = JsonNode.Parse(text); }
        catch (Exception) { return text; }
        if (root is null) return text;
        var nodes = new List<JsonNode>();
        // Null members have no node to collect, so they are never chosen for a swap.
        void Walk(JsonNode n)
        {
            nodes.Add(n);
            if (n is JsonObject o) foreach (var (_, v) in o) { if (v is not null) Walk(v); }
            else if (n is JsonArray a) foreach (var v in a) { if (v is not null) Walk(v); }
        }
        Walk(root);
        var target = nodes[random.Next(nodes.Count)];
        // The root has no parent to assign through, so drawing it leaves the text unchanged.
        if (target.Parent is null) return text;
        // The last arm gives a bare "#" or helper-shaped content: 16 characters, "#", and Base64
        // of 16, 32 or 48 bytes, which are whole AES blocks.
        JsonNode? replacement = random.Next(9) switch
        {
            0 => null,
            1 => JsonValue.Create(random.Next(-5, 10)),
            2 => JsonValue.Create("text" + random.Next(100)),
            3 => new JsonArray(JsonValue.Create(1), null),
            4 => new JsonObject { ["status"] = 3, ["order_no"] = "SB1" },
            5 => JsonValue.Create(true),
            6 => JsonValue.Create(1e300),
            7 => JsonValue.Create(long.MaxValue),
            _ => JsonValue.Create(random.Next(2) == 0 ? "0123456789abcdef#" + Convert.ToBase64String(new byte[16 * (1 + random.Next(3))]) : "#"),
        };
        // The replacement is a new node without a parent, as assignment requires. Assigning null
        // writes a JSON null and keeps the key or array position.
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = replacement;
                break;
            case JsonArray a:
                a[target.GetElementIndex()] = replacement;
                break;
        }
        return root.ToJsonString();
    }
}
