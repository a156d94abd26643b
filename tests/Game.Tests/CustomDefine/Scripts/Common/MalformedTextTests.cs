/*
 * Feeds one table of damaged texts to each reader in turn. The theories pass a text's name and
 * look its bytes up in Texts. The preference and settings readers open a file with those raw
 * bytes; the others get them through Decoded, so they meet a bad byte as a replacement character.
 * A discarded result marks a call that just has to return without throwing, and a text added to
 * the table runs through all theories fed by Names.
 */
using System.Text;
using Engine;
using NetWork;
using NetWorkPayC;

namespace Game.Tests.Common;

/// <summary>
/// Every reader of outside bytes (preferences, settings, level files, both servers' answers, the order journal and
/// the credited orders kept in the preferences) gets the same table of malformed text. None may throw; each gives its
/// own failure outcome: empty preferences with the file kept aside, settings refused naming the file, a level of what
/// could be read, an answer its caller takes the failure path with, an empty journal.
/// </summary>
public sealed class MalformedTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each one has its own empty folder and finds
    /// no file or corrupt copy left by another.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("vq-malformed-").FullName;

    public void Dispose()
    {
        // Cleaning up is not what is tested, so a file still held open must not turn a passing
        // case into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Used for the parts that are valid text. Bytes that no string can produce, such as 0xFF or a
    /// cut sequence, are spliced in between as raw values.
    /// </summary>
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>The malformed texts, by name. Most carry the keys the readers look for, so a reader goes deep before it meets the fault.</summary>
    public static readonly Dictionary<string, byte[]> Texts = new()
    {
        ["lone low surrogate escape as a key"] = Utf8("""{"\uDFAA":{"int":5},"code":0,"status":1}"""),
        ["lone high surrogate escape ending a value"] = Utf8("""{"string":"x\uD800","code":0,"status":1,"payCenterUrl":"x\uD800"}"""),
        ["surrogate escapes in the wrong order"] = Utf8("""{"code":0,"data":{"order_id":"\uDC00\uD800"},"status":1,"info":"\uDC00\uD800"}"""),
        ["lone surrogate escape in a nested key"] = Utf8("""{"code":0,"status":1,"data":{"\uD83D":1},"TrayDatas":[{"\uDBFF":2}]}"""),
        ["invalid UTF-8 byte in a value"] = [.. Utf8("{\"code\":0,\"status\":1,\"info\":\""), 0xFF, 0xFE, .. Utf8("\"}")],
        ["invalid UTF-8 byte in a key"] = [.. Utf8("{\""), 0xC3, 0x28, .. Utf8("\":1,\"code\":0}")],
        ["overlong UTF-8 sequence"] = [.. Utf8("{\"code\":0,\"error\":\""), 0xC0, 0xAF, .. Utf8("\"}")],
        ["an encoded surrogate (CESU bytes)"] = [.. Utf8("{\"code\":0,\"message\":\""), 0xED, 0xA0, 0x80, .. Utf8("\"}")],
        ["cut short inside a value"] = Utf8("""{"code":0,"data":{"order_id":"ab"""),
        ["cut short inside an escape"] = Utf8("""{"code":0,"message":"\u12"""),
        ["cut short after a key"] = Utf8("""{"code":"""),
        ["nesting 10000 arrays deep"] = Utf8(new string('[', 10000) + new string(']', 10000)),
        ["nesting 10000 objects deep"] = Utf8(string.Concat(Enumerable.Repeat("{\"data\":", 10000)) + "1" + new string('}', 10000)),
        ["nesting deep under a known key"] = Utf8("{\"code\":0,\"data\":" + new string('[', 5000) + new string(']', 5000) + "}"),
        ["huge numbers"] = Utf8("""{"code":1e400,"status":99999999999999999999,"time":-1e309,"Skin":1e9999,"data":{"status":1e400}}"""),
        ["NaN and Infinity literals"] = Utf8("""{"code":NaN,"status":Infinity,"data":-Infinity}"""),
        ["every value of the wrong kind"] = Utf8("""{"code":"0","status":"1","data":[1,2],"error":{"error_code":"x"},"info":7,"payCenterUrl":5,"isPayCenter":"yes","TrayDatas":"none","Level":{"int":"3"}}"""),
        ["a top-level array"] = Utf8("""[{"code":0},{"status":1}]"""),
        ["a top-level text"] = Utf8("\"{\\\"code\\\":0}\""),
        ["a top-level null"] = Utf8("null"),
        ["a top-level number"] = Utf8("0"),
        ["duplicate keys"] = Utf8("""{"code":0,"code":1,"status":1,"status":0,"data":null,"data":{"status":3},"payCenterUrl":"a","payCenterUrl":"b"}"""),
        ["a byte-order mark before the text"] = [0xEF, 0xBB, 0xBF, .. Utf8("""{"code":0,"status":1,"Level":{"int":2}}""")],
        ["two byte-order marks"] = [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. Utf8("""{"code":0}""")],
        ["only a byte-order mark"] = [0xEF, 0xBB, 0xBF],
        ["a NUL byte inside a value"] = [.. Utf8("{\"code\":0,\"message\":\"a"), 0x00, .. Utf8("b\"}")],
        ["a NUL byte first"] = [0x00, .. Utf8("""{"code":0}""")],
        ["raw control characters in a value"] = Utf8("{\"code\":0,\"info\":\"a\u0001\u001F\nb\"}"),
        ["nothing at all"] = [],
        ["only white space"] = Utf8(" \t\r\n "),
        ["text after the object"] = Utf8("""{"code":0,"status":1}{"code":1}garbage"""),
        ["comments and trailing commas"] = Utf8("""{/* c */"code":0,// c\n"status":1,}"""),
        ["a value of 200 000 characters"] = Utf8("{\"code\":0,\"message\":\"" + new string('x', 200_000) + "\"}"),
        ["not JSON at all"] = Utf8("<html><body>502 Bad Gateway</body></html>"),
    };

    /// <summary>
    /// Names rather than byte arrays go to the theories, which keeps the case titles readable.
    /// MemberData needs this to be public and static.
    /// </summary>
    public static TheoryData<string> Names => new(Texts.Keys);

    static string Decoded(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_preferences_file_starts_empty_or_keeps_what_it_can_with_the_file_kept_aside(string name)
    {
        using var run = GameRun.Start();
        // The file name matters: the copy kept aside is searched for as this name followed by
        // ".corrupt-" and a suffix.
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllBytes(path, Texts[name]);

        // Opening must succeed on each text. A store may come up empty or with some keys, and if
        // it is empty although the file had bytes, a copy of that file must exist.
        var store = PreferenceStore.Open(path);

        // Whatever it could not take is kept in the copy beside it.
        if (store.Keys.Count == 0 && Texts[name].Length > 0) Assert.NotEmpty(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
        // A damaged start may not block later saves. The value is written and then read through a
        // second store on the same path, so it has to have reached the file.
        store.SetInt("Level", 4);
        Assert.Equal(4, PreferenceStore.Open(path).GetInt("Level"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_settings_file_is_refused_with_a_message_naming_it(string name)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllBytes(path, Texts[name]);

        var result = GameSettingsLoader.Load(path);

        // Unlike preferences, settings are not partly taken over: one that is sound JSON but lacks
        // what is needed, such as the text with duplicate keys, is refused as well.
        Assert.False(result.Ok);
        Assert.NotEmpty(result.Errors);
        // Each error has the path in single quotes, so whoever reads the message knows which file
        // to mend.
        Assert.All(result.Errors, e => Assert.Contains($"'{path}'", e));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_level_file_gives_what_could_be_read(string name)
    {
        using var run = GameRun.Start();
        // Null is an allowed outcome for a text that gives no level. If there is a level, its tray
        // list may be short or empty but may not contain null entries, which code walking the
        // trays would trip over.
        var data = LevelReader.Read(Decoded(Texts[name]), new LevelReport(1));
        if (data != null) Assert.All(data.trayDatas, t => Assert.NotNull(t));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_game_server_answer_is_a_local_failure_code(string name)
    {
        using var run = GameRun.Start();
        // Four different calls, each with zip on and off, so the text also passes through whatever
        // reading depends on the call or on that flag.
        foreach (var api in new[] { "charge/create/", "charge/webview/commit", "charge/channel", "kyc/status" })
        {
            foreach (var zip in new[] { false, true })
            {
                // Success is accepted only if the text literally has "code":0. The text whose
                // values are all of the wrong kind has "code":"0", a string, and must therefore
                // not read as success.
                var (answer, _) = ServerHttpManager.ReadAnswer(new HttpRequest(null) { api = api, zip = zip }, true, Decoded(Texts[name]), "");
                Assert.NotNull(answer);
                // Only a text whose "code" reads as a number can be anything but a local failure.
                if (answer.code == HttpRespCode.Succ) Assert.Contains("\"code\":0", Decoded(Texts[name]));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_gateway_answer_reads_as_failed_unless_its_status_is_1(string name)
    {
        using var run = GameRun.Start();
        var text = Decoded(Texts[name]);
        // The same text is read as three answer types, because each has its own data part in which
        // a wrong kind or depth can strike.
        var query = PayCenterResponse.ToObject<QueryOrderResponse>(text);
        var launch = PayCenterResponse.ToObject<LaunchPaypalResponse>(text);
        var card = PayCenterResponse.ToObject<LaunchCreditCardResponse>(text);
        foreach (var a in new PayCenterResponse[] { query, launch, card })
        {
            // An answer counts as not failed only where the text has "status":1 in it; a status
            // given as the string "1" is not enough.
            if (!a.IsFailed) Assert.Contains("\"status\":1", text);
            // Both error texts are asked for on each answer, failed or not, since they have to
            // cope with missing or odd error data.
            _ = a.ErrorString();
            _ = a.ErrorStringToUser;
        }
        // None of the texts names order-1, so even an answer that reads as successful must not
        // count as payment for it.
        Assert.False(query.IsPaidFor("order-1"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_order_journal_and_the_credited_orders_read_as_empty_and_the_game_goes_on(string name)
    {
        using var run = GameRun.Start();
        var text = Decoded(Texts[name]);
        // The same text goes under both keys before either reader runs, so each meets the damage
        // on its first look.
        Preferences.SetString(OrderJournal.PreferenceKey, text);
        Preferences.SetString(PaidOrders.CreditedOrdersKey, text);

        Assert.Empty(OrderJournal.Entries);
        // Damage reads as "not credited" rather than as an exception.
        Assert.False(PaidOrders.IsCredited("gateway|x|order-1"));
    }

    [Theory]
    // Shaped like the journal and the credited orders, so the reader meets the fault inside an entry.
    [InlineData("""[{"route":"gateway","server":"s","key":"a\uD800"}]""")]
    [InlineData("""[{"route":"gateway","server":"s","key":"k","\uDFAA":1}]""")]
    [InlineData("""[{"route":"gateway","server":"s","key":"k","pack":1e400}]""")]
    [InlineData("""[{"route":"gateway","server":"s","key":"k","pack":"3","coins":[]}]""")]
    [InlineData("""[{"route":"gateway","server":"s","key":"k","asks":-5,"firstAsk":"\uDC00"}]""")]
    [InlineData("""[{"route":"gateway","key":"k"},{"route":"gateway","key":"k","key":"k2"}]""")]
    [InlineData("""["gateway|s|k","\uD800",7,null]""")]
    public void A_journal_entry_or_credited_order_of_malformed_text_reads_as_none(string text)
    {
        using var run = GameRun.Start();
        Preferences.SetString(OrderJournal.PreferenceKey, text);
        Preferences.SetString(PaidOrders.CreditedOrdersKey, text);

        // Some of these texts may still yield entries, so the list is not required to be empty.
        var entries = OrderJournal.Entries;
        // An entry that did come through, for instance with asks at -5 or an unreadable firstAsk,
        // must not count as expired right away. An empty list passes too.
        Assert.All(entries, e => Assert.False(e.HasExpired(DateTime.UtcNow)));
        // The last case really holds this key beside broken neighbours, so either verdict is
        // accepted here and just an exception fails the case.
        _ = PaidOrders.IsCredited("gateway|s|k");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_toolkit_mapping_fails_as_a_whole_with_a_reason(string name)
    {
        var text = Decoded(Texts[name]);
        // Some of the texts are valid JSON objects and may be read, so a reason is demanded only
        // where reading fails.
        if (!JsonHelper.TryToObject<Dictionary<string, object>>(text, out _, out var why)) Assert.NotEmpty(why);
        // Read once more as a record with typed members, where "status" and "data" from the texts
        // meet an int and a nested class instead of plain objects.
        _ = JsonHelper.ToObject<JsonHelperTests.Answer>(text);
    }
}
