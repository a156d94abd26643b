/*
 * Covers the step from answer text to usable values. Response.ToObject reads an envelope or
 * reports why it could not, ResponseParser.ToObjectEx picks the typed parser by path, and the data
 * classes derive channel names, risk holds, pack values and texts from the raw fields. Most tests
 * work on literals alone; those that need the registered parsers, the server clock or device
 * values start a GameRun or a HeadlessHost first. The last two check how a failed transfer is put
 * into words.
 */
using Engine;
using Engine.Net;
using NetWork;

namespace Game.Tests.GameServer;

/// <summary>Answer envelopes, the parser registry and the values derived from typed answers.</summary>
public class AnswerTests
{
    [Theory]
    [InlineData("{\"code\":0,\"time\":1798380000,\"message\":\"success\"}", 0, 1798380000L, "")]
    [InlineData("{\"code\":1099,\"error\":null}", 1099, 0L, "")]
    [InlineData("{\"code\":7,\"error\":\"x\",\"extra\":{\"deep\":[1,2,{}]}}", 7, 0L, "x")]
    [InlineData("{\"code\":0,\"time\":4102444800}", 0, 4102444800L, "")] // past 2038: still read
    public void An_envelope_is_read_with_its_code_time_and_error(string json, int code, long time, string error)
    {
        var r = Response.ToObject<Response>(json);
        Assert.Equal(code, r.code);
        Assert.Equal(time, r.TimeSpan);
        // Error is the null-free view of the error field: a missing or null error reads as an
        // empty string.
        Assert.Equal(error, r.Error);
        Assert.False(r.HasPopupNotice);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"message\":\"ok\"}")]          // no code: not a success
    [InlineData("{\"code\":\"0\"}")]
    [InlineData("{\"code\":null}")]
    [InlineData("{\"code\":0.5}")]
    [InlineData("{\"code\":0,\"time\":\"now\"}")]
    [InlineData("{\"code\":0,\"popup_notice\":[]}")]
    [InlineData("{\"code\":0")]
    public void Text_that_cannot_be_read_is_code_100000_with_the_reason(string json)
    {
        var r = Response.ToObject<ChargeCreateResponse>(json);
        Assert.Equal(HttpRespCode.SerializeFail, r.code);
        Assert.False(string.IsNullOrEmpty(r.error));
        // Nothing half-read may remain: even when the code itself was readable, as with a bad
        // time, the data stays null.
        Assert.Null(r.data);
    }

    [Fact]
    public void The_registry_holds_the_typed_answer_of_every_path_the_client_can_send()
    {
        var expected = new Dictionary<string, Type>
        {
            ["charge/channel"] = typeof(ChargeChannelResponse),
            ["charge/mall"] = typeof(ChargeMallResponse),
            ["charge/create/"] = typeof(ChargeCreateResponse),
            ["charge/webview/commit"] = typeof(ChargeWebviewCommitResponse),
            ["charge/create/credit_card"] = typeof(ChargeCreateCreditResponse),
            ["charge/recommend/channel"] = typeof(ChargeRecommendChannelResponse),
            ["charge/form/commit"] = typeof(ChargeFormCommitResponse),
            ["payment/user/channel"] = typeof(ChargeChannelPayCResponse),
            ["payment/order"] = typeof(CraeteOrderPayCResponse),
            ["payment/query"] = typeof(QueryOrderPayCResponse),
            ["kyc/token"] = typeof(KYCTokenResponse),
            ["kyc/submit"] = typeof(KYCCompleteResponse),
            ["kyc/info"] = typeof(KYCOptionalInfoResponse),
            ["kyc/reward"] = typeof(KYCOptionalGetRewardResponse),
            ["kyc/status"] = typeof(KYCStatusResponse),
        };
        // Comparing the sorted keys fails in both directions, for a path that lost its parser and
        // for a new one not listed here.
        Assert.Equal(expected.Keys.Order(), ResponseParser.responseParsers.Keys.Order());
        foreach (var (api, type) in expected)
        {
            // The smallest valid envelope is enough, since only the type chosen for the path
            // matters here.
            var answer = ResponseParser.ToObjectEx(api, "{\"code\":0}");
            Assert.IsType(type, answer);
            Assert.Equal(0, answer!.code);
        }
    }

    [Fact]
    public void A_path_without_a_parser_and_a_parser_that_throws_both_give_100000()
    {
        // The parsers are registered per run.
        using var run = GameRun.Start();
        // Paths are matched whole: charge/create/ is registered, but the longer
        // charge/create/paypal is not covered by it.
        var none = ResponseParser.ToObjectEx("charge/create/paypal", "{\"code\":0}")!;
        Assert.Equal(100000, none.code);
        Assert.Equal("[charge/create/paypal]: error=未注册解析器", none.error);

        // The registry is static, so the replaced parser must be put back even when an assertion
        // fails; otherwise later readers of kyc/status would get the throwing one.
        var saved = ResponseParser.responseParsers["kyc/status"];
        ResponseParser.responseParsers["kyc/status"] = (_, _) => throw new FormatException("bad text");
        try
        {
            var thrown = ResponseParser.ToObjectEx("kyc/status", "abc")!;
            Assert.Equal(100000, thrown.code);
            // When a parser throws, the text it was given is added to the message, unlike the case
            // without a parser.
            Assert.Equal("[kyc/status]: error=bad text, json=abc", thrown.error);
        }
        finally
        {
            ResponseParser.responseParsers["kyc/status"] = saved;
        }
    }

    [Fact]
    public void A_typed_answer_carries_its_data_and_writes_itself_back_as_JSON()
    {
        const string json = "{\"code\":0,\"time\":5,\"data\":{\"step\":\"webview\",\"charge_id\":12,\"order_id\":\"paypal_9\"," +
            "\"url\":\"http://127.0.0.1/checkout/pay/paypal_9\",\"monitor\":{\"sub_string\":[\"/return/success/\"]},\"unknown\":1}}";
        // The unknown field in the data is there on purpose: a field the model does not have must
        // not make the answer unreadable.
        var r = Assert.IsType<ChargeCreateResponse>(ResponseParser.ToObjectEx("charge/create/", json));

        Assert.Equal(12, r.data!.charge_id);
        Assert.Equal("paypal_9", r.data.order_id);
        Assert.Equal(["/return/success/"], r.data.monitor!.sub_string!);
        Assert.False(r.data.IsRiskStep);
        // Reading the written text again compares values, so the test does not depend on field
        // order or spacing.
        var again = Response.ToObject<ChargeCreateResponse>(r.ToJson);
        Assert.Equal(r.data.url, again.data!.url);
        Assert.Equal(0, again.code);
    }

    [Fact]
    public void A_balance_adds_money_and_bonus()
    {
        var b = new Balance { money = 1.5, chips = 3, bonus = 2 };
        // 1.5 money and 2 bonus give 3.5; the 3 chips count only as Diamond.
        Assert.Equal(3.5, b.Cash);
        Assert.Equal(3, b.Diamond);
    }

    [Theory]
    [InlineData("risk_control", 10, true)]
    [InlineData("risk_control", -10, false)]
    [InlineData("risk_control", null, false)]
    [InlineData("webview", 10, false)]
    [InlineData(null, 10, false)]
    public void A_charge_is_on_a_risk_hold_only_before_its_end_time(string? step, int? endFromNow, bool inRisk)
    {
        using var run = GameRun.Start();
        // The hold is measured against the server clock, so the clock is set and the end times are
        // placed 10 seconds to either side of it.
        ServerTimeTool.Set(1_798_380_000);
        var end = endFromNow is { } d ? 1_798_380_000L + d : (long?)null;

        Assert.Equal(inRisk, new ChargeCreateResponse.Data { step = step, risk_charge_end_time = end }.IsInRisk);
        Assert.Equal(inRisk, new CraeteOrderPayCResponse.Data { step = step, risk_charge_end_time = end }.IsInRisk);
        // The exception flag wins over everything else; it matters in the first row, where the
        // hold would otherwise be on.
        Assert.False(new CraeteOrderPayCResponse.Data { step = step, risk_charge_end_time = end, except_risk_control = true }.IsInRisk);
    }

    [Fact]
    public void Pack_values_read_0_without_the_map_and_truncate_toward_zero()
    {
        // Neither the map nor the other fields are set, so every derived value has to cope with
        // null.
        var bare = new Commodity();
        Assert.Equal([0.0, 0.0, 0.0], new[] { bare.RewardCash, bare.RewardDiamond, bare.StartTime });
        Assert.Equal([0, 0], new[] { bare.PackId, bare.CardNum });
        Assert.False(bare.IsFirstBuy);
        Assert.Equal(0, bare.UseChannelRecommend);

        var pack = new Commodity
        {
            extra_items = new() { ["1"] = 2.5, ["2"] = 550, ["pack_id"] = 7.9, ["card_number"] = -3.7, ["start_time"] = 12 },
            first_buy = 1, extra_recommend = 4,
        };
        // 7.9 becomes 7 and -3.7 becomes -3; rounding down would give -4 for the second.
        Assert.Equal((2.5, 550.0, 12.0, 7, -3), (pack.RewardCash, pack.RewardDiamond, pack.StartTime, pack.PackId, pack.CardNum));
        Assert.True(pack.IsFirstBuy);
        // The raw 4 is not passed through: it reads as 1, while an unset field reads as 0 above.
        Assert.Equal(1, pack.UseChannelRecommend);
        Assert.False(new Commodity { first_buy = 0 }.IsFirstBuy);
    }

    /// <summary>
    /// Channel names may contain underscores themselves, so the cut is at the last one: cash_app_9
    /// gives cash_app, where the first would give cash. With no underscore, or nothing before it,
    /// the name is empty.
    /// </summary>
    [Theory]
    [InlineData("paypal_123", "paypal")]
    [InlineData("cash_app_9", "cash_app")]
    [InlineData("_123", "")]
    [InlineData("abc", "")]
    [InlineData(null, "")]
    public void The_channel_is_the_order_id_before_its_last_underscore(string? orderId, string channel) =>
        Assert.Equal(channel, new ChargeCreateCreditResponse.Data { order_id = orderId }.ChannelName());

    /// <summary>
    /// Code 400 shows a fixed text in place of the server's, other codes show the server's own, and
    /// without a code the error text is ignored and the charge does not count as failed.
    /// </summary>
    [Theory]
    [InlineData(400, "x", "Fail")]
    [InlineData(500, "x", "x")]
    [InlineData(null, "x", "")]
    public void The_card_answer_error_text(int? errorCode, string error, string errorEx)
    {
        var d = new ChargeCreateCreditResponse.Data { error_code = errorCode, error = error };
        Assert.Equal(errorEx, d.ErrorEx);
        Assert.Equal(errorCode.HasValue, d.Failed);
    }

    /// <summary>
    /// An empty tip falls back just as a null one does, and when both are missing the result is an
    /// empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("", "x", "x")]
    [InlineData(null, null, "")]
    [InlineData("hold on", "x", "hold on")]
    public void The_order_tip_falls_back_to_the_error_message(string? tips, string? error, string shown) =>
        Assert.Equal(shown, new QueryOrderPayCResponse.Data { tips_msg = tips, error_msg = error }.TipsMsg);

    [Fact]
    public void The_channel_list_becomes_channels_in_its_order()
    {
        var r = Response.ToObject<ChargeChannelPayCResponse>("{\"code\":0,\"data\":{\"channel_list\":{\"paypal\":[\"a\"],\"cash_app\":[]}}}");
        // The names are the keys of the map, in the order sent; cash_app stays in the list
        // although its array is empty.
        Assert.Equal(["paypal", "cash_app"], r.ToChargeChannels().Select(c => c.name));
        // An answer without data gives an empty list, so callers can loop over it without a null
        // check.
        Assert.Empty(new ChargeChannelPayCResponse().ToChargeChannels());
    }

    [Fact]
    public void The_extra_parameters_are_the_servers_then_the_devices_seven()
    {
        var host = new HeadlessHost();
        host.Device.OperatingSystem = "TestOS 2";
        var r = Response.ToObject<CraeteOrderPayCResponse>("{\"code\":0,\"data\":{\"extra_params\":{\"a\":1}}}");

        // This call changes the answer: it adds the seven device values to the server's own map
        // before writing it.
        var json = r.data!.GetExtraParamJson();

        Assert.StartsWith("{\"a\":1,\"user_agent\":\"TestOS 2\",\"platform\":\"Android\",\"app_vesion\":\"1.0.0\",\"device_model\":\"TestDevice\",\"mobile_uid\":0,\"language\":\"", json);
        // The language depends on the machine that runs the test, so the text is checked only
        // before and after it.
        Assert.EndsWith("\",\"client_ips\":0}", json);
        Assert.Equal("", r.data.GetExtraParamJson()); // the seven are in the map now

        // A single key sent by the server that is also one of the seven is enough to give an empty
        // result.
        var clash = Response.ToObject<CraeteOrderPayCResponse>("{\"code\":0,\"data\":{\"extra_params\":{\"platform\":\"x\"}}}");
        Assert.Equal("", clash.data!.GetExtraParamJson());
    }

    [Fact]
    public void The_transfer_error_text_names_the_state_and_the_exception()
    {
        // The request is never sent, so it has neither a result nor an exception, and both still
        // need readable text.
        var never = new WebRequest("http://127.0.0.1/");
        Assert.Equal("result=Initial, error=No Exception", HTTPHelper.ToRequestErrorString(never));
    }

    [Fact]
    public void A_server_that_is_not_there_reads_as_one_line_without_a_stack_trace()
    {
        var host = new HeadlessHost();
        WebRequest? done = null;
        new WebRequest("http://127.0.0.1:" + GameServerRig.ClosedPort() + "/api/charge/create/").Send(r => done = r);
        // Steps the host until the callback sets done, at most 500 times, so a request that never
        // ends cannot hang the test.
        for (var i = 0; i < 500 && done == null; i++) { host.WaitForWire(); host.Step(); }
        var text = HTTPHelper.ToRequestErrorString(done!);
        Assert.StartsWith("result=Error, error=", text);
        Assert.DoesNotContain("\n", text);
        // A .NET stack trace marks its frames with " at ", so its absence shows that only the
        // message was used.
        Assert.DoesNotContain(" at ", text);
    }
}
