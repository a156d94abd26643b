/*
 * Checks the payment gateway side of the sandbox: signed launches, the order query, the card
 * helpers and the error envelope. Fields are signed with AppSecret and posted to a launch path,
 * the order number in the answer is then used for a signed query, and LastAt gives the request as
 * the sandbox recorded it. A constant worked launch, with its signature written out step by step,
 * serves as the reference for the accepted and the refused cases. Tests of unusual answers queue a
 * ScriptedAnswer for a path before they send the request that uses it up.
 */
using System.Text;
using System.Text.Json;
using Sandbox.Gateway;
using Sandbox.Orders;
using Sandbox.Recording;
using Sandbox.Scripting;
using Sandbox.Tests.Support;

namespace Sandbox.Tests;

public sealed class GatewayTests : SandboxTest
{
    const string T = "1798380000";
    const string AppOrderId = "20270101-120000-1234-23456";

    // A PayPal launch signs amount, app_key, app_order_id, app_user_id, callback_url, currency, nonce,
    // timestamp in this order, each as Base64(key) Base64(value) "&", then the secret.
    static readonly string S = Wire.Md5(
        Wire.B64("amount") + Wire.B64("4.99") + "&" +
        Wire.B64("app_key") + Wire.B64(AppKey) + "&" +
        Wire.B64("app_order_id") + Wire.B64(AppOrderId) + "&" +
        Wire.B64("app_user_id") + Wire.B64(UserId) + "&" +
        Wire.B64("callback_url") + Wire.B64("http://") + "&" +
        Wire.B64("currency") + Wire.B64("USD") + "&" +
        Wire.B64("nonce") + Wire.B64(Nonce) + "&" +
        Wire.B64("timestamp") + Wire.B64(T) + "&" +
        AppSecret);

    /// <summary>
    /// The signature entry reads S, and static fields are initialised from top to bottom, so S has
    /// to stay above this one or the entry would be null.
    /// </summary>
    static readonly Dictionary<string, string> Worked = new()
    {
        ["nonce"] = Nonce, ["app_key"] = AppKey, ["app_user_id"] = UserId, ["app_order_id"] = AppOrderId, ["amount"] = "4.99",
        ["callback_url"] = "http://", ["currency"] = "USD", ["timestamp"] = T, ["signature"] = S,
    };

    /// <summary>
    /// The two arrays hold the same nine names. This one has the order of a first launch and also
    /// feeds the refusal rows; the other is sorted by name with signature at the end. The signed
    /// text is sorted by key, so one signature fits both.
    /// </summary>
    static readonly string[] FirstAttempt = ["nonce", "app_key", "app_user_id", "app_order_id", "amount", "callback_url", "currency", "timestamp", "signature"];
    static readonly string[] RepeatedAttempt = ["amount", "app_key", "app_order_id", "app_user_id", "callback_url", "currency", "nonce", "timestamp", "signature"];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_worked_paypal_launch_is_accepted_in_either_order(bool first)
    {
        var order = first ? FirstAttempt : RepeatedAttempt;

        var answer = await Json(await PostGateway(SandboxPaths.LaunchPaypal, order.Select(k => (k, Worked[k]))));

        // The gateway reports success as status 1 and failure as 0, the other way round from the
        // game server, where code 0 is success.
        Assert.True(answer.GetProperty("status").GetInt32() == 1, answer.ToString());
        var data = answer.GetProperty("data");
        Assert.Equal("webview", data.GetProperty("step").GetString());
        Assert.Equal(AppOrderId, data.GetProperty("app_order_id").GetString());
        var orderNo = data.GetProperty("order_no").GetString()!;
        Assert.Equal(Sandbox.BaseUrl + SandboxPaths.PayPage + orderNo, data.GetProperty("url").GetString());
        Assert.Equal(["/checkout/return/success", "/checkout/return/cancel"],
            data.GetProperty("monitor").GetProperty("sub_string").EnumerateArray().Select(s => s.GetString()));
        var seen = LastAt(SandboxPaths.LaunchPaypal);
        Assert.Equal(order, seen.Keys);
        Assert.True(seen.SignatureOk);
    }

    /// <summary>
    /// A launch sent again with the same app_order_id returns the existing order number instead of
    /// making a second order. Only a different app_order_id leads to a new one.
    /// </summary>
    [Fact]
    public async Task A_repeated_launch_of_one_client_order_gets_the_same_order()
    {
        var first = await LaunchPaypal();
        var again = await LaunchPaypal();
        var other = await LaunchPaypal("20270101-120001-9999-23456");

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// Each row has one fault and the error code it must lead to. The first three break the
    /// signature: an amount of 5.99 under the signature for 4.99, another secret, or none at all.
    /// The others are signed properly over what they send, even when the currency is missing, so
    /// they get past the signature check and show the code of their own rule.
    /// </summary>
    public static TheoryData<string, (string, string)[], int> Refusals => new()
    {
        { "changed after signing", [.. FirstAttempt.Select(k => (k, k == "amount" ? "5.99" : Worked[k]))], GatewayErrors.BadSignature },
        { "wrong secret", [.. GatewayFields(Launch(), secret: "SOME-OTHER-SECRET-OF-THIRTYTWO-B")], GatewayErrors.BadSignature },
        { "no signature", [.. FirstAttempt.Where(k => k != "signature").Select(k => (k, Worked[k]))], GatewayErrors.BadSignature },
        { "unknown app key", [.. Resigned(("app_key", "someone-else"))], GatewayErrors.UnknownAppKey },
        { "short nonce", [.. Resigned(("nonce", "abc"))], GatewayErrors.BadNonce },
        { "upper-case nonce", [.. Resigned(("nonce", "K3V9Q0A7M2X8C4TZ"))], GatewayErrors.BadNonce },
        { "decimal comma", [.. Resigned(("amount", "4,99"))], GatewayErrors.BadAmount },
        { "zero amount", [.. Resigned(("amount", "0"))], GatewayErrors.BadAmount },
        { "no currency", [.. GatewayFields(Launch().Where(p => p.Item1 != "currency"))], GatewayErrors.MissingParameter },
        { "user id not a number", [.. Resigned(("app_user_id", "guest"))], GatewayErrors.BadParameter },
    };

    /// <summary>The worked launch with one value replaced and signed properly, so only that value is at fault.</summary>
    static IEnumerable<(string, string)> Resigned((string Key, string Value) change)
    {
        // Signing comes after the replacement, so the signature fits the changed value. The key
        // has to be one of FirstAttempt: with any other name nothing is replaced, and the result
        // is the good launch.
        var pairs = FirstAttempt.Where(k => k != "signature").Select(k => (Key: k, Value: k == change.Key ? change.Value : Worked[k])).ToList();
        return [.. pairs, ("signature", Wire.GatewaySign(pairs, AppSecret))];
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_launch_that_fails_a_check_gets_the_error_envelope_and_makes_no_order(string why, (string, string)[] fields, int errorCode)
    {
        var answer = await Json(await PostGateway(SandboxPaths.LaunchPaypal, fields));

        Assert.True(answer.GetProperty("status").GetInt32() == 0, why + ": " + answer);
        Assert.Equal(errorCode, answer.GetProperty("error").GetProperty("error_code").GetInt32());
        Assert.NotNull(LastAt(SandboxPaths.LaunchPaypal).Rejection);
        // The check for refusal comes before an order is stored, so a failed launch leaves nothing
        // behind.
        Assert.Empty(Sandbox.Orders.All);
    }

    [Fact]
    public async Task The_order_query_is_a_signed_get_recorded_in_query_order()
    {
        var orderNo = await LaunchPaypal();

        var answer = await Json(await QueryOrder(orderNo, payStatus: "1"));

        Assert.Equal(1, answer.GetProperty("status").GetInt32());
        var data = answer.GetProperty("data");
        Assert.Equal(orderNo, data.GetProperty("order_no").GetString());
        // Launching and querying do not open the pay page, so the order is still in its first
        // state.
        Assert.Equal(OrderStates.Creat, data.GetProperty("status").GetInt32());
        Assert.Equal("4.99", data.GetProperty("amount").GetString());
        var seen = LastAt(SandboxPaths.QueryOrder);
        Assert.Equal(BodyKind.Query, seen.BodyKind);
        // The signature comes first in the query string, and the record keeps the names in the
        // order sent, including the empty or unset pay_status case only as the request gives it.
        Assert.Equal(["signature", "app_key", "app_user_id", "nonce", "order_no", "pay_status", "timestamp"], seen.Keys);
        Assert.True(seen.SignatureOk);
    }

    /// <summary>
    /// The address carries the value as SB%261, while the signature is made over SB&amp;1, so the
    /// server has to decode before checking. No such order exists, and getting OrderNotFound
    /// instead of BadSignature shows that the signature check was passed.
    /// </summary>
    [Fact]
    public async Task A_query_value_holding_an_ampersand_is_signed_raw()
    {
        var answer = await Json(await QueryOrder("SB&1"));

        var seen = LastAt(SandboxPaths.QueryOrder);
        Assert.True(seen.SignatureOk);
        Assert.Contains("order_no=SB%261", seen.QueryString);
        Assert.Equal(GatewayErrors.OrderNotFound, answer.GetProperty("error").GetProperty("error_code").GetInt32());
    }

    [Fact]
    public async Task An_order_is_only_found_by_the_user_that_launched_it()
    {
        var orderNo = await LaunchPaypal();
        // Built by hand because the user id has to differ from the one that launched the order.
        // The signature is correct for 40000, so the refusal comes from the owner check, with the
        // same code as for an order that does not exist.
        var pairs = new List<(string Key, string Value)> { ("nonce", Nonce), ("app_key", AppKey), ("app_user_id", "40000"), ("order_no", orderNo), ("timestamp", Now) };
        var query = "signature=" + Wire.GatewaySign(pairs, AppSecret) + string.Concat(pairs.Select(p => $"&{p.Key}={p.Value}"));

        var answer = await Json(await Http.GetAsync(SandboxPaths.QueryOrder + "?" + query));

        Assert.Equal(GatewayErrors.OrderNotFound, answer.GetProperty("error").GetProperty("error_code").GetInt32());
    }

    public static TheoryData<int> EveryState => new(OrderStates.All);

    /// <summary>
    /// A scripted state serves one query and does not touch the stored order: the second query,
    /// with the queue empty, reports Creat again.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryState))]
    public async Task Every_order_state_is_answered_as_scripted(int state)
    {
        var orderNo = await LaunchPaypal();
        Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.State(state));

        var scripted = await Json(await QueryOrder(orderNo));
        var after = await Json(await QueryOrder(orderNo));

        Assert.Equal(state, scripted.GetProperty("data").GetProperty("status").GetInt32());
        Assert.Equal(OrderStates.Creat, after.GetProperty("data").GetProperty("status").GetInt32());
    }

    /// <summary>
    /// The columns are the scripted step, whether the answer links to a pay page, and the state
    /// stored afterwards. Unlike a scripted query state, the step "complete" does change the order,
    /// which is paid at once without a page.
    /// </summary>
    [Theory]
    [InlineData("webview", true, OrderStates.Creat)]
    [InlineData("browser", true, OrderStates.Creat)]
    [InlineData("complete", false, OrderStates.PaySuccess)]
    [InlineData("wait_form", false, OrderStates.Creat)]
    [InlineData("risk_review", true, OrderStates.Creat)]
    public async Task Every_launch_step_is_answered_as_scripted(string step, bool hasPage, int stateAfter)
    {
        Sandbox.Script.Enqueue(SandboxPaths.LaunchCreditCard, ScriptedAnswer.WithStep(step));

        var data = (await Json(await PostGateway(SandboxPaths.LaunchCreditCard, GatewayFields(Card())))).GetProperty("data");

        Assert.Equal(step, data.GetProperty("step").GetString());
        // A step without a page must still send url as a string, since a null would throw here
        // instead of comparing as false.
        Assert.Equal(hasPage, data.GetProperty("url").GetString()!.StartsWith(Sandbox.BaseUrl + SandboxPaths.PayPage));
        Assert.Equal(step == "wait_form", data.GetProperty("fields").GetArrayLength() > 0);
        var orderNo = data.GetProperty("order_no").GetString()!;
        Assert.Equal(stateAfter, (await Json(await QueryOrder(orderNo))).GetProperty("data").GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task Card_helpers_decipher_under_the_app_secret_to_a_base64_script()
    {
        var data = (await Json(await PostGateway(SandboxPaths.LaunchCreditCard, GatewayFields(Card())))).GetProperty("data");

        Assert.False(string.IsNullOrEmpty(data.GetProperty("request_id").GetString()));
        var helper = Assert.Single(data.GetProperty("helpers").EnumerateArray());
        Assert.Equal("/checkout/pay/", helper.GetProperty("sub_string").GetString());
        // The content is two parts joined by a hash sign. The first has 16 bytes and goes into
        // DecipherHelper with the second, under the app secret; the outcome is Base64, which
        // decodes to the script as UTF-8 text.
        var parts = helper.GetProperty("content").GetString()!.Split('#');
        Assert.Equal(2, parts.Length);
        Assert.Equal(16, Encoding.UTF8.GetByteCount(parts[0]));
        var script = Encoding.UTF8.GetString(Convert.FromBase64String(Wire.DecipherHelper(AppSecret, parts[0], parts[1])));
        Assert.Contains("function all(", script);
    }

    [Fact]
    public async Task Scripted_helpers_are_handed_out_in_order_raw_content_untouched()
    {
        // The scripted step is copied with its helper list replaced. The first helper's script
        // gets enciphered on its way out, while RawContent is sent as it is, which makes it
        // possible to hand a client content without the hash sign.
        Sandbox.Script.Enqueue(SandboxPaths.LaunchCreditCard, ScriptedAnswer.WithStep("webview") with
        {
            CardHelpers = [new CardHelper("/3ds/", "function all(){}"), new CardHelper("/broken/", "", RawContent: "no-hash-here")],
        });

        var helpers = (await Json(await PostGateway(SandboxPaths.LaunchCreditCard, GatewayFields(Card()))))
            .GetProperty("data").GetProperty("helpers").EnumerateArray().ToArray();

        Assert.Equal(["/3ds/", "/broken/"], helpers.Select(h => h.GetProperty("sub_string").GetString()));
        var parts = helpers[0].GetProperty("content").GetString()!.Split('#');
        Assert.Equal("function all(){}", Encoding.UTF8.GetString(Convert.FromBase64String(Wire.DecipherHelper(AppSecret, parts[0], parts[1]))));
        Assert.Equal("no-hash-here", helpers[1].GetProperty("content").GetString());
    }

    /// <summary>
    /// The first number has 16 digits but fails the Luhn check, with a sum of 31 where 30 would
    /// divide by 10. The second would pass by its digits but contains spaces.
    /// </summary>
    [Theory]
    [InlineData("4111111111111112", "card_number")]
    [InlineData("4111 1111 1111 1111", "card_number")]
    public async Task A_bad_card_is_refused_naming_the_field_but_not_its_value(string number, string field)
    {
        var answer = await Json(await PostGateway(SandboxPaths.LaunchCreditCard, GatewayFields(Card(number))));

        var message = answer.GetProperty("error").GetProperty("error_msg").GetString()!;
        Assert.Contains(field, message);
        // Both numbers contain 1111, so its absence shows that no such piece of the card number is
        // repeated in the message.
        Assert.DoesNotContain("1111", message);
    }

    [Theory]
    [InlineData("quotes \"inside\" it")]
    [InlineData("two\nlines\r\nand a tab\t")]
    [InlineData("back\\slash, </script> and {\"json\":1}")]
    [InlineData("支付失败 \u0001\u001f")]
    public async Task The_error_envelope_is_valid_json_whatever_the_text(string message)
    {
        Sandbox.Script.Enqueue(SandboxPaths.LaunchCashApp, ScriptedAnswer.GatewayFailure(500, message));

        var answer = await Json(await PostGateway(SandboxPaths.LaunchCashApp, GatewayFields(Launch())));

        // Compares names and order together: a failure has exactly these three members, so data is
        // left out and not sent as null.
        Assert.Equal(["info", "status", "error"], answer.EnumerateObject().Select(m => m.Name));
        Assert.Equal(0, answer.GetProperty("status").GetInt32());
        Assert.Equal(500, answer.GetProperty("error").GetProperty("error_code").GetInt32());
        Assert.Equal(message, answer.GetProperty("error").GetProperty("error_msg").GetString());
    }

    [Fact]
    public async Task The_envelope_can_lose_its_status_or_its_data()
    {
        // Two answers wait on the same path and are used in the order they were queued: the first
        // launch loses its status, the second gets null data.
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.WithGatewayStatus(null));
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.WithNullData());

        var noStatus = await Json(await PostGateway(SandboxPaths.LaunchPaypal, GatewayFields(Launch())));
        var nullData = await Json(await PostGateway(SandboxPaths.LaunchPaypal, GatewayFields(Launch())));

        Assert.False(noStatus.TryGetProperty("status", out _));
        Assert.Equal("webview", noStatus.GetProperty("data").GetProperty("step").GetString());
        // Here data is present with the value null, which a client must tell apart from a missing
        // member.
        Assert.Equal(JsonValueKind.Null, nullData.GetProperty("data").ValueKind);
        Assert.Equal(1, nullData.GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task The_cash_app_launch_carries_no_order_state()
    {
        var data = (await Json(await PostGateway(SandboxPaths.LaunchCashApp, GatewayFields(Launch())))).GetProperty("data");

        Assert.False(data.TryGetProperty("status", out _));
        Assert.Equal("webview", data.GetProperty("step").GetString());
    }
}
