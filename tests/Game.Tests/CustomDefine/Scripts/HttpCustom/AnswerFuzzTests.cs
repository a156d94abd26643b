/*
 * Tests how answers are read by breaking real ones. RecordRealAnswers posts one request after
 * another to the sandbox and keeps the raw text of each reply. Mutate then damages those texts,
 * and ServerHttpManager.ReadAnswer turns the result into a typed answer, whose code is compared
 * with what CarriedCode reads from the same text independently. The first test does this in memory
 * for thousands of cases, and the second serves a smaller number over HTTP and expects the same
 * codes to reach the callback.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using NetWork;
using Sandbox.Scripting;

namespace Game.Tests.GameServer;

/// <summary>
/// Real sandbox answers of every typed path, mutated byte by byte and token by token: reading never throws, and
/// every text becomes either the code it carries or one of the local codes.
/// </summary>
public sealed class AnswerFuzzTests(SandboxFixture fixture) : IClassFixture<SandboxFixture>
{
    /// <summary>
    /// Text is the body as it was sent, so for a compressed sample it is still compressed; Zip
    /// records that so it can be read back the same way.
    /// </summary>
    sealed record Sample(string Api, string Text, bool Zip);

    /// <summary>
    /// Codes for which the request's callback is not called, so a test that waits for an answer has
    /// to accept none.
    /// </summary>
    static readonly int[] Silent = [1119, 1128, 1129, 1130, 1204];

    /// <summary>One real answer per typed path, a few scripted envelopes, and a compressed one, as the sandbox sent them.</summary>
    List<Sample> RecordRealAnswers(GameServerRig rig)
    {
        var samples = new List<Sample>();
        string? orderForQuery = null;

        // Posts one request, waits until its path is idle and records the reply. A script is
        // queued first because the post consumes it.
        void Send(HttpRequest request, ScriptedAnswer? script = null)
        {
            if (script != null) rig.Sandbox.Script.Enqueue("/api/" + request.api, script);
            var before = rig.Answers.Count;
            request.needLog = 0;
            request.Post();
            rig.RunUntilIdle(request.api);
            Assert.True(rig.Answers.Count == before + 1 || Silent.Contains(rig.Answers.Count > before ? rig.Answers[^1].Answer.code : 1119));
            // The last request seen on this path is the one just posted, because requests run one
            // at a time here.
            samples.Add(new Sample(request.api, rig.Seen(request.api)[^1].ResponseBody, request.zip));
        }

        Send(new ChargeChannelRequest(rig.Collect));
        Send(new ChargeMallRequest(rig.Collect));
        Send(new ChargeCreateRequest("", "paypal", 12, rig.Collect));
        // The end time lies far in the future, so the recorded answer includes the fields of a
        // running risk hold.
        Send(new ChargeCreateRequest("", "cash_app", 3, rig.Collect), ScriptedAnswer.Risk(4_102_444_800));
        Send(new ChargeWebviewCommitRequest("paypal_1", "", "a=1", rig.Collect), ScriptedAnswer.State(3));
        Send(new ChargeCreateCreditRequest(rig.Collect));
        Send(new ChargeRecommendChannelRequest(rig.Collect));
        Send(new ChargeFormCommitRequest(rig.Collect));
        Send(new ChargeChannelPayCRequest(rig.Collect));
        Send(new CraeteOrderPayCRequest("paypal", 2, 0, rig.Collect));
        // The query needs an order that the sandbox knows, so the id is taken from the order
        // created just before it.
        orderForQuery = ((CraeteOrderPayCResponse)rig.Answers[^1].Answer).data!.app_order_id;
        Send(new QueryOrderPayCRequest(orderForQuery!, rig.Collect));
        Send(new KYCTokenRequest("L1", rig.Collect));
        Send(new KYCCompleteRequest("L1", 2, rig.Collect));
        Send(new KYCOptionalInfoRequest("L1", rig.Collect));
        Send(new KYCOptionalGetRewardRequest("L1", rig.Collect));
        Send(new KYCStatusRequest("L1", rig.Collect));
        // The first 16 answers succeed. The next four are scripted or compressed variants, and the
        // test below relies on that split and on their order.
        Send(new ChargeCreateRequest("", "paypal", 12, rig.Collect), ScriptedAnswer.Code(1099));
        Send(new ChargeCreateRequest("", "paypal", 12, rig.Collect), ScriptedAnswer.Code(1102, "e \"quoted\"", "m"));
        Send(new ChargeCreateRequest("", "paypal", 12, rig.Collect), ScriptedAnswer.WithNullData());
        Send(new TestRequest("kyc/status", rig.Collect, ("kyc_level", "L1")).Compressed());
        return samples;
    }

    [Fact]
    public void Mutated_real_answers_never_throw_and_each_becomes_its_own_code_or_a_local_one()
    {
        var rig = GameServerRig.Start(fixture);
        var samples = RecordRealAnswers(rig);

        // The untouched answers are read as sent: the typed model of every path fits the server's JSON.
        Assert.All(rig.Answers.Take(16), a => Assert.Equal(0, a.Answer.code));
        // The last sample was sent compressed, so this also shows that a compressed answer reaches
        // its typed model.
        Assert.IsType<KYCStatusResponse>(rig.Answers[^1].Answer);
        Assert.Equal([1099, 1102, 0, 0], rig.Codes.Skip(16));

        // A fixed seed repeats the same draws, so a case number in a failure message can be found
        // again.
        var random = new Random(20240601);
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < 6000; i++)
        {
            var sample = samples[random.Next(samples.Count)];
            var text = sample.Text;
            // One to three mutations are stacked, so later ones often work on text that is already
            // broken.
            var mutations = 1 + random.Next(3);
            for (var m = 0; m < mutations; m++) text = Mutate(text, random);

            // The zip flag must match the sample, because it decides whether the text is
            // decompressed before it is read.
            var task = new TestRequest(sample.Api, null) { needLog = 0, zip = sample.Zip };
            Response answer;
            string read;
            try
            {
                (answer, read) = ServerHttpManager.ReadAnswer(task, true, text, "");
                // Dispatching is inside the try as well: a damaged answer must not throw while it
                // is handed on, even without a callback.
                ServerHttpManager.Instance.Dispatch(task, answer, read);
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"case {i} ({sample.Api}) threw {ex.GetType().Name}: {ex.Message}\n{text}");
            }

            Assert.NotNull(answer);
            seen[answer.code] = seen.GetValueOrDefault(answer.code) + 1;
            // The raw text of a compressed sample is not JSON, so its code is checked against the
            // unpacked text in a branch of its own.
            var carried = sample.Zip ? null : CarriedCode(read);
            // Nothing left to read counts as a failed unpacking, also for plain answers: a text
            // cut to length 0 ends here.
            if (read.Length == 0) Assert.Equal(HttpRespCode.UnZipFail, answer.code);
            else if (carried is { } code && answer.code == code)
                Assert.IsType(ResponseParser.ToObjectEx(sample.Api, "{\"code\":0}")!.GetType(), answer);
            else if (sample.Zip)
                Assert.True(answer.code == HttpRespCode.SerializeFail || CarriedCode(read) == answer.code, $"case {i}: {answer.code}");
            else
            {
                // A readable code is not enough. When another field has the wrong type, as in code
                // 0 with popup_notice as an array, the whole answer becomes SerializeFail, with a
                // reason.
                Assert.True(answer.code == HttpRespCode.SerializeFail, $"case {i}: code {answer.code} from {text}");
                Assert.False(string.IsNullOrEmpty(answer.error));
            }
        }
        // The mutations reach every branch: unreadable, empty, and answers still carrying a code.
        Assert.True(seen.GetValueOrDefault(HttpRespCode.SerializeFail) > 1000, string.Join(", ", seen));
        Assert.True(seen.GetValueOrDefault(HttpRespCode.UnZipFail) > 10, string.Join(", ", seen));
        Assert.True(seen.GetValueOrDefault(0) > 200, string.Join(", ", seen));
    }

    [Fact]
    public void Mutated_answers_served_over_HTTP_reach_the_caller_with_the_same_code_as_read_in_memory()
    {
        var rig = GameServerRig.Start(fixture);
        // && binds tighter than ||, so compressed samples are excluded on both sides. The paths
        // kept are those that the one set of request fields below can serve.
        var samples = RecordRealAnswers(rig).Where(s => !s.Zip && s.Api == "charge/create/" || s.Api.StartsWith("kyc/", StringComparison.Ordinal) && !s.Zip).ToList();
        var random = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var sample = samples[random.Next(samples.Count)];
            var text = Mutate(sample.Text, random);
            // The expected code is worked out in memory from the same text that is then queued for
            // the sandbox, so any difference comes from the transfer.
            var expected = ServerHttpManager.ReadAnswer(new TestRequest(sample.Api, null) { needLog = 0 }, true, text, "").Answer.code;

            // Cleared each round so that the codes compared below belong to this request alone.
            rig.Answers.Clear();
            rig.Sandbox.Script.Enqueue("/api/" + sample.Api, ScriptedAnswer.Raw(text));
            var request = new TestRequest(sample.Api, rig.Collect, ("kyc_level", "L1"), ("kyc_type", 2), ("name", "paypal"), ("charge_id", 1)) { needLog = 0 };
            request.Post();
            rig.RunUntilIdle(sample.Api);

            // For a silent code, the correct result is that the callback receives nothing.
            if (Silent.Contains(expected)) Assert.Empty(rig.Answers);
            else Assert.True(rig.Codes.SequenceEqual([expected]),
                $"case {i}: expected {expected}, got [{string.Join(",", rig.Codes)}]; sandbox: {rig.Seen(sample.Api)[^1].Rejection}; text: {text}");
        }
        rig.AssertNoSecretLogged();
    }

    /// <summary>The integer under the last top-level "code" of a JSON object, when the text is one.</summary>
    static int? CarriedCode(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            // A later "code" overrides an earlier one, even with an unusable value:
            // {"code":0,"code":"x"} gives null, not 0. Fractions and numbers outside the int range
            // give null too.
            int? code = null;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Name == "code") code = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var c) ? c : null;
            return code;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null; // not JSON, or a name with a broken escape
        }
    }

    /// <summary>
    /// Order matters: entries 10 to 14, from -0 to -2147483649, are the numbers that the last case
    /// of Mutate picks by index. Add new tokens at the end.
    /// </summary>
    static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-0", "1e999", "1.5", "9999999999999999999", "-2147483649",
        "\\u0000", "\\ud800", "\u00fc", "\ufffd", " ", "\n", "/*x*/", "\"code\":", "\"code\":0,", "\"data\":[],", "{\"code\":0}", "\"\"",
    ];

    /// <summary>
    /// Returns the text unchanged when the chosen mutation does not apply, for example when it is
    /// empty or has no digit.
    /// </summary>
    static string Mutate(string text, Random random)
    {
        switch (random.Next(9))
        {
            case 0: // a random byte somewhere
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                if (bytes.Length == 0) return text;
                // The byte may break a UTF-8 sequence; GetString then puts U+FFFD in its place, so
                // the result is still a usable string.
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return Encoding.UTF8.GetString(bytes);
            }
            case 1: // cut short
                return text.Length == 0 ? text : text[..random.Next(text.Length)];
            case 2: // a range dropped
            {
                if (text.Length < 2) return text;
                var at = random.Next(text.Length - 1);
                // Removes 1 to 20 characters but never the last one. For length 10 and at = 7, at
                // most 2 go, which leaves the character at index 9.
                return text.Remove(at, 1 + random.Next(Math.Min(20, text.Length - at - 1)));
            }
            case 3: // a token dropped in
                return text.Insert(random.Next(text.Length + 1), Tokens[random.Next(Tokens.Length)]);
            case 4:
            case 5: // a value replaced by one of another type
                return SwapType(text, random, codeOnly: false);
            case 6: // the code itself replaced, removed or doubled
                return SwapType(text, random, codeOnly: true);
            case 7: // nested too deep for any reader
                // System.Text.Json stops at a depth of 64 by default, so 70 or more brackets
                // exceed it. The two counts are drawn separately, so the brackets often do not
                // match either.
                return text.Length > 1 && text[0] == '{'
                    ? "{\"code\":0,\"data\":" + new string('[', 70 + random.Next(40)) + new string(']', 70 + random.Next(40)) + "," + text[1..]
                    : text;
            default: // a number replaced by a huge one, a fraction or a string
            {
                var digits = Enumerable.Range(0, text.Length).Where(k => char.IsAsciiDigit(text[k])).ToArray();
                if (digits.Length == 0) return text;
                var at = digits[random.Next(digits.Length)];
                // Only one digit is replaced, not the whole number: 12 with its first digit turned
                // into 1.5 becomes 1.52.
                return text[..at] + Tokens[random.Next(10, 15)] + text[(at + 1)..];
            }
        }
    }

    /// <summary>
    /// Functions rather than ready nodes, because a JsonNode can have only one parent and reusing
    /// one would throw.
    /// </summary>
    static readonly Func<Random, JsonNode?>[] Replacements =
    [
        _ => null,
        r => JsonValue.Create(r.Next(-3, 200000)),
        r => JsonValue.Create(r.NextDouble() * 1e6),
        _ => JsonValue.Create("text"),
        _ => JsonValue.Create(""),
        _ => JsonValue.Create(true),
        _ => new JsonArray(1, "a", null),
        _ => new JsonObject { ["x"] = 1 },
        _ => JsonValue.Create(long.MaxValue),
    ];

    // The node reader builds nested objects lazily, so a broken name deep inside shows only when walked there.
    static string SwapType(string text, Random random, bool codeOnly)
    {
        try { return SwapTypeOf(text, random, codeOnly); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return text; }
    }

    static string SwapTypeOf(string text, Random random, bool codeOnly)
    {
        JsonObject top;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return text;
            _ = o.Count; // a repeated key only shows when the object is first used
            top = o;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return text; }
        if (codeOnly)
        {
            // Either the code is removed, or it gets a value of any type, or a second code is put
            // in front of the object.
            switch (random.Next(3))
            {
                case 0: top.Remove("code"); break;
                case 1: top["code"] = Replacements[random.Next(Replacements.Length)](random); break;
                // The added code comes first and an existing one stays behind it, so
                // {"code":57,"code":0} still carries 0. It counts only when the object had no
                // code.
                default: return "{\"code\":" + random.Next(-8, 1300) + "," + top.ToJsonString()[1..];
            }
            return top.ToJsonString();
        }
        // Slot is a property name for an object and an index for an array; the cast at the end
        // depends on the parent's type.
        var nodes = new List<(JsonNode Parent, object Slot)>();
        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o:
                    // A slot is listed even when its value is null or a plain value, so leaves can
                    // be replaced as well as whole branches.
                    foreach (var (k, v) in o.ToArray()) { nodes.Add((o, k)); Walk(v); }
                    break;
                case JsonArray a:
                    for (var k = 0; k < a.Count; k++) { nodes.Add((a, k)); Walk(a[k]); }
                    break;
            }
        }
        Walk(top);
        if (nodes.Count == 0) return text;
        var (parent, slot) = nodes[random.Next(nodes.Count)];
        var value = Replacements[random.Next(Replacements.Length)](random);
        if (parent is JsonObject po) po[(string)slot] = value;
        else ((JsonArray)parent)[(int)slot] = value;
        // Replacing a child changes the tree under top, so writing top out includes the change at
        // any depth.
        return top.ToJsonString();
    }
}
