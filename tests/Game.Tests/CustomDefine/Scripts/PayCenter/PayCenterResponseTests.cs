using System.Text;
using Engine;
using NetWork;
using NetWorkPayC;
using Sandbox;
using Sandbox.Scripting;
using static Game.Tests.PayCenter.GatewayWire;

namespace Game.Tests.PayCenter;

/// <summary>Reading gateway answers: the envelope, the typed data, the order states and the card page scripts.</summary>
public class PayCenterResponseTests : GatewayRun
{
    const string Iv = "0123456789abcdef";
    const string OtherSecret = "ANOTHER-APP-SECRET-OF-32-BYTES!!";

    public sealed record TextCase(string Name, string? Text, int Status, bool Failed, bool HasData, string ErrorString);

    static readonly string Envelope = PayCenterHttpManager.ErrorEnvelope("Request Successfully, but server error. Status Code: 500-Internal Server Error, Text: x");

    public static TheoryData<TextCase> Texts => new()
    {
        new("no status", "{\"info\":\"ok\",\"data\":{\"step\":\"webview\"}}", -1, true, true, ""),
        new("status 1 without data", "{\"info\":\"ok\",\"status\":1}", 1, false, false, ""),
        new("status 1 with null data", "{\"status\":1,\"data\":null}", 1, false, false, ""),
        new("status 0 with an error", "{\"status\":0,\"error\":{\"error_code\":1004,\"error_msg\":\"bad amount\"}}", 0, true, false, "error_code=1004,error_msg=bad amount"),
        new("the manager's envelope", Envelope, 0, true, false,
            "error_code=0,error_msg=Request Successfully, but server error. Status Code: 500-Internal Server Error, Text: x"),
        new("keys the answer does not declare", "{\"status\":1,\"extra\":[1,{\"a\":null}],\"data\":{\"step\":\"complete\",\"more\":true}}", 1, false, true, ""),
        new("status in another case", "{\"Status\":1}", -1, true, false, ""),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Answer_texts_read_as_their_envelope_says(TextCase c)
    {
        var answer = PayCenterResponse.ToObject<LaunchPaypalResponse>(c.Text);

        Assert.Equal(c.Status, answer.Status);
        Assert.Equal(c.Failed, answer.IsFailed);
        Assert.Equal(c.HasData, answer.data is not null);
        Assert.Equal(c.ErrorString, answer.ErrorString());
    }

    public static TheoryData<string, string?> Unreadable => new()
    {
        { "empty text", "" },
        { "absent text", null },
        { "JSON null", "null" },
        { "an array", "[{\"status\":1}]" },
        { "cut short", "{\"status\":1,\"data\":{\"order_no\":" },
        { "status as text", "{\"status\":\"1\"}" },
        { "status as a fraction", "{\"status\":1.5}" },
        { "status past 32 bits", "{\"status\":4294967297}" },
        { "order number as a number", "{\"status\":1,\"data\":{\"order_no\":12,\"status\":3}}" },
        { "order state as text", "{\"status\":1,\"data\":{\"status\":\"3\"}}" },
        { "data as an array", "{\"status\":1,\"data\":[]}" },
        { "error as text", "{\"status\":0,\"error\":\"boom\"}" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_text_is_a_failure_with_the_readers_message(string name, string? text)
    {
        var answer = PayCenterResponse.ToObject<QueryOrderResponse>(text);

        Assert.True(answer.IsFailed, name);
        Assert.Null(answer.status);
        Assert.Null(answer.data);
        Assert.Equal(0, answer.error!.error_code);
        Assert.False(string.IsNullOrEmpty(answer.error.error_msg));
        Assert.StartsWith("error_code=0,error_msg=", answer.ErrorString());
        Assert.False(answer.IsPaidFor("SB1"));
    }

    [Fact]
    public void The_managers_envelope_reads_as_every_typed_answer()
    {
        PayCenterResponse[] all =
        [
            PayCenterResponse.ToObject<LaunchPaypalResponse>(Envelope), PayCenterResponse.ToObject<LaunchCashAppResponse>(Envelope),
            PayCenterResponse.ToObject<LaunchCreditCardResponse>(Envelope), PayCenterResponse.ToObject<GetMerchantResponse>(Envelope),
            PayCenterResponse.ToObject<LaunchApplePayResponse>(Envelope), PayCenterResponse.ToObject<QueryOrderResponse>(Envelope),
        ];
        Assert.All(all, a => Assert.Equal((0, true, "Charge Failed"), (a.Status, a.IsFailed, a.ErrorStringToUser)));
        Assert.Equal("bad amount", PayCenterResponse.ToObject<PayCenterResponse>(
            "{\"status\":0,\"error\":{\"error_code\":1004,\"error_msg\":\"bad amount\"}}").ErrorStringToUser);
        Assert.Equal("Charge Failed", PayCenterResponse.ToObject<PayCenterResponse>("{\"status\":0}").ErrorStringToUser);
    }

    public static TheoryData<string, int?, int, string?, string, bool> Paid => new()
    {
        { "paid, the order asked about", 1, 3, "SB1", "SB1", true },
        { "still paying", 1, 1, "SB1", "SB1", false },
        { "created", 1, 0, "SB1", "SB1", false },
        { "cancelled", 1, 9, "SB1", "SB1", false },
        { "paid, but another order", 1, 3, "SB2", "SB1", false },
        { "paid, but no order number", 1, 3, null, "SB1", false },
        { "paid, nothing asked", 1, 3, "", "", false },
        { "paid state in a failed answer", 0, 3, "SB1", "SB1", false },
        { "paid state without a status", null, 3, "SB1", "SB1", false },
    };

    [Theory]
    [MemberData(nameof(Paid))]
    public void Only_a_successful_answer_with_the_paid_state_for_the_order_asked_about_is_paid(string name, int? status, int state, string? orderNo, string asked, bool paid)
    {
        var answer = new QueryOrderResponse { status = status, data = new QueryOrderResponse.Data { status = state, order_no = orderNo } };

        Assert.True(paid == answer.IsPaidFor(asked), name);
    }

    [Fact]
    public void The_order_states_have_the_gateways_values()
    {
        Assert.Equal([0, 1, 2, 3, 4, 5, 9], Enum.GetValues<QueryOrderState>().Select(s => (int)s));
        Assert.Equal(["Creat", "Paying", "PayFailed", "PaySuccess", "PayBacking", "PayBacked", "PayCancel"], Enum.GetNames<QueryOrderState>());
    }

    // ---- card page scripts ----

    static readonly string Script1 = B64("function all(){document.title='one';}");
    static readonly string Script2 = B64("function all(){document.title='two';}");
    static readonly string Good1 = Helper(Script1, AppSecret, Iv);
    static readonly string Good2 = Helper(Script2, AppSecret, "fedcba9876543210");
    static readonly string Cipher1 = Good1[(Iv.Length + 1)..];

    public static TheoryData<string, string?[]?, string[]?> Helpers => new()
    {
        { "good", ["/pay/", Good1], [Script1] },
        { "no #", ["/pay/", Iv + Cipher1], [] },
        { "two #", ["/pay/", Good1 + "#x"], [] },
        { "short IV", ["/pay/", Iv[..15] + "#" + Cipher1], [] },
        { "long IV", ["/pay/", Iv + "0#" + Cipher1], [] },
        { "IV of 16 characters but more bytes", ["/pay/", "0123456789abcdeü#" + Cipher1], [] },
        { "bad Base64", ["/pay/", Iv + "#not base64!"], [] },
        { "wrong secret", ["/pay/", Helper(Script1, OtherSecret, Iv)], [] },
        { "cipher cut short", ["/pay/", Good1[..^4]], [] },
        { "empty sub-string", ["", Good1], [] },
        { "no sub-string", [null, Good1], [] },
        { "empty content", ["/pay/", ""], [] },
        { "good, bad, good keeps order", ["/a/", Good1, "/b/", "x#y", "/c/", Good2], [Script1, Script2] },
        { "no helpers", null, null },
        { "empty helper list", [], null },
    };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void Helpers_decipher_to_page_scripts_and_unusable_ones_are_skipped(string name, string?[]? pairs, string[]? scripts)
    {
        var data = new LaunchCreditCardResponse.Data
        {
            helpers = pairs?.Chunk(2).Select(p => new LaunchCreditCardResponse.Helper { sub_string = p[0], content = p[1] }).ToArray(),
        };

        var result = data.HelperToJavaScript();

        Assert.True(scripts is null == result is null, name);
        if (scripts is null) return;
        Assert.Equal(scripts, result!.Select(j => j.script));
        Assert.All(result!, j => Assert.False(string.IsNullOrEmpty(j.sub_string)));
        Assert.DoesNotContain(Logs.Texts, t => t.Contains("document.title"));
    }

    [Fact]
    public void A_json_null_among_the_helpers_is_skipped()
    {
        var answer = PayCenterResponse.ToObject<LaunchCreditCardResponse>(
            "{\"status\":1,\"data\":{\"helpers\":[null,{\"sub_string\":\"/p/\",\"content\":\"" + Good1 + "\"}]}}");

        var js = Assert.Single(answer.data!.HelperToJavaScript()!);
        Assert.Equal(("/p/", Script1), (js.sub_string, js.script));
    }

    [Fact]
    public void A_real_card_launch_brings_scripts_that_decipher_under_the_app_secret()
    {
        Sandbox.Script.Enqueue(SandboxPaths.LaunchCreditCard, ScriptedAnswer.WithStep("webview") with
        {
            CardHelpers = [new CardHelper("/checkout/pay/", "function all(){}"), new CardHelper("/broken/", "", RawContent: "no-hash-here"),
                new CardHelper("/3ds/", "function all(){var ü=1;}")],
        });
        var answers = new List<string>();
        var r = new LaunchCreditCardRequest(answers.Add) { waitName = "CreditCardUI" };
        foreach (var (k, v) in new (string, object)[]
        {
            ("app_order_id", "20270101-120000-1234-23456"), ("amount", 9.99), ("callback_url", Sandbox.BaseUrl + "/card/callback"), ("currency", "USD"),
            ("country", "US"), ("card_number", "4111111111111111"), ("cvc", "123"), ("year", "2029"), ("month", "05"),
            ("first_name", "Ada"), ("last_name", "Lovelace"), ("email", "ada@example.com"), ("white_list", ""),
        }) r.AddParam(k, v);

        r.Post();
        Settle();

        var answer = PayCenterResponse.ToObject<LaunchCreditCardResponse>(Assert.Single(answers));
        Assert.False(answer.IsFailed, answers[0]);
        Assert.Equal("webview", answer.data!.step);
        var scripts = answer.data.HelperToJavaScript()!;
        Assert.Equal(["/checkout/pay/", "/3ds/"], scripts.Select(s => s.sub_string));
        Assert.Equal(["function all(){}", "function all(){var ü=1;}"], scripts.Select(s => Encoding.UTF8.GetString(Convert.FromBase64String(s.script!))));
        Assert.True(Sandbox.Recorder.Last(SandboxPaths.LaunchCreditCard)!.SignatureOk);
    }

    [Fact]
    public void Without_the_right_secret_no_script_is_deciphered()
    {
        TestSettings.Use(Host.Runtime, Settings(Sandbox.BaseUrl, OtherSecret));
        Scene.Destroy(FunctionDefine.Instance.SceneObject);
        Host.Step();
        new SceneObject("FunctionDefine2").AddComponent<FunctionDefine>();
        var data = new LaunchCreditCardResponse.Data { helpers = [new() { sub_string = "/p/", content = Good1 }] };

        Assert.Equal([], data.HelperToJavaScript()!);
    }
}
