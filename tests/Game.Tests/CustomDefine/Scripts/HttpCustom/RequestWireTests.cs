/*
 * Checks the key order, encoding, body kind, headers and signature of requests as the sandbox
 * recorded them. The theory takes a case by name, starts a rig, scripts a failure if a repeat is
 * wanted, sends the request and steps frames until its path is idle. It then rebuilds the signed
 * text from the values received and computes the signature itself, so client and sandbox cannot
 * agree on a shared mistake. Separate tests cover refreshed timestamps, the log line written per
 * attempt and the default headers.
 */
using System.Text.RegularExpressions;
using Engine;
using Game.Tests.Common;
using NetWork;
using Sandbox.Recording;
using Sandbox.Scripting;

namespace Game.Tests.GameServer;

/// <summary>What the requests put on the wire, as the sandbox received and verified it.</summary>
public sealed class RequestWireTests(SandboxFixture fixture) : IClassFixture<SandboxFixture>
{
    /// <param name="Make">The request, given the callback.</param>
    /// <param name="FirstKeys">Parameters of the first attempt in arrival order.</param>
    /// <param name="RepeatKeys">When set, the first attempt gets HTTP 500 and the second must arrive in this order.</param>
    /// <param name="Signed">The text the test signs itself (the key is appended); "{name}" stands for the value received.</param>
    public sealed record WireCase(
        Func<HttpRequest.delegate_OnResult, HttpRequest> Make,
        string[] FirstKeys,
        string[]? RepeatKeys,
        string Signed,
        BodyKind Kind,
        bool Get = false,
        bool Encrypt = false,
        string Culture = "",
        Action<RecordedRequest>? Extra = null);

    /// <summary>
    /// 254 + 2 = 256 characters, the longest value expected in a URL-encoded form. Percent-encoding
    /// the "=" would make it 258, so the limit has to count the raw text.
    /// </summary>
    static readonly string P256 = new string('p', 254) + "x=";
    /// <summary>
    /// One character more, 257, which has to turn the whole body into multipart.
    /// </summary>
    static readonly string P257 = P256 + "q";

    /// <summary>
    /// FirstKeys follow the order in which pairs were added, with timestamp and signature last.
    /// RepeatKeys of form bodies are sorted by key with the signature still last, while the JSON
    /// cases expect the same order twice. Signed is in key order from the first attempt on, which
    /// is why a repeat in another order can keep its signature.
    /// </summary>
    static readonly Dictionary<string, WireCase> Cases = new()
    {
        ["charge creation, first attempt"] = new(cb => new ChargeCreateRequest("", "paypal", 12, cb),
            ["name", "charge_id", "timestamp", "signature"], null,
            "charge_id=12&name=paypal&timestamp={timestamp}", BodyKind.UrlEncodedForm,
            Extra: r => { Assert.Equal("paypal", r.Field("name")); Assert.Equal("12", r.Field("charge_id")); }),
        ["charge creation, repeated attempt in key order"] = new(cb => new ChargeCreateRequest("", "paypal", 12, cb),
            ["name", "charge_id", "timestamp", "signature"], ["charge_id", "name", "timestamp", "signature"],
            "charge_id=12&name=paypal&timestamp={timestamp}", BodyKind.UrlEncodedForm),
        ["web-view commit with url_params only, sent and signed unchanged"] = new(cb => new ChargeWebviewCommitRequest("paypal_1", "", "a=1&b=2", cb),
            ["order_id", "url_params", "timestamp", "signature"], null,
            "order_id=paypal_1&timestamp={timestamp}&url_params=a=1&b=2", BodyKind.UrlEncodedForm,
            Extra: r => Assert.Equal("a=1&b=2", r.Field("url_params"))),
        ["web-view commit with neither end_url nor url_params"] = new(cb => new ChargeWebviewCommitRequest("paypal_1", "", "", cb),
            ["order_id", "timestamp", "signature"], null, "order_id=paypal_1&timestamp={timestamp}", BodyKind.UrlEncodedForm),
        ["web-view commit with a 256-character value is URL-encoded"] = new(cb => new ChargeWebviewCommitRequest("paypal_1", "http://127.0.0.1/end", P256, cb),
            ["order_id", "end_url", "url_params", "timestamp", "signature"], null,
            "end_url=http://127.0.0.1/end&order_id=paypal_1&timestamp={timestamp}&url_params=" + P256, BodyKind.UrlEncodedForm,
            Extra: r => Assert.Equal(P256, r.Field("url_params"))),
        ["web-view commit with a 257-character value is multipart"] = new(cb => new ChargeWebviewCommitRequest("paypal_1", "", P257, cb),
            ["order_id", "url_params", "timestamp", "signature"], ["order_id", "timestamp", "url_params", "signature"],
            "order_id=paypal_1&timestamp={timestamp}&url_params=" + P257, BodyKind.MultipartForm,
            Extra: r => Assert.Equal(P257, r.Field("url_params"))),
        ["payment order keeps its session on a repeat"] = new(cb => new CraeteOrderPayCRequest("paypal", 12, 1, cb),
            ["name", "charge_id", "use_channel_recommend", "session_id", "timestamp", "signature"],
            ["charge_id", "name", "session_id", "timestamp", "use_channel_recommend", "signature"],
            "charge_id=12&name=paypal&session_id={session_id}&timestamp={timestamp}&use_channel_recommend=1", BodyKind.UrlEncodedForm,
            Extra: r => Assert.Matches("^[0-9a-z]{32}$", r.Field("session_id"))),
        ["identity-check submit"] = new(cb => new KYCCompleteRequest("L1", 2, cb),
            ["kyc_level", "kyc_type", "timestamp", "signature"], null, "kyc_level=L1&kyc_type=2&timestamp={timestamp}", BodyKind.UrlEncodedForm),
        ["a file pair that does not lead is sent but not signed"] = new(cb => new TestRequest("kyc/status", cb, ("kyc_level", "L1"), ("file", "notes"), ("alpha", "1")),
            ["kyc_level", "file", "alpha", "timestamp", "signature"], null, "alpha=1&kyc_level=L1&timestamp={timestamp}", BodyKind.UrlEncodedForm,
            Extra: r => Assert.Equal("notes", r.Field("file"))),
        ["a file pair that leads is signed like any first pair"] = new(cb => new TestRequest("kyc/status", cb, ("kyc_level", "L1"), ("file", "notes")),
            ["kyc_level", "file", "timestamp", "signature"], null, "file=notes&kyc_level=L1&timestamp={timestamp}", BodyKind.UrlEncodedForm),
        ["two pairs with one key are both sent and signed in the order added"] = new(cb => new TestRequest("kyc/status", cb, ("kyc_level", "L2"), ("kyc_level", "L1")),
            ["kyc_level", "kyc_level", "timestamp", "signature"], ["kyc_level", "kyc_level", "timestamp", "signature"],
            "kyc_level=L2&kyc_level=L1&timestamp={timestamp}", BodyKind.UrlEncodedForm),
        ["keys sort ordinally and numbers are culture-invariant under a Turkish culture"] = new(
            cb => new TestRequest("kyc/status", cb, ("kyc_level", "L1"), ("Zone", 4.5), ("amount", 1234.99)),
            ["kyc_level", "Zone", "amount", "timestamp", "signature"], ["Zone", "amount", "kyc_level", "timestamp", "signature"],
            "Zone=4.5&amount=1234.99&kyc_level=L1&timestamp={timestamp}", BodyKind.UrlEncodedForm, Culture: "tr-TR"),
        ["GET values are percent-encoded and signed raw, picture values signed with %26"] = new(
            cb => new TestRequest("kyc/status", cb, ("kyc_level", "a&b c+ü"), ("head_picture", "x&y")),
            ["signature", "head_picture", "kyc_level", "timestamp"], null,
            "head_picture=x%26y&kyc_level=a&b c+ü&timestamp={timestamp}", BodyKind.Query, Get: true,
            Extra: r =>
            {
                Assert.Equal("GET", r.Method);
                // The signature leads and the other pairs follow in key order. In kyc_level "&"
                // becomes %26, the space %20 rather than "+", the plus %2B, and ü its two UTF-8
                // bytes %C3%BC. The picture value arrives as x%26y, the very text that was signed,
                // and is not encoded a second time to x%2526y.
                Assert.Matches("^\\?signature=[0-9a-f]{40}&head_picture=x%26y&kyc_level=a%26b%20c%2B%C3%BC&timestamp=[0-9]+$", r.QueryString);
            }),
        ["a JSON body carries strings, signature last"] = new(cb => new TestRequest("kyc/status", cb, ("kyc_level", "L1"), ("n", 7)).Encrypted(),
            ["kyc_level", "n", "timestamp", "signature"], ["kyc_level", "n", "timestamp", "signature"],
            "kyc_level=L1&n=7&timestamp={timestamp}", BodyKind.Json),
        ["the encrypted envelope wraps the same body"] = new(cb => new TestRequest("kyc/status", cb, ("kyc_level", "L1"), ("n", 7)).Encrypted(),
            ["kyc_level", "n", "timestamp", "signature"], ["kyc_level", "n", "timestamp", "signature"],
            "kyc_level=L1&n=7&timestamp={timestamp}", BodyKind.EncryptedJson, Encrypt: true),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Compares one recorded request, or two when the case asks for a repeat, with the table row,
    /// and recomputes the first signature from the received fields.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_sandbox_receives_and_verifies_what_the_client_signs(string name)
    {
        var c = Cases[name];
        var rig = GameServerRig.Start(fixture, encrypt: c.Encrypt);
        // In force before the request is made and until the test ends, so it covers number
        // formatting both when pairs are added and when they are sent. Under tr-TR, 1234.99 would
        // otherwise come out with a decimal comma.
        using var culture = new CultureScope(c.Culture);
        var request = c.Make(rig.Collect);
        var api = request.api;
        if (c.RepeatKeys != null)
        {
            // Counts attempts, not extra tries: with one scripted failure the sandbox must see
            // exactly two requests.
            request.repeat = 2;
            request.repeatSpace = 0;
            // Queued before sending and used once, so the first attempt fails and the second gets
            // the normal answer.
            rig.Sandbox.Script.Enqueue("/api/" + api, ScriptedAnswer.Http(500));
        }
        if (c.Get) request.Get(); else request.Post();
        rig.RunUntilIdle(api);

        var seen = rig.Seen(api);
        Assert.Equal(c.RepeatKeys == null ? 1 : 2, seen.Count);
        var first = seen[0];
        Assert.Equal(c.FirstKeys, first.Keys);
        // The sandbox's own verdict, taken for the repeat as well; its rejection text goes into
        // the failure message.
        Assert.All(seen, r => Assert.True(r.SignatureOk && r.HeadersOk, $"{name}: {r.Rejection}"));
        Assert.All(seen, r => Assert.Equal(c.Kind, r.BodyKind));
        var stamp = long.Parse(first.Field("timestamp")!);
        // The timestamp is in Unix seconds. The margin of 30 s on both sides allows for a slow run
        // but would catch milliseconds or game time.
        Assert.InRange(stamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 30, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 30);

        // Fills placeholders with received values, as the timestamp and the session are not known
        // beforehand. With a received timestamp of 1700000000,
        // "kyc_level=L1&timestamp={timestamp}" becomes "kyc_level=L1&timestamp=1700000000".
        var signed = Regex.Replace(c.Signed, "\\{([a-z_]+)\\}", m => first.Field(m.Groups[1].Value)!);
        // The key follows the text directly, without a separator or a name of its own.
        Assert.Equal(GameServerRig.Sha1(signed + GameServerRig.SigningKey), first.Field("signature"));
        // The request object must hold the same signature that went out.
        Assert.Equal(first.Field("signature"), request.signatured);
        c.Extra?.Invoke(first);

        if (c.RepeatKeys != null)
        {
            var again = seen[1];
            Assert.Equal(c.RepeatKeys, again.Keys);
            // Without updateTimestamp a repeat keeps the first attempt's time. Since the signed
            // text is sorted by key, the signature stays equal too, even where the pairs now
            // arrive in another order.
            Assert.Equal(first.Field("timestamp"), again.Field("timestamp"));
            Assert.Equal(first.Field("signature"), again.Field("signature"));
            foreach (var key in c.FirstKeys) Assert.Equal(first.Field(key), again.Field(key));
        }
        rig.AssertNoSecretLogged();
    }

    /// <summary>
    /// Counterpart to the repeats in the theory: with updateTimestamp set, the second attempt has
    /// to be stamped and signed anew instead of reusing the first one's values.
    /// </summary>
    [Fact]
    public void With_the_timestamp_refreshed_every_attempt_carries_the_current_time_and_a_new_signature()
    {
        var rig = GameServerRig.Start(fixture);
        var request = new KYCStatusRequest("L1", rig.Collect) { updateTimestamp = true, repeat = 2, repeatSpace = 2.5f };
        rig.Sandbox.Script.Enqueue("/api/kyc/status", ScriptedAnswer.Http(500));

        request.Post();
        // At 0.1 s a frame the wait of 2.5 s takes about 25 frames.
        rig.RunUntilIdle(request.api, dt: 0.1f);

        var seen = rig.Seen(request.api);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, r => Assert.True(r.SignatureOk));
        Assert.Equal(["kyc_level", "timestamp", "signature"], seen[1].Keys);
        // Whole seconds hide the fraction: times 2.5 s apart give 2 (10.2 to 12.7) or 3 (10.9 to
        // 13.4), so 2 is the lower bound.
        var gap = long.Parse(seen[1].Field("timestamp")!) - long.Parse(seen[0].Field("timestamp")!);
        Assert.True(gap >= 2, $"the second timestamp is {gap} s after the first"); // the wait was 2.5 s, plus however long the answer took
        // The level is the same in both attempts, so only the new timestamp can have changed the
        // signature.
        Assert.NotEqual(seen[0].Field("signature"), seen[1].Field("signature"));
    }

    /// <summary>
    /// Uses a commit on a server that drops every connection, because it makes five attempts and
    /// reports once, giving a known number of lines for a single answer.
    /// </summary>
    [Fact]
    public void Signing_writes_one_request_line_per_attempt_unless_logging_is_off()
    {
        var rig = GameServerRig.Start(fixture);
        rig.Sandbox.Script.Always("/api/charge/webview/commit", ScriptedAnswer.Drop());
        new ChargeWebviewCommitRequest("paypal_1", "", "", rig.Collect).Post();
        // A commit calls back only after its last failure, so the first answer means that the five
        // attempts are over.
        rig.RunUntil(() => rig.Answers.Count == 1);

        Assert.Equal(5, rig.Log.Signings("charge/webview/commit").Count);

        var quiet = new ChargeWebviewCommitRequest("paypal_1", "", "", rig.Collect) { needLog = 0 };
        // Taken before the quiet request is posted, so that the five lines already written do not
        // count against it. The text searched for carries no path and would match a line for
        // another one as well.
        var before = rig.Log.Lines.Count(l => l.Text.Contains("【Request"));
        quiet.Post();
        // Answers accumulate over the test, so the quiet request's outcome is the second.
        rig.RunUntil(() => rig.Answers.Count == 2);
        Assert.Equal(before, rig.Log.Lines.Count(l => l.Text.Contains("【Request")));
        // Five from each request. This shows that the quiet one was really sent, without which the
        // unchanged line count would prove nothing.
        Assert.Equal(10, rig.Seen("charge/webview/commit").Count);
    }

    /// <summary>
    /// Sends one POST and one GET on different paths, so the headers are checked for both methods.
    /// </summary>
    [Fact]
    public void Every_request_carries_the_three_default_headers_in_order()
    {
        var rig = GameServerRig.Start(fixture);
        // Changed after the rig has started, so a manager that read the version at send time would
        // be caught by the check below.
        rig.Host.Device.AppVersion = "2.3.4";
        new ChargeCreateRequest("", "cash_app", 3, rig.Collect).Post();
        new KYCStatusRequest("L1", rig.Collect).Get();
        rig.RunUntil(() => rig.Answers.Count == 2);

        foreach (var seen in rig.Sandbox.Recorder.All)
        {
            // Picks the client's headers out of whatever else the HTTP stack sends and keeps their
            // order of arrival.
            var ours = seen.Headers.Where(h => h.Key is "VelmoraVer" or "AppVer" or "AppPlatform").ToArray();
            Assert.Equal(["VelmoraVer", "AppVer", "AppPlatform"], ours.Select(h => h.Key));
            Assert.Matches("^[0-9]+\\.[0-9]+", ours[0].Value);
            Assert.Equal("1.0.0", ours[1].Value); // read when the manager woke, as the device said then
            Assert.Equal("Android", ours[2].Value);
        }
        Assert.Equal([0, 0], rig.Codes);
    }
}
