/*
 * Drives the request manager through scripted answers, failing connections and local faults, and
 * checks what the caller hears, how often an attempt is made and when the waiting overlay is
 * shown. The theory looks up a case, starts the rig for its peer, queues the answers, posts and
 * steps frames until the path is free. It then compares callbacks, recorded requests, signing
 * lines and overlay calls with the row. Attempts are counted by signing lines and sends by the
 * sandbox, so an attempt that never reached the server can be told apart. Separate tests cover the
 * one-request-per-path rule, code 1128 and requests that must have no effect.
 */
using Engine;
using Engine.Net;
using Game.Tests.Common;
using NetWork;
using Sandbox.Scripting;

namespace Game.Tests.GameServer;

/// <summary>The request manager's rules, each against the scripted sandbox over loopback.</summary>
public sealed class ServerHttpManagerTests(SandboxFixture fixture) : IClassFixture<SandboxFixture>
{
    /// <summary>
    /// The overlay name given to the request; the log then holds entries such as
    /// "Show:DepositInfoUI".
    /// </summary>
    const string Wait = "DepositInfoUI";

    /// <summary>
    /// What the client finds at the other end: the normal sandbox, a port that nothing listens on,
    /// a connection that takes 4 s to make, settings that could not be read, or an encryption key
    /// that does not work.
    /// </summary>
    public enum Peer { Sandbox, ClosedPort, SlowConnect, Unconfigured, BrokenEncryption }

    /// <param name="Make">The request, given the callback.</param>
    /// <param name="Script">One-shot answers for the request's path, in order; then the normal answer.</param>
    /// <param name="Codes">The codes the caller hears, in order.</param>
    /// <param name="Sends">Requests the sandbox receives on the path.</param>
    /// <param name="Attempts">Attempts built (one signing line each); by default as many as were sent.</param>
    /// <param name="Journal">The overlay calls; by default shown after each send and at each repeat, hidden at each outcome.</param>
    /// <param name="Line">A log line (its start) that must be written, <paramref name="LineCount"/> times.</param>
    /// <param name="Error">The first answer's error text, exactly.</param>
    /// <param name="Wait">Seconds of game time from each failed answer to the next attempt.</param>
    public sealed record ManagerCase(
        Func<HttpRequest.delegate_OnResult, HttpRequest> Make,
        ScriptedAnswer[] Script,
        int[] Codes,
        int Sends,
        int? Attempts = null,
        Peer Peer = Peer.Sandbox,
        string[]? Journal = null,
        (LogLevel Level, string Start)? Line = null,
        int LineCount = 1,
        string? Error = null,
        float TimeScale = 1,
        float? Wait = null,
        float? FirstAfter = null);

    /// <summary>
    /// Used where one attempt is enough.
    /// </summary>
    static HttpRequest Create(HttpRequest.delegate_OnResult cb) => new ChargeCreateRequest("", "paypal", 12, cb);
    /// <summary>
    /// Allows three attempts, so a single recorded request shows that the outcome stopped the
    /// repeats, not that the attempts had run out.
    /// </summary>
    static HttpRequest Create3(HttpRequest.delegate_OnResult cb) => new ChargeCreateRequest("", "paypal", 12, cb) { repeat = 3 };
    /// <summary>
    /// Makes up to three attempts and calls back after each failure, so two failures and a success
    /// give three codes.
    /// </summary>
    static HttpRequest Reward(HttpRequest.delegate_OnResult cb) => new KYCOptionalGetRewardRequest("L1", cb);
    /// <summary>
    /// Makes up to five attempts without a wait and calls back only with the final outcome.
    /// </summary>
    static HttpRequest Commit(HttpRequest.delegate_OnResult cb) => new ChargeWebviewCommitRequest("paypal_1", "", "", cb);
    /// <summary>
    /// Repeats the same answer object n times; each entry is queued and used up separately.
    /// </summary>
    static ScriptedAnswer[] Times(int n, ScriptedAnswer a) => Enumerable.Repeat(a, n).ToArray();

    static readonly Dictionary<string, ManagerCase> Cases = BuildCases();

    /// <summary>
    /// Answers in a row are used in order and then the normal one follows: two 503s give the codes
    /// 100002, 100002, 0 and three sends. Attempts is given only where it differs from Sends, as
    /// with a refused connection, which is built and signed but never received. Rows that expect no
    /// callback have an empty Codes list.
    /// </summary>
    static Dictionary<string, ManagerCase> BuildCases()
    {
        var c = new Dictionary<string, ManagerCase>
        {
            ["success calls back once"] = new(Create, [], [0], 1),
            ["1000 warns, calls back and is not repeated"] = new(Create3, [ScriptedAnswer.Code(1000)], [1000], 1,
                Line: (LogLevel.Warning, "服务器错误：code=1000 api=charge/create/ json={")),
            ["1099 writes the error line, calls back once and is not repeated"] = new(Create3, [ScriptedAnswer.Code(1099)], [1099], 1,
                Line: (LogLevel.Error, "签名错误：code=1099 api=charge/create/ json={")),
            ["1128 away from game/start is silent"] = new(Create3, [ScriptedAnswer.Code(1128)], [], 1),
            ["an unlisted code writes the orange line and calls back"] = new(Create3, [ScriptedAnswer.Code(1102, "short", "m")], [1102], 1,
                Line: (LogLevel.Info, "<color=orange> Quillorant.HTTPRequest Success! but srever api=charge/create/ code=1102 message=m error=short</color>\njson text start ----------------------------------------------------------------\n{")),
            ["HTTP 500 calls back with its status and body"] = new(Create, [ScriptedAnswer.Http(500, "boom")], [100002], 1,
                Line: (LogLevel.Warning, "[charge/create/]: error=Request Successfully"),
                Error: "[charge/create/]: error=Request Successfully, but server error. Status Code: 500-Internal Server Error, Text: boom"),
            ["HTTP errors are repeated, a callback after each, 1 s of game time apart"] = new(Reward, Times(2, ScriptedAnswer.Http(503)),
                [100002, 100002, 0], 3, TimeScale: 0.5f, Wait: 1.0f),
            ["dropped connections are repeated, a callback after each"] = new(Reward, Times(2, ScriptedAnswer.Drop()), [-4, -4, 0], 3, Wait: 1.0f),
            ["unreadable JSON is repeated"] = new(Reward, [ScriptedAnswer.InvalidJson()], [100000, 0], 2, Wait: 1.0f),
            ["an answer without a code is a parse failure, repeated"] = new(Reward,
                [ScriptedAnswer.Raw("{\"message\":\"ok\",\"data\":{\"status\":1,\"reward_bonus\":5}}")], [100000, 0], 2),
            ["a JSON null answer is a parse failure"] = new(Reward, [ScriptedAnswer.NullJson()], [100000, 0], 2),
            ["a data member of the wrong type is a parse failure"] = new(Reward,
                [ScriptedAnswer.Raw("{\"code\":0,\"data\":{\"status\":\"one\"}}")], [100000, 0], 2),
            ["a local code from the server is repeated without a line"] = new(Reward, [ScriptedAnswer.Code(100003)], [100003, 0], 2),
            ["a path without a parser gives 100000 and is repeated"] = new(
                cb => new ChargeCreateRequest("paypal", "paypal", 12, cb) { repeat = 2, repeatSpace = 0 }, [], [100000, 100000], 2,
                Line: (LogLevel.Warning, "[charge/create/paypal]: error=未注册解析器"), LineCount: 2,
                Error: "[charge/create/paypal]: error=未注册解析器"),
            ["a commit calls back once after five failures back to back"] = new(Commit, Times(5, ScriptedAnswer.Drop()), [-4], 5,
                Line: (LogLevel.Warning, " Quillorant.HTTPRequest fail: api=【charge/webview/commit】, error=result=Error, error="), LineCount: 5),
            ["an order query: three attempts back to back, one callback"] = new(cb => new QueryOrderPayCRequest("paypal_1", cb),
                Times(3, ScriptedAnswer.Drop()), [-4], 3),
            ["a commit repeats an empty answer without calling back"] = new(Commit, [ScriptedAnswer.Empty(), ScriptedAnswer.State(3)], [0], 2,
                Line: (LogLevel.Warning, "[charge/webview/commit]: error=解压 http text 失败")),
            ["a commit to an unreachable server: five attempts, one callback"] = new(Commit, [], [-4], 0, Attempts: 5, Peer: Peer.ClosedPort,
                Line: (LogLevel.Warning, " Quillorant.HTTPRequest fail: api=【charge/webview/commit】, error=result=Error, error="), LineCount: 5),
            ["a compressed answer is read"] = new(cb => new TestRequest("kyc/status", cb, ("kyc_level", "L1")).Compressed(), [], [0], 1),
            ["a compressed answer that does not decompress"] = new(cb => new TestRequest("kyc/status", cb, ("kyc_level", "L1")).Compressed(),
                [ScriptedAnswer.Raw("%%% not base64", contentType: "text/plain")], [100001], 1),
            ["the delay before an attempt runs in game time"] = new(cb => new ChargeCreateRequest("", "paypal", 12, cb) { delayReq = 0.5f },
                [], [0], 1, FirstAfter: 0.5f, TimeScale: 0.5f),
            ["client/report outcomes are ignored and never repeated"] = new(
                cb => new TestRequest("client/report", cb, ("info", "x")) { repeat = 3 }, [], [], 1),
            ["a handler that throws does not stop the repeats"] = new(
                cb => new KYCOptionalGetRewardRequest("L1", r => { cb(r); throw new InvalidOperationException("handler fault"); }),
                [ScriptedAnswer.Http(500)], [100002, 0], 2, Line: (LogLevel.Error, "Result handler of game-server request kyc/reward"), LineCount: 2),
            ["a refused connection gives -4"] = new(Create, [], [-4], 0, Attempts: 1, Peer: Peer.ClosedPort,
                Error: null, Line: (LogLevel.Warning, " Quillorant.HTTPRequest fail: api=【charge/create/】, error=result=Error, error=")),
            ["a request that times out gives -7"] = new(cb => new ChargeCreateRequest("", "paypal", 12, cb) { timeout = 1 },
                [ScriptedAnswer.Delay(TimeSpan.FromSeconds(4))], [-7], 1,
                Line: (LogLevel.Warning, " Quillorant.HTTPRequest fail: api=【charge/create/】, error=result=TimedOut, error=")),
            ["a connection that is not made in time gives -6"] = new(cb => new ChargeCreateRequest("", "paypal", 12, cb) { timeout = 1 },
                [], [-6], 0, Attempts: 1, Peer: Peer.SlowConnect,
                Line: (LogLevel.Warning, " Quillorant.HTTPRequest fail: api=【charge/create/】, error=result=ConnectionTimedOut, error=")),
            ["without settings nothing is sent and the caller hears a local failure"] = new(Create, [], [-3], 0, Attempts: 0,
                Peer: Peer.Unconfigured, Journal: ["Hide:" + Wait],
                Line: (LogLevel.Error, "Quillorant.HTTPRequest not sent: api=【charge/create/】")),
            ["a body whose encryption fails is not sent"] = new(cb => new TestRequest("kyc/status", cb, ("kyc_level", "L1")).Encrypted(),
                [], [-3], 0, Attempts: 1, Peer: Peer.BrokenEncryption, Journal: ["Hide:" + Wait],
                Line: (LogLevel.Error, "Quillorant.HTTPRequest not sent: api=【kyc/status】")),
        };
        // These codes reach the caller but must end the request, although two more attempts are
        // allowed.
        foreach (var code in new[] { 1100, 1200, 1203, 20001 })
            c[$"{code} calls back and is not repeated"] = new(Create3, [ScriptedAnswer.Code(code)], [code], 1);
        // These codes must neither call back nor repeat. The theory waits for the path to become
        // idle, so a code that left it taken would fail there.
        foreach (var code in new[] { 1119, 1129, 1130, 1204 })
            c[$"{code} is silent and frees the path"] = new(Create3, [ScriptedAnswer.Code(code)], [], 1);
        return c;
    }

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Starts a fresh rig for the peer. The 4 s connection delay has to stay above the 1 s timeout
    /// of the request that uses it, or the connection would be made in time.
    /// </summary>
    GameServerRig StartFor(Peer peer) => peer switch
    {
        Peer.ClosedPort => GameServerRig.Start(fixture, baseUrl: "http://127.0.0.1:" + GameServerRig.ClosedPort()),
        Peer.SlowConnect => GameServerRig.Start(fixture, transport: HttpTransport.WithConnectDelay(TimeSpan.FromSeconds(4), fixture.Clock.Time)),
        Peer.Unconfigured => GameServerRig.Start(fixture, configured: false),
        Peer.BrokenEncryption => BrokenEncryption(),
        _ => GameServerRig.Start(fixture),
    };

    GameServerRig BrokenEncryption()
    {
        var rig = GameServerRig.Start(fixture, encrypt: true);
        // Replaced after the start, so the settings load normally and the signing key still works.
        // The request is therefore signed, one attempt, but its body cannot be encrypted and
        // nothing is sent.
        FunctionDefine.Instance.messageEncryptKey = "not-an-aes-key";
        return rig;
    }

    /// <summary>
    /// Runs one row from post to idle path and checks each of its expectations; optional ones are
    /// skipped when null.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_manager_repeats_calls_back_and_shows_the_overlay_as_each_outcome_asks(string name)
    {
        var c = Cases[name];
        var rig = StartFor(c.Peer);
        rig.Host.Runtime.Clock.TimeScale = c.TimeScale;
        var request = c.Make(rig.Collect);
        // Set for every case, so the overlay calls are compared even in rows that are about
        // something else.
        request.waitName = Wait;
        var api = request.api;
        // Queued before the post, since an answer added later could miss the first attempt.
        foreach (var answer in c.Script) rig.Sandbox.Script.Enqueue("/api/" + api, answer);

        // The starting point for FirstAfter, in game time because the delay before an attempt is
        // counted in it.
        var postedAt = rig.Host.Runtime.Clock.GameTime;
        request.Post();
        rig.RunUntilIdle(api, seconds: 30);

        // The whole list is compared, so an additional, missing or misplaced callback fails.
        Assert.Equal(c.Codes, rig.Codes);
        var seen = rig.Seen(api);
        Assert.Equal(c.Sends, seen.Count);
        var signings = rig.Log.Signings(api);
        Assert.Equal(c.Attempts ?? c.Sends, signings.Count);
        Assert.All(seen.Where(r => r.Rejection is null), r => Assert.True(r.SignatureOk && r.HeadersOk));

        // A row's own journal wins; otherwise it follows from the attempts, not the sends, because
        // the overlay also appears for an attempt whose connection is refused.
        var journal = c.Journal ?? DefaultJournal(c.Attempts ?? c.Sends);
        Assert.Equal(journal, rig.Log.Texts.OverlayCalls());
        Assert.False(ServerHttpManager.IsInFlight(api));

        // Only the start is matched, as the rest can hold the answer's JSON or a system error
        // text. The count is exact, so a line written too often fails as well.
        if (c.Line is { } line)
            Assert.Equal(c.LineCount, rig.Log.Lines.Count(l => l.Level == line.Level && l.Text.StartsWith(line.Start, StringComparison.Ordinal)));
        if (c.Error != null) Assert.Equal(c.Error, rig.Answers[0].Answer.error);
        // The margin of 0.05 s covers about three frames of 1/60 s: a delay of 0.5 s must end
        // between 0.5 and 0.55 s.
        if (c.FirstAfter is { } delay) Assert.InRange(signings[0].GameTime - postedAt, delay, delay + 0.05);
        if (c.Wait is { } wait)
        {
            // From each failure's callback to the next attempt: the wait, in game time, to within a frame.
            for (var i = 0; i + 1 < signings.Count; i++)
            {
                // Pairs answer i with attempt i, which holds only when every failure calls back. A
                // row for a commit, with five attempts but one callback, must therefore leave Wait
                // unset.
                var (game, real, _) = rig.Answers[i];
                Assert.InRange(signings[i + 1].GameTime - game, wait, wait + 0.05);
                // Real time stretches as the scale shrinks: 1 s of game time at scale 0.5 has to
                // take 2 s, accepted from 1.95 to 2.1 s.
                Assert.InRange(signings[i + 1].RealTime - real, wait / c.TimeScale - 0.05, wait / c.TimeScale + 0.1);
            }
        }
        // An exception from a result handler must show up as the manager's own error line and not
        // as one of these.
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("Routine of", StringComparison.Ordinal) || t.StartsWith("Main-loop callback", StringComparison.Ordinal));
        rig.AssertNoSecretLogged();
    }

    /// <summary>
    /// One attempt gives Show, Hide. Each further one adds a Show when the repeat is decided, a
    /// Show after its send and a Hide at its outcome, so three attempts give 2 + 3 + 3 = 8 entries.
    /// </summary>
    static string[] DefaultJournal(int attempts)
    {
        // Nothing built means no overlay call; the row without settings expects a lone Hide and so
        // brings its own journal.
        if (attempts == 0) return [];
        var j = new List<string> { "Show:" + Wait, "Hide:" + Wait };
        for (var i = 1; i < attempts; i++) j.AddRange(["Show:" + Wait, "Show:" + Wait, "Hide:" + Wait]);
        return j.ToArray();
    }

    /// <summary>
    /// Posts three requests without a frame between them, so the first still holds its path when
    /// the second arrives.
    /// </summary>
    [Fact]
    public void One_request_per_path_is_in_flight_a_second_one_is_dropped_without_a_callback()
    {
        var rig = GameServerRig.Start(fixture);
        var dropped = new List<Response>();

        new ChargeCreateRequest("", "paypal", 12, rig.Collect).Post();
        new ChargeCreateRequest("", "cash_app", 3, dropped.Add).Post();
        // Another path, which must go out although charge/create/ is taken.
        new KYCStatusRequest("L1", rig.Collect).Post();
        rig.RunUntilIdle("charge/create/");
        rig.RunUntilIdle("kyc/status");

        Assert.Equal([0, 0], rig.Codes);
        Assert.Empty(dropped);
        // The only request recorded is the first one: the newcomer neither replaced it nor was
        // sent after it.
        Assert.Equal("paypal", Assert.Single(rig.Seen("charge/create/")).Field("name"));
        Assert.Single(rig.Seen("kyc/status"));

        // Once the answer is in, the path takes a new request.
        new ChargeCreateRequest("", "cash_app", 3, rig.Collect).Post();
        rig.RunUntilIdle("charge/create/");
        Assert.Equal(2, rig.Seen("charge/create/").Count);
    }

    /// <summary>
    /// Tests the moment when nothing is on the wire but a repeat is still due, where a check for
    /// open connections alone would let a second request in.
    /// </summary>
    [Fact]
    public void A_path_stays_taken_through_the_wait_before_a_repeat()
    {
        var rig = GameServerRig.Start(fixture);
        rig.Sandbox.Script.Enqueue("/api/kyc/reward", ScriptedAnswer.Http(500));
        new KYCOptionalGetRewardRequest("L1", rig.Collect).Post();
        // Stops at the first failure's callback, so the wait of 1 s before the repeat has only
        // begun.
        rig.RunUntil(() => rig.Answers.Count == 1);

        var late = new List<Response>();
        // The level L2 marks this request, so that it could be recognised in the recording.
        new KYCOptionalGetRewardRequest("L2", late.Add).Post();
        rig.RunUntilIdle("kyc/reward");

        Assert.Equal([100002, 0], rig.Codes);
        Assert.Empty(late);
        // Both sends carry L1, so the repeat used the first request's parameters and L2 never went
        // out.
        Assert.All(rig.Seen("kyc/reward"), r => Assert.Equal("L1", r.Field("kyc_level")));
    }

    /// <summary>
    /// Hands the decoded response straight to Dispatch, without HTTP, so that the path is the only
    /// difference between the two rows.
    /// </summary>
    [Theory]
    [InlineData("game/start", true)]
    [InlineData("charge/create/", false)]
    public void Code_1128_reaches_only_the_callers_of_game_start(string api, bool calledBack)
    {
        var rig = GameServerRig.Start(fixture);
        var task = new TestRequest(api, rig.Collect);

        var handled = ServerHttpManager.Instance.Dispatch(task, new Response { code = HttpRespCode.WillStopServer }, "{}");

        // True in both rows: a code that is kept from the caller still counts as handled.
        Assert.True(handled);
        Assert.Equal(calledBack ? [1128] : [], rig.Codes);
    }

    /// <summary>
    /// Tries the two conditions one after the other in the same rig; neither may leave an answer or
    /// a recorded request.
    /// </summary>
    [Fact]
    public void Without_a_manager_or_with_the_gate_closed_nothing_happens_at_all()
    {
        var rig = GameServerRig.Start(fixture);
        new ChargeCreateRequest("", "paypal", 12, rig.Collect) { doWithNoToken = false }.Post();
        // A fixed number of frames, as there is no event to wait for when nothing should happen.
        rig.Host.Steps(10);
        // The next request leaves doWithNoToken at its default, so the missing manager is what has
        // to stop it.
        Scene.Destroy(ServerHttpManager.Instance.SceneObject);
        new ChargeCreateRequest("", "paypal", 12, rig.Collect).Post();
        rig.Host.Steps(10);

        Assert.Empty(rig.Answers);
        // Looks at the whole recording instead of one path, so a request sent anywhere would be
        // noticed.
        Assert.Empty(rig.Sandbox.Recorder.All);
    }
}
