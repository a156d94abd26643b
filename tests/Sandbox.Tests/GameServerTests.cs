/*
 * Checks the game server side of the sandbox: how it verifies signed requests, what it records of
 * them and how it answers. Most tests sign a set of fields, send them by form, query or JSON, then
 * compare both the answer and the request that LastAt returns for the path. The signed text is the
 * pairs sorted by key and joined as key=value with ampersands, followed by SigningKey and hashed
 * with SHA-1, with special cases for files and escaped values. Other tests put a ScriptedAnswer in
 * the queue of a path first, and the next request to that path receives it.
 */
using System.Text;
using System.Text.Json;
using Sandbox.GameServer;
using Sandbox.Recording;
using Sandbox.Scripting;
using Sandbox.Tests.Support;

namespace Sandbox.Tests;

public sealed class GameServerTests : SandboxTest
{
    /// <summary>
    /// Fixed rather than taken from the clock, so that S can be computed once and the refusal rows
    /// can reuse it.
    /// </summary>
    const string T = "1798380000";
    // The PayPal charge creation for pack 12: signed as charge_id=12&name=paypal&timestamp=T plus the key.
    static readonly string S = Wire.Sha1("charge_id=12&name=paypal&timestamp=" + T + SigningKey);

    /// <summary>
    /// The two rows send the same four values with the same signature and differ only in the order
    /// of the fields. Both must pass, because the server sorts the keys before it hashes.
    /// </summary>
    [Theory]
    [InlineData("first attempt", new[] { "name", "charge_id", "timestamp", "signature" })]
    [InlineData("repeated attempt", new[] { "charge_id", "name", "timestamp", "signature" })]
    public async Task Charge_creation_of_the_worked_example_is_accepted_in_either_order(string attempt, string[] order)
    {
        var values = new Dictionary<string, string> { ["name"] = "paypal", ["charge_id"] = "12", ["timestamp"] = T, ["signature"] = S };

        var answer = await Json(await PostGame(SandboxPaths.ChargeCreate, order.Select(k => (k, values[k]))));

        Assert.True(answer.GetProperty("code").GetInt32() == 0, attempt + ": " + answer);
        var data = answer.GetProperty("data");
        Assert.Equal(12, data.GetProperty("charge_id").GetInt32());
        var orderId = data.GetProperty("order_id").GetString()!;
        // The channel name is the prefix of the order id, and the pay page address is made from
        // that same id.
        Assert.StartsWith("paypal_", orderId);
        Assert.Equal(Sandbox.BaseUrl + SandboxPaths.PayPage + orderId, data.GetProperty("url").GetString());
        Assert.NotEmpty(data.GetProperty("monitor").GetProperty("sub_string").EnumerateArray());
        var seen = LastAt(SandboxPaths.ChargeCreate);
        // The record keeps the order in which the fields were sent, not the sorted order used for
        // signing.
        Assert.Equal(order, seen.Keys);
        Assert.True(seen.SignatureOk && seen.HeadersOk);
        Assert.Null(seen.Rejection);
    }

    /// <summary>
    /// Each row holds a label, the fields, the headers to leave out and the expected code. Just one
    /// thing is wrong per row: "changed field" sends charge_id 13 with the signature made for 12,
    /// while "no channel" and "17.5" are signed afresh over what they send, so they pass the
    /// signature check and fail the later one. A new row should keep to this, or it may be refused
    /// for another reason than its label says.
    /// </summary>
    public static TheoryData<string, (string, string)[], string[], int> Refusals => new()
    {
        { "changed field", [("name", "paypal"), ("charge_id", "13"), ("timestamp", T), ("signature", S)], [], GameServerCodes.SignError },
        { "wrong key", [("name", "paypal"), ("charge_id", "12"), ("timestamp", T),
            ("signature", Wire.Sha1("charge_id=12&name=paypal&timestamp=" + T + "another-key"))], [], GameServerCodes.SignError },
        { "no signature", [("name", "paypal"), ("charge_id", "12"), ("timestamp", T)], [], GameServerCodes.SignError },
        { "upper-case signature", [("name", "paypal"), ("charge_id", "12"), ("timestamp", T), ("signature", S.ToUpperInvariant())], [], GameServerCodes.SignError },
        { "no VelmoraVer", [("name", "paypal"), ("charge_id", "12"), ("timestamp", T), ("signature", S)], ["VelmoraVer"], GameServerCodes.CommonErrorCode },
        { "no AppVer", [("name", "paypal"), ("charge_id", "12"), ("timestamp", T), ("signature", S)], ["AppVer"], GameServerCodes.CommonErrorCode },
        { "no AppPlatform", [("name", "paypal"), ("charge_id", "12"), ("timestamp", T), ("signature", S)], ["AppPlatform"], GameServerCodes.CommonErrorCode },
        { "no channel", [("charge_id", "12"), ("timestamp", T), ("signature", Wire.Sha1("charge_id=12&timestamp=" + T + SigningKey))], [], GameServerCodes.CommonErrorCode },
        { "timestamp not whole seconds", [("name", "paypal"), ("charge_id", "12"), ("timestamp", "17.5"),
            ("signature", Wire.Sha1("charge_id=12&name=paypal&timestamp=17.5" + SigningKey))], [], GameServerCodes.CommonErrorCode },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_that_fails_a_check_is_refused_and_makes_no_order(string why, (string, string)[] fields, string[] omitHeaders, int code)
    {
        var answer = await Json(await PostGame(SandboxPaths.ChargeCreate, fields, omitHeaders));

        Assert.True(answer.GetProperty("code").GetInt32() == code, why + ": " + answer);
        Assert.False(answer.TryGetProperty("data", out _));
        Assert.NotNull(LastAt(SandboxPaths.ChargeCreate).Rejection);
        // HeadersOk is judged apart from the signature: it is false just for the rows that leave a
        // header out, and stays true when the signature or a field is at fault.
        Assert.Equal(omitHeaders.Length == 0, LastAt(SandboxPaths.ChargeCreate).HeadersOk);
        Assert.Empty(Sandbox.Orders.All);
    }

    [Fact]
    public async Task Headers_and_the_request_are_recorded_as_sent()
    {
        await PostGameSigned(SandboxPaths.ChargeCreate, ("name", "cash_app"), ("charge_id", "3"));

        var seen = LastAt(SandboxPaths.ChargeCreate);
        // The HTTP client adds headers of its own, so the list is cut down to the known names
        // before comparing. What remains must have the same order as DefaultHeaders.
        var ours = seen.Headers.Select(h => h.Key).Where(k => GameServerPeer.DefaultHeaders.Contains(k)).ToArray();
        Assert.Equal(GameServerPeer.DefaultHeaders, ours);
        // The lower-case name shows that a header is found whatever its case.
        Assert.Equal("Android", seen.Header("appplatform"));
        Assert.Equal("POST", seen.Method);
        Assert.Equal(BodyKind.UrlEncodedForm, seen.BodyKind);
        // The test passes only name and charge_id; PostGameSigned appends timestamp and then
        // signature.
        Assert.Equal(["name", "charge_id", "timestamp", "signature"], seen.Keys);
        Assert.Equal("cash_app", seen.Field("name"));
    }

    /// <summary>
    /// Makes a real order for tests of later steps, since a commit for an unknown order id is
    /// refused.
    /// </summary>
    async Task<string> CreateOrder()
    {
        var answer = await Json(await PostGameSigned(SandboxPaths.ChargeCreate, ("name", "paypal"), ("charge_id", "12")));
        return answer.GetProperty("data").GetProperty("order_id").GetString()!;
    }

    [Fact]
    public async Task Values_holding_ampersand_and_equals_are_signed_unchanged()
    {
        var orderId = await CreateOrder();

        // The form encoding escapes these characters on the way, so the server has to decode the
        // values before it builds the signed text. For url_params that text holds a=1&b=2 as it
        // stands, although it looks like two more pairs.
        var answer = await Json(await PostGameSigned(SandboxPaths.ChargeWebviewCommit,
            ("order_id", orderId), ("end_url", Sandbox.BaseUrl + "/checkout/return/success/x?a=1&b=2"), ("url_params", "a=1&b=2")));

        Assert.Equal(0, answer.GetProperty("code").GetInt32());
        Assert.Equal("a=1&b=2", LastAt(SandboxPaths.ChargeWebviewCommit).Field("url_params"));
    }

    [Fact]
    public async Task A_multipart_form_with_a_binary_part_is_read_and_the_part_is_not_signed()
    {
        var orderId = await CreateOrder();
        var longParams = new string('p', 257);
        // Holds just the text parts that are signed. The file is added to the form but not to this
        // list, so the signature matches only if the server skips the binary part as well.
        var pairs = new List<(string Key, string Value)> { ("order_id", orderId), ("url_params", longParams), ("timestamp", Now) };
        var form = new MultipartFormDataContent();
        foreach (var (k, v) in pairs) form.Add(new StringContent(v), k);
        form.Add(new ByteArrayContent([1, 2, 3]), "file", "file.dat");
        form.Add(new StringContent(Wire.GameSign(pairs, SigningKey)), "signature");
        var request = new HttpRequestMessage(HttpMethod.Post, SandboxPaths.ChargeWebviewCommit) { Content = form };
        AddGameHeaders(request);

        var answer = await Json(await Http.SendAsync(request));

        Assert.Equal(0, answer.GetProperty("code").GetInt32());
        var seen = LastAt(SandboxPaths.ChargeWebviewCommit);
        Assert.Equal(BodyKind.MultipartForm, seen.BodyKind);
        // The file's part name is recorded at its place among the other keys, even though it takes
        // no part in the signature.
        Assert.Equal(["order_id", "url_params", "timestamp", "file", "signature"], seen.Keys);
        Assert.Equal(3, seen.Fields.Single(f => f.IsFile).FileLength);
        Assert.Equal(longParams, seen.Field("url_params"));
    }

    /// <summary>
    /// A text field called file is signed or skipped by its place in the sorted keys. With end_url
    /// the order is end_url, file, order_id, timestamp, so file comes second and is left out.
    /// Without end_url it comes first and is signed as file=f.
    /// </summary>
    [Theory]
    [InlineData("behind end_url it is left out", true, "end_url=E&order_id=O&timestamp=T")]
    [InlineData("first in order it is signed", false, "file=f&order_id=O&timestamp=T")]
    public async Task A_text_pair_named_file_is_signed_only_when_it_sorts_first(string why, bool withEndUrl, string signedText)
    {
        var orderId = await CreateOrder();
        var ts = Now;
        var fields = new List<(string, string)> { ("order_id", orderId) };
        if (withEndUrl) fields.Add(("end_url", "E"));
        fields.Add(("file", "f"));
        fields.Add(("timestamp", ts));
        // The letters O and T in the row's text stand for values known only at run time. Searching
        // for them with the equals sign in front keeps other letters untouched: order_id=O becomes
        // order_id=paypal_ and so on.
        fields.Add(("signature", Wire.Sha1(signedText.Replace("=O", "=" + orderId).Replace("=T", "=" + ts) + SigningKey)));

        var answer = await Json(await PostGame(SandboxPaths.ChargeWebviewCommit, fields));

        Assert.True(answer.GetProperty("code").GetInt32() == 0, why + ": " + answer);
    }

    /// <summary>
    /// Both rows send the same query, with picture_url=a%26b, and differ only in the text that was
    /// signed. The signature over the escaped form is accepted and the one over the raw ampersand
    /// is refused, unlike url_params in a form, which is signed raw.
    /// </summary>
    [Theory]
    [InlineData("%26 in the signed text", "kyc_level=L1&picture_url=a%26b&timestamp=", true)]
    [InlineData("raw & in the signed text", "kyc_level=L1&picture_url=a&b&timestamp=", false)]
    public async Task A_signed_query_signs_ampersands_of_picture_keys_escaped(string why, string signedText, bool accepted)
    {
        var ts = Now;
        var signature = Wire.Sha1(signedText + ts + SigningKey);
        var request = new HttpRequestMessage(HttpMethod.Get,
            $"{SandboxPaths.KycStatus}?signature={signature}&kyc_level=L1&picture_url=a%26b&timestamp={ts}");
        AddGameHeaders(request);

        var answer = await Json(await Http.SendAsync(request));

        Assert.True(accepted == (answer.GetProperty("code").GetInt32() == 0), why + ": " + answer);
        var seen = LastAt(SandboxPaths.KycStatus);
        Assert.Equal(BodyKind.Query, seen.BodyKind);
        // The recorded field is the decoded value, so the escaping concerns the signed text alone.
        // The request is recorded in the refused case as well.
        Assert.Equal("a&b", seen.Field("picture_url"));
        Assert.Equal(["signature", "kyc_level", "picture_url", "timestamp"], seen.Keys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Json_bodies_are_read_plain_or_inside_the_encrypted_envelope(bool encrypted)
    {
        // The identity check with level L1 and type 2 is signed in the order kyc_level, kyc_type, timestamp.
        var ts = Now;
        // This signature belongs to the inner fields and stays inside the body when that is
        // encrypted; the envelope then carries a second one of its own.
        var signature = Wire.Sha1($"kyc_level=L1&kyc_type=2&timestamp={ts}{SigningKey}");
        var body = $"{{\"kyc_level\":\"L1\",\"kyc_type\":\"2\",\"timestamp\":\"{ts}\",\"signature\":\"{signature}\"}}";
        if (encrypted)
        {
            // The steps build on each other: the JSON is encrypted, then compressed and written as
            // Base64, and only then signed, because the envelope's signature covers the finished
            // text. The server has to undo them in reverse.
            var sealedBody = Wire.ZipBase64(Wire.EncryptMessage(SandboxOptions.DefaultMessageEncryptKey, Encoding.UTF8.GetBytes(body)));
            var envelopeSignature = Wire.Sha1($"encrypted={sealedBody}&timestamp={ts}{SigningKey}");
            // The timestamp goes out as a JSON number here but is signed by its digits, so the
            // server has to turn it back into the same text.
            body = JsonSerializer.Serialize(new { encrypted = sealedBody, timestamp = long.Parse(ts), signature = envelopeSignature });
        }
        var request = new HttpRequestMessage(HttpMethod.Post, SandboxPaths.KycSubmit)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        AddGameHeaders(request);

        var answer = await Json(await Http.SendAsync(request));

        Assert.Equal(0, answer.GetProperty("code").GetInt32());
        Assert.Equal(1, answer.GetProperty("data").GetProperty("kyc_status").GetInt32());
        var seen = LastAt(SandboxPaths.KycSubmit);
        Assert.Equal(encrypted ? BodyKind.EncryptedJson : BodyKind.Json, seen.BodyKind);
        // Both cases expect the inner keys. For an envelope the record shows the decrypted fields,
        // and only BodyKind tells that the body came encrypted.
        Assert.Equal(["kyc_level", "kyc_type", "timestamp", "signature"], seen.Keys);
    }

    [Fact]
    public async Task An_envelope_with_a_wrong_signature_is_refused()
    {
        var sealedBody = Wire.ZipBase64(Wire.EncryptMessage(SandboxOptions.DefaultMessageEncryptKey, "{}"u8.ToArray()));
        // The signature is made with the right key and the same timestamp but over encrypted=x
        // instead of the real content, so the refusal comes from the mismatch and not from a
        // malformed envelope.
        var body = JsonSerializer.Serialize(new { encrypted = sealedBody, timestamp = 1, signature = Wire.Sha1("encrypted=x&timestamp=1" + SigningKey) });
        var request = new HttpRequestMessage(HttpMethod.Post, SandboxPaths.KycSubmit) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        AddGameHeaders(request);

        var answer = await Json(await Http.SendAsync(request));

        Assert.Equal(GameServerCodes.SignError, answer.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task A_request_asking_for_compression_gets_zlib_in_base64()
    {
        // The gz_compress field asks for the packed answer, and it is signed along with the
        // others.
        var response = await PostGameSigned(SandboxPaths.KycToken, ("kyc_level", "L1"), ("gz_compress", "1"));

        var text = await response.Content.ReadAsStringAsync();
        // Base64 has no brace in its alphabet, so finding none shows that the answer was not sent
        // as plain JSON.
        Assert.DoesNotContain("{", text);
        using var envelope = JsonDocument.Parse(Wire.UnzipBase64(text));
        Assert.Equal(0, envelope.RootElement.GetProperty("code").GetInt32());
    }

    /// <summary>
    /// Takes the codes from the lists themselves, so a code added to either one is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> EveryCode => new(GameServerCodes.All.Concat(GameServerCodes.ClientLocal));

    [Theory]
    [MemberData(nameof(EveryCode))]
    public async Task Every_result_code_is_answered_as_scripted(int code)
    {
        Sandbox.Script.Enqueue(SandboxPaths.ChargeCreate, ScriptedAnswer.Code(code));

        var answer = await Json(await PostGameSigned(SandboxPaths.ChargeCreate, ("name", "paypal"), ("charge_id", "12")));

        Assert.Equal(code, answer.GetProperty("code").GetInt32());
        // An envelope carries data when the code is 0 and error when it is anything else, never
        // both.
        Assert.Equal(code == 0, answer.TryGetProperty("data", out _));
        Assert.Equal(code != 0, answer.TryGetProperty("error", out _));
    }

    [Fact]
    public async Task A_charge_creation_can_be_put_on_a_risk_hold()
    {
        Sandbox.Script.Enqueue(SandboxPaths.ChargeCreate, ScriptedAnswer.Risk(1798390000));

        var data = (await Json(await PostGameSigned(SandboxPaths.ChargeCreate, ("name", "paypal"), ("charge_id", "12")))).GetProperty("data");

        Assert.Equal("risk_control", data.GetProperty("step").GetString());
        Assert.Equal(1798390000, data.GetProperty("risk_charge_end_time").GetInt64());
    }

    [Fact]
    public async Task The_commit_reports_the_scripted_state_and_refuses_an_unknown_order()
    {
        // The scripted answer is waiting for the first commit and is used up by it. The second
        // commit gets the server's own check, so swapping the two requests would change both
        // results.
        var orderId = await CreateOrder();
        Sandbox.Script.Enqueue(SandboxPaths.ChargeWebviewCommit, ScriptedAnswer.State(5));

        var scripted = await Json(await PostGameSigned(SandboxPaths.ChargeWebviewCommit, ("order_id", orderId)));
        var unknown = await Json(await PostGameSigned(SandboxPaths.ChargeWebviewCommit, ("order_id", "paypal_1")));

        Assert.Equal(5, scripted.GetProperty("data").GetProperty("status").GetInt32());
        Assert.Equal(GameServerCodes.CommonErrorCode, unknown.GetProperty("code").GetInt32());
    }

    /// <summary>
    /// The texts hold characters that JSON must escape, such as quotes, line breaks, backslashes
    /// and control characters, besides some outside ASCII. Comparing after parsing lets the server
    /// choose the form of escape, as long as the text comes back equal.
    /// </summary>
    [Theory]
    [InlineData("quotes \"inside\" it")]
    [InlineData("two\nlines\r\nand a tab\t")]
    [InlineData("back\\slash and </script>")]
    [InlineData("签名错误 \u0001\u001f")]
    public async Task The_error_text_of_an_envelope_survives_as_valid_json(string error)
    {
        Sandbox.Script.Enqueue(SandboxPaths.ChargeCreate, ScriptedAnswer.Code(GameServerCodes.ServerError, error));

        var answer = await Json(await PostGameSigned(SandboxPaths.ChargeCreate, ("name", "paypal"), ("charge_id", "12")));

        Assert.Equal(error, answer.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Typed_paths_answer_their_own_data()
    {
        var channels = await Json(await PostGameSigned(SandboxPaths.ChargeChannel));
        var mall = await Json(await PostGameSigned(SandboxPaths.ChargeMall));
        var paymentOrder = await Json(await PostGameSigned(SandboxPaths.PaymentOrder,
            ("name", "paypal"), ("charge_id", "2"), ("use_channel_recommend", "1"), ("session_id", new string('s', 32))));
        // The query needs the id that the payment order has just returned, so these two calls have
        // to stay in this order.
        var appOrderId = paymentOrder.GetProperty("data").GetProperty("app_order_id").GetString()!;
        var paymentQuery = await Json(await PostGameSigned(SandboxPaths.PaymentQuery, ("app_order_id", appOrderId)));

        Assert.Equal(["paypal", "cash_app", "credit_card"],
            channels.GetProperty("data").EnumerateArray().Select(c => c.GetProperty("name").GetString()));
        Assert.NotEmpty(mall.GetProperty("data").GetProperty("list").EnumerateArray());
        // The amount is a JSON number on this path, so GetDouble works; a string would make it
        // throw.
        Assert.Equal(4.99, paymentOrder.GetProperty("data").GetProperty("amount").GetDouble());
        Assert.Equal(0, paymentQuery.GetProperty("data").GetProperty("status").GetInt32());
    }
}
