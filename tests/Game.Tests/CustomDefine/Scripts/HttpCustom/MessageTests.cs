/*
 * Checks which path, parameters and number of attempts a sandbox server records for a table of
 * typed requests. The theory receives a row's name, looks up its factory and expected result,
 * scripts a lasting HTTP 500 so that repeats are used up, then posts and reads the recording. The
 * script must be in place before the post. The remaining tests read a request's parameters
 * directly and post nothing.
 */
using Sandbox.Scripting;
using NetWork;

namespace Game.Tests.GameServer;

/// <summary>What the game server sees of each typed request: its path, its parameters, and how often it is tried.</summary>
public class MessageTests(SandboxFixture fixture) : IClassFixture<SandboxFixture>
{
    /// <summary>
    /// Keys stand in the order the request adds them, without the timestamp and signature that the
    /// theory appends. Repeat counts the first attempt too, so 1 means no repeat.
    /// </summary>
    public sealed record Expected(string Api, string[] Keys, int Repeat = 1);

    /// <summary>
    /// Each row holds a factory, so the request is built only after the test's rig has started.
    /// </summary>
    static readonly Dictionary<string, (Func<HttpRequest> Make, Expected Want)> Requests = new()
    {
        ["ChargeChannelRequest"] = (() => new ChargeChannelRequest(null), new("charge/channel", [])),
        ["ChargeMallRequest"] = (() => new ChargeMallRequest(null), new("charge/mall", [])),
        ["ChargeCreateRequest"] = (() => new ChargeCreateRequest("", "paypal", 12, null), new("charge/create/", ["name", "charge_id"])),
        ["ChargeCreateRequest with a method"] = (() => new ChargeCreateRequest("credit_card", "x", 1, null), new("charge/create/credit_card", ["name", "charge_id"])),
        ["ChargeWebviewCommitRequest"] = (() => new ChargeWebviewCommitRequest("o", "e", "u", null),
            new("charge/webview/commit", ["order_id", "end_url", "url_params"], 5)),
        ["ChargeCreateCreditRequest"] = (() => new ChargeCreateCreditRequest(null), new("charge/create/credit_card", [])),
        ["ChargeRecommendChannelRequest"] = (() => new ChargeRecommendChannelRequest(null), new("charge/recommend/channel", [])),
        ["ChargeFormCommitRequest"] = (() => new ChargeFormCommitRequest(null), new("charge/form/commit", [])),
        ["ChargeChannelPayCRequest"] = (() => new ChargeChannelPayCRequest(null), new("payment/user/channel", [])),
        ["CraeteOrderPayCRequest"] = (() => new CraeteOrderPayCRequest("paypal", 12, 1, null),
            new("payment/order", ["name", "charge_id", "use_channel_recommend", "session_id"])),
        ["QueryOrderPayCRequest"] = (() => new QueryOrderPayCRequest("a", null), new("payment/query", ["app_order_id"], 3)),
        ["KYCTokenRequest"] = (() => new KYCTokenRequest("L1", null), new("kyc/token", ["kyc_level"])),
        ["KYCCompleteRequest"] = (() => new KYCCompleteRequest("L1", 2, null), new("kyc/submit", ["kyc_level", "kyc_type"])),
        ["KYCOptionalInfoRequest"] = (() => new KYCOptionalInfoRequest("L1", null), new("kyc/info", ["kyc_level"])),
        ["KYCOptionalGetRewardRequest"] = (() => new KYCOptionalGetRewardRequest("L1", null), new("kyc/reward", ["kyc_level"], 3)),
        ["KYCStatusRequest"] = (() => new KYCStatusRequest("L1", null), new("kyc/status", ["kyc_level"])),
    };

    /// <summary>
    /// Only the name goes through the theory data, because a row holds a delegate; the test looks
    /// the row up again.
    /// </summary>
    public static TheoryData<string> Names => new(Requests.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_typed_request_reaches_the_server_at_its_path_with_its_parameters_and_is_tried_as_often_as_it_says(string name)
    {
        var rig = GameServerRig.Start(fixture);
        var (make, want) = Requests[name];
        // A server that keeps failing sees every attempt the request makes.
        rig.Sandbox.Script.Always("/api/" + want.Api, ScriptedAnswer.Http(500));
        make().Post();
        // Steps of 0.1 s let the waits between repeats pass in fewer frames: one second takes 10
        // instead of 60.
        rig.RunUntilIdle(want.Api, dt: 0.1f);

        var seen = rig.Seen(want.Api);
        Assert.Equal(want.Repeat, seen.Count);
        Assert.All(seen, r => Assert.Equal("POST", r.Method));
        // Only the first attempt is compared, since a repeated form may arrive sorted by key
        // instead of in the order added.
        Assert.Equal([.. want.Keys, "timestamp", "signature"], seen[0].Keys);
    }

    [Fact]
    public void A_commit_leaves_out_an_empty_end_url_and_url_params()
    {
        // The first line covers an empty end_url, the second a null one together with empty
        // url_params; order_id stays in both.
        Assert.Equal(["order_id", "url_params"], new ChargeWebviewCommitRequest("o", "", "u", null).Params.Select(p => p.Key));
        Assert.Equal(["order_id"], new ChargeWebviewCommitRequest("o", null, "", null).Params.Select(p => p.Key));
    }

    [Fact]
    public void Each_order_draws_its_own_32_character_session()
    {
        using var run = GameRun.Start();
        // Each call builds a new order and reads its session without posting, so the value must
        // exist before the first attempt.
        string Session() => (string)new CraeteOrderPayCRequest("paypal", 12, 1, null).Params.Single(p => p.Key == "session_id").Value!;
        var a = Session();
        Assert.Matches("^[0-9a-z]{32}$", a);
        Assert.NotEqual(a, Session());
    }
}
