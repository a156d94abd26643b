using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Game.Tests.Common;
using NetWorkPayC;
using Sandbox;
using Sandbox.Recording;
using Sandbox.Scripting;
using static Game.Tests.PayCenter.GatewayWire;

namespace Game.Tests.PayCenter;

/// <summary>Signing and the three wire forms, on their own and as the sandbox's own verifier sees them.</summary>
public class PayCenterRequestTests : GatewayRun
{
    const string Nonce = "k3v9q0a7m2x8c4tz";
    const long T = 1798380000;
    const string AppOrderId = "20270101-120000-1234-23456";

    static readonly string[] FirstAttempt = ["nonce", "app_key", "app_user_id", "app_order_id", "amount", "callback_url", "currency", "timestamp", "signature"];
    static readonly string[] RepeatedAttempt = ["amount", "app_key", "app_order_id", "app_user_id", "callback_url", "currency", "nonce", "timestamp", "signature"];

    static string Signed(params (string Key, string Value)[] sortedPairs) =>
        Md5(string.Concat(sortedPairs.Select(p => B64(p.Key) + B64(p.Value) + "&")) + AppSecret);

    /// <summary>The worked PayPal launch with a fixed nonce and time: the signature the gateway expects, worked out by hand.</summary>
    [Fact]
    public void The_worked_launch_signs_its_pairs_in_key_order_with_the_secret_last()
    {
        ServerTimeTool.Set(T);
        var r = Paypal([]);
        r.Params[0] = new("nonce", Nonce);

        var form = new Engine.Net.WebRequest("http://127.0.0.1/", Engine.Net.WebRequest.Post);
        r.SetRequestFields(form);

        var expected = Signed(("amount", "4.99"), ("app_key", AppKey), ("app_order_id", AppOrderId), ("app_user_id", "23456"),
            ("callback_url", "http://"), ("currency", "USD"), ("nonce", Nonce), ("timestamp", "1798380000"));
        Assert.Equal(expected, r.signature);
        Assert.Equal(FirstAttempt, form.Form!.Fields.Select(f => f.Name));
        Assert.Equal(expected, form.Form.Fields[^1].Value);
        Assert.Equal(RepeatedAttempt[..^1], r.Params.Select(p => p.Key));
        var line = Assert.Single(Signings("payments/paypal"));
        Assert.Equal("<color=purple>【PayCenterRequest payments/paypal】</color>signature=" + expected, line.Text);
    }

    [Fact]
    public void Nonces_are_sixteen_characters_of_the_nonce_alphabet_and_do_not_repeat()
    {
        var nonces = Enumerable.Range(0, 200).Select(_ => new LaunchPaypalRequest(null).Params[0]).ToList();

        Assert.All(nonces, p => Assert.Equal("nonce", p.Key));
        Assert.All(nonces, p => Assert.Matches("^[a-z0-9]{16}$", (string)p.Value!));
        Assert.Equal(nonces.Count, nonces.Select(p => p.Value).Distinct().Count());
    }

    [Fact]
    public void The_wait_name_is_stored_behind_the_gateway_prefix_every_time_it_is_set()
    {
        var r = new LaunchPaypalRequest(null) { waitName = "DepositInfoUI" };
        Assert.Equal("PayC_DepositInfoUI", r.waitName);

        r.waitName = r.waitName;
        Assert.Equal("PayC_PayC_DepositInfoUI", r.waitName);
    }

    [Fact]
    public void Every_request_starts_with_the_common_pairs_then_its_own()
    {
        var query = new QueryOrderRequest("SB1", null);
        var merchant = new GetMerchantRequest("g1", null);

        Assert.Equal(["nonce", "app_key", "app_user_id", "order_no"], query.Params.Select(p => p.Key));
        Assert.Equal(new object?[] { AppKey, UserId, "SB1" }, query.Params.Skip(1).Select(p => p.Value));
        Assert.Equal(["nonce", "app_key", "app_user_id", "group", "version"], merchant.Params.Select(p => p.Key));
        Assert.Equal("sandbox", merchant.Params[^1].Value);
        Assert.Equal((5, 2.0f, 60), (query.repeat, query.repeatSpace, query.timeout));
        Assert.Equal((5, 1.0f, 30), (merchant.repeat, merchant.repeatSpace, merchant.timeout));
    }

    [Fact]
    public void Absent_values_are_neither_sent_nor_signed_and_an_empty_key_is_signed_but_not_sent()
    {
        ServerTimeTool.Set(T);
        var r = new LaunchPaypalRequest(null);
        r.Params[0] = new("nonce", Nonce);
        r.AddParam("gone", null);
        r.AddParam("", "orphan");

        var form = new Engine.Net.WebRequest("http://127.0.0.1/", Engine.Net.WebRequest.Post);
        r.SetRequestFields(form);

        Assert.Equal(["nonce", "app_key", "app_user_id", "timestamp", "signature"], form.Form!.Fields.Select(f => f.Name));
        Assert.Equal(Md5(B64("") + B64("orphan") + "&" + B64("app_key") + B64(AppKey) + "&" + B64("app_user_id") + B64("23456") + "&" +
            B64("nonce") + B64(Nonce) + "&" + B64("timestamp") + B64("1798380000") + "&" + AppSecret), r.signature);
        Assert.Contains("HttpRequest Formwell 错误 api=payments/paypal error:Value=null", Logs.At(LogLevel.Error));
        Assert.Contains("HttpRequest Formwell 错误 api=payments/paypal error:Key=null", Logs.At(LogLevel.Error));
    }

    [Fact]
    public void The_json_body_keeps_list_order_and_value_kinds_with_the_signature_last()
    {
        ServerTimeTool.Set(T);
        var r = new LaunchPaypalRequest(null);
        r.Params[0] = new("nonce", Nonce);
        r.AddParam("amount", 4.99);
        r.AddParam("white_list", "");
        r.AddParam("odd", new object());

        using (new CultureScope("de-DE"))
        {
            var json = r.GenPostJsonData();

            var expected = Signed(("amount", "4.99"), ("app_key", AppKey), ("app_user_id", "23456"), ("nonce", Nonce), ("odd", "System.Object"),
                ("timestamp", "1798380000"), ("white_list", ""));
            Assert.Equal("{\"nonce\":\"" + Nonce + "\",\"app_key\":\"" + AppKey + "\",\"app_user_id\":23456,\"amount\":4.99,\"white_list\":\"\"," +
                "\"timestamp\":1798380000,\"signature\":\"" + expected + "\"}", json);
        }
        Assert.Contains("PayCenterRequest Wrong Formwell Field key=odd", Logs.At(LogLevel.Error));
    }

    // ---- on the wire, checked by the sandbox's own verifier ----

    public sealed record PostCase(string Name, int Drops, string Culture, Action<PayCenterRequest> Extra, string[] Keys, (string Key, string Value)[] Values);

    public static TheoryData<PostCase> PostCases => new()
    {
        new("first attempt", 0, "", _ => { }, FirstAttempt, [("amount", "4.99"), ("app_user_id", "23456"), ("app_key", AppKey)]),
        new("repeated attempt", 1, "", _ => { }, RepeatedAttempt, [("amount", "4.99"), ("currency", "USD")]),
        new("fifth attempt", 4, "", _ => { }, RepeatedAttempt, [("app_order_id", AppOrderId)]),
        new("empty value", 0, "", r => r.Params[^2] = new("callback_url", ""), FirstAttempt, [("callback_url", "")]),
        new("decimal comma culture", 1, "de-DE", _ => { }, RepeatedAttempt, [("amount", "4.99")]),
        new("float amount, comma culture", 0, "fr-FR", r => r.Params[^3] = new("amount", 4.99f), FirstAttempt, [("amount", "4.99")]),
        new("same key twice, two timestamps", 1, "", r => { r.AddParam("memo", "b"); r.AddParam("memo", "a"); r.AddParam("timestamp", 5); r.AddParam("timestamp", 7); },
            ["amount", "app_key", "app_order_id", "app_user_id", "callback_url", "currency", "memo", "memo", "nonce", "timestamp", "timestamp", "signature"],
            [("memo", "b")]),
    };

    [Theory]
    [MemberData(nameof(PostCases))]
    public void A_launch_reaches_the_gateway_signed_in_the_order_each_attempt_sends(PostCase c)
    {
        if (c.Drops > 0) Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Drop(), c.Drops);
        var answers = new List<string>();
        using (new CultureScope(c.Culture))
        {
            var r = Paypal(answers);
            c.Extra(r);
            r.Post();
            Settle();
        }

        var seen = Sandbox.Recorder.ForPath(SandboxPaths.LaunchPaypal);
        Assert.Equal(c.Drops + 1, seen.Count);
        Assert.All(seen, s => Assert.True(s.SignatureOk, c.Name));
        Assert.Equal(c.Keys, seen[^1].Keys);
        foreach (var (key, value) in c.Values) Assert.Equal(value, seen[^1].Field(key));
        // One nonce per request; every attempt a fresh timestamp and so a fresh signature.
        Assert.Single(seen.Select(s => s.Field("nonce")).Distinct());
        var stamps = seen.Select(s => long.Parse(s.Field("timestamp")!, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(stamps.Order(), stamps);
        Assert.Equal(stamps.Count, stamps.Distinct().Count());
        Assert.Equal(seen.Count, seen.Select(s => s.Field("signature")).Distinct().Count());
        var answer = PayCenterResponse.ToObject<LaunchPaypalResponse>(Assert.Single(answers));
        Assert.False(answer.IsFailed, answers[0]);
        Assert.Equal(seen.Count, Signings("payments/paypal").Count());
    }

    [Theory]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(4000)]
    public void A_gateway_form_stays_url_encoded_whatever_the_length_of_its_values(int length)
    {
        var memo = new string('m', length - 2) + "&=";
        var r = Paypal([]);
        r.AddParam("memo", memo);
        r.Post();
        Settle();

        var seen = Assert.Single(Sandbox.Recorder.ForPath(SandboxPaths.LaunchPaypal));
        Assert.Equal(BodyKind.UrlEncodedForm, seen.BodyKind);
        Assert.True(seen.SignatureOk);
        Assert.Equal(memo, seen.Field("memo"));
    }

    public sealed record GetCase(string Name, string OrderNo, int? PayStatus, string[] Keys, string QueryPart);

    public static TheoryData<GetCase> GetCases => new()
    {
        new("order query", "", null, ["signature", "app_key", "app_user_id", "nonce", "order_no", "timestamp"], "&app_key=" + AppKey + "&app_user_id=23456&nonce="),
        new("checkout order query", "", 1, ["signature", "app_key", "app_user_id", "nonce", "order_no", "pay_status", "timestamp"], "&pay_status=1&timestamp="),
        new("reserved characters", "SB&1 +ü/?=%", 0, ["signature", "app_key", "app_user_id", "nonce", "order_no", "pay_status", "timestamp"],
            "&order_no=SB%261%20%2B%C3%BC%2F%3F%3D%25&pay_status=0&"),
    };

    [Theory]
    [MemberData(nameof(GetCases))]
    public void An_order_query_is_a_signed_get_with_the_signature_first_and_values_encoded(GetCase c)
    {
        var orderNo = c.OrderNo.Length > 0 ? c.OrderNo : LaunchOrder();
        var answers = new List<string>();
        var q = new QueryOrderRequest(orderNo, answers.Add);
        if (c.PayStatus is { } ps) q.AddParam("pay_status", ps);

        q.Get();
        Settle();

        var seen = Assert.Single(Sandbox.Recorder.ForPath(SandboxPaths.QueryOrder));
        Assert.Equal("GET", seen.Method);
        Assert.True(seen.SignatureOk, c.Name);
        Assert.Equal(c.Keys, seen.Keys);
        Assert.Equal(orderNo, seen.Field("order_no"));
        Assert.Matches(new Regex("^\\?signature=[0-9a-f]{32}&app_key="), seen.QueryString);
        Assert.Contains(c.QueryPart, seen.QueryString);
        Assert.Equal(seen.ResponseBody, Assert.Single(answers));
    }

    [Fact]
    public void Neither_the_secret_nor_the_signed_text_nor_a_parameter_reaches_the_log()
    {
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Drop());
        Paypal([]).Post();
        new QueryOrderRequest("SB-secret-order", null).Get();
        Settle();

        Assert.NotEmpty(Signings("payments/paypal"));
        var all = string.Join("\n", Logs.Texts);
        foreach (var secret in new[] { AppSecret, B64("app_key"), B64(AppKey), AppKey, "SB-secret-order" })
            Assert.DoesNotContain(secret, all);
    }
}
