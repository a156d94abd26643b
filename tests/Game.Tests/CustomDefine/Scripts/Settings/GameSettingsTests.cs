/*
 * Checks how GameSettingsLoader finds, reads and validates the settings file, and what its
 * messages may reveal. Locate picks a path, Load reads a path or a whole lookup, and Parse takes
 * the JSON text directly, with a label in place of the path. They report through a result holding
 * the settings or the errors, plus warnings that don't prevent success. Most tests start from the
 * valid fixture in SettingsFiles and spoil one thing; the table of faults does this through small
 * edit strings that Apply turns into file text.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Game.Tests.Settings;

public class GameSettingsTests
{
    [Fact]
    public void The_repository_default_points_at_the_local_sandbox()
    {
        // With no option, variable or user folder given, only the search from the test's own
        // output folder can find a file.
        var path = GameSettingsLoader.Locate(null, null, null, AppContext.BaseDirectory, out _);
        Assert.NotNull(path);
        Assert.EndsWith(Path.Combine("config", "settings.json"), path);
        var result = GameSettingsLoader.Load(path!);
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.Equal("http://127.0.0.1:5080", result.Settings!.PayCenterUrl);
        // No warnings means the default file has no unknown setting and no key of an unusable
        // size.
        Assert.Empty(result.Warnings);
    }

    [Fact]
    public void A_valid_file_gives_every_setting()
    {
        var s = GameSettingsLoader.Load(SettingsFiles.Write(SettingsFiles.ValidJson())).Settings!;
        Assert.Equal("https://pay.example.com", s.PayCenterUrl);
        Assert.Equal(SettingsFiles.AppKey, s.PayCenterAppKey);
        Assert.Equal(SettingsFiles.AppSecret, s.PayCenterAppSecret);
        Assert.False(s.IsOpenMessageEncrypt);
        Assert.Equal(SettingsFiles.MessageKey, s.MessageEncryptKey);
        Assert.Equal(SettingsFiles.AuthKey, s.AuthKey);
        Assert.Equal("b42", s.BuildCode);
        Assert.True(s.IsPayCenter);
        Assert.Equal("help@example.com", s.ServerEmail);
        Assert.Equal("https://pay.example.com/card/callback", s.CardCallbackUrl);
    }

    [Fact]
    public void Lookup_order_is_option_then_environment_then_user_config_then_repository()
    {
        var root = Path.Combine(Path.GetTempPath(), "vq-lookup-" + Guid.NewGuid().ToString("N"));
        var user = Path.Combine(root, "user");
        var repo = Path.Combine(root, "repo");
        // The start folder lies two levels below repo, so config/settings.json is found only if
        // the search climbs from bin/Debug through its parents.
        var bin = Path.Combine(repo, "bin", "Debug");
        Directory.CreateDirectory(Path.Combine(user, "Vorandelquiste"));
        Directory.CreateDirectory(Path.Combine(repo, "config"));
        Directory.CreateDirectory(bin);
        var userFile = Path.Combine(user, "Vorandelquiste", "settings.json");
        var repoFile = Path.Combine(repo, "config", "settings.json");
        // An empty object would fail validation, but Locate only chooses a path and doesn't judge
        // the content.
        File.WriteAllText(userFile, "{}");
        File.WriteAllText(repoFile, "{}");

        // Neither /x file exists, yet both paths are returned: a path given by option or variable
        // is taken as it is, with no fallback to the next place. GetFullPath keeps the comparison
        // right on Windows, where /x gains a drive letter.
        Assert.Equal(Path.GetFullPath("/x/opt.json"), GameSettingsLoader.Locate("/x/opt.json", "/x/env.json", user, bin, out _));
        Assert.Equal(Path.GetFullPath("/x/env.json"), GameSettingsLoader.Locate(null, "/x/env.json", user, bin, out _));
        // An empty variable counts as unset, so the search moves on to the user's file.
        Assert.Equal(userFile, GameSettingsLoader.Locate(null, "", user, bin, out _));
        // Each deletion removes the current winner, so the next place in the order has to answer.
        File.Delete(userFile);
        Assert.Equal(repoFile, GameSettingsLoader.Locate(null, null, user, bin, out _));
        File.Delete(repoFile);
        // When nothing is found, the result is null and the out text tells where the search
        // looked, including the variable's name.
        Assert.Null(GameSettingsLoader.Locate(null, null, user, bin, out var looked));
        Assert.Contains("VORANDELQUISTE_SETTINGS", looked);
        Assert.Contains(userFile, looked);
    }

    [Theory]
    [InlineData("option", true)]
    [InlineData("variable", true)]
    [InlineData("default", false)]
    public void Only_a_missing_default_file_is_not_the_players_doing(string how, bool named)
    {
        // One empty folder serves as both user folder and start folder, so the default search has
        // nothing to find there.
        var empty = Directory.CreateTempSubdirectory("vq-none-").FullName;
        var missing = Path.Combine(empty, "missing.json");
        var lookup = how switch
        {
            "option" => new SettingsLookup(missing, null, empty, empty),
            "variable" => new SettingsLookup(null, missing, empty, empty),
            _ => new SettingsLookup(null, null, empty, empty),
        };
        var result = GameSettingsLoader.Load(lookup);
        Assert.False(result.Ok);
        // Named tells a path the player gave from a default that just isn't there; both fail, but
        // only the first must yield an error containing the path.
        Assert.Equal(named, result.Named);
        if (named) Assert.Contains(missing, Assert.Single(result.Errors));
    }

    /// <summary>
    /// Each row pairs an edit for Apply with a part of the message it must cause. The prefix picks
    /// the edit: remove drops a setting, set assigns JSON values, big fills a setting with that
    /// many letters, raw replaces text in the serialized file, and text is the whole file. For
    /// size, 65537 is 64 × 1024 + 1, so that value alone is past 64 KB.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "remove:authKey", "setting 'authKey' is missing" },
        { "remove:payCenterUrl", "setting 'payCenterUrl' is missing" },
        { "set:isPayCenter=\"yes\"", "setting 'isPayCenter' must be true or false" },
        { "set:payCenterAppSecret=16", "setting 'payCenterAppSecret' must be a text in quotes" },
        { "set:authKey=\"  \"", "setting 'authKey' is empty" },
        { "set:payCenterUrl=\"http://pay.example.com\"", "setting 'payCenterUrl' must use https unless its host is loopback (it is http to 'pay.example.com')" },
        { "set:payCenterUrl=\"http://10.0.0.5:5080\"", "must use https unless its host is loopback" },
        { "set:payCenterUrl=\"ftp://pay.example.com\"", "setting 'payCenterUrl' must be an absolute http or https address" },
        { "set:payCenterUrl=\"pay.example.com\"", "setting 'payCenterUrl' must be an absolute http or https address" },
        { "set:payCenterUrl=\"https://pay.example.com/?x=1\"", "setting 'payCenterUrl' must not carry a query or fragment" },
        { "set:payCenterUrl=\"https://user:pw@pay.example.com\"", "setting 'payCenterUrl' must not carry a user name or password" },
        { "set:cardCallbackUrl=\"/card\"", "setting 'cardCallbackUrl' must be an absolute http or https address" },
        { "set:serverEmail=\"help@example.com?cc=x@y.z\"", "setting 'serverEmail' must be one e-mail address" },
        { "set:isOpenMessageEncrypt=true;messageEncryptKey=\"\"", "setting 'messageEncryptKey' is empty" },
        { "text:{\"payCenterUrl\": \"https://a.example\",, }", "is not valid JSON (line 1," },
        { "text:[1, 2]", "must hold one JSON object of settings" },
        { "text:", "is not valid JSON" },
        { "text:{\"authKey\":\"a\",\"authKey\":\"b\"}", "setting 'authKey' appears more than once" },
        // The card callback is handed to the gateway: the base address's rule holds for it too.
        { "set:cardCallbackUrl=\"http://pay.example.com/card/callback\"", "setting 'cardCallbackUrl' must use https unless its host is loopback (it is http to 'pay.example.com')" },
        { "set:cardCallbackUrl=\"https://user:pw@pay.example.com/card\"", "setting 'cardCallbackUrl' must not carry a user name or password" },
        { "set:authKey=\"AUTH\\u0000KEY\"", "setting 'authKey' holds a control character" },
        { "set:buildCode=\"b\\n42\"", "setting 'buildCode' holds a control character" },
        { "set:serverEmail=\"help@example.com\\u007f\"", "setting 'serverEmail' holds a control character" },
        { "big:buildCode=65537", "is larger than 64 KB" },
        { "big:unknownPadding=70000", "is larger than 64 KB" },
        // Escapes that make no text: a lone surrogate in a value or as a key.
        { "raw:AUTHKEY-c0ffee-test=>AUTH\\uD800KEY", "setting 'authKey' holds an escape that makes no text" },
        { "raw:help@example.com=>\\uDFAAhelp@example.com", "setting 'serverEmail' holds an escape that makes no text" },
        { "raw:{=>{\"\\uDFAA\":1,", "holds a setting name with an escape that makes no text" },
        { "raw:\"buildCode\"=>\"build\\uDBFFCode\"", "holds a setting name with an escape that makes no text" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_refused_with_a_message_naming_the_file_and_the_setting(string edit, string expected)
    {
        var path = SettingsFiles.Write(Apply(edit));
        var result = GameSettingsLoader.Load(path);
        Assert.False(result.Ok);
        // A refused file gives no settings at all, not the part that was valid.
        Assert.Null(result.Settings);
        // One and the same error must hold both the expected words and the path; finding them in
        // two separate errors is not enough.
        Assert.Contains(result.Errors, e => e.Contains(expected, StringComparison.Ordinal) && e.Contains(path, StringComparison.Ordinal));
    }

    static string Apply(string edit)
    {
        // What follows the prefix is the file as it stands, so "text:" alone gives an empty file.
        if (edit.StartsWith("text:", StringComparison.Ordinal)) return edit["text:".Length..];
        if (edit.StartsWith("raw:", StringComparison.Ordinal))
        {
            // The edit splits at its first "=>", and the left part is replaced once, at its first
            // match in the serialized JSON. Working on the text lets a broken escape reach the
            // file as written. For example, "{" becoming "{" plus a new entry puts that entry
            // first in the object. The left part must occur in the valid file, or the slicing
            // below throws.
            var (from, to) = (edit[4..edit.IndexOf("=>", StringComparison.Ordinal)], edit[(edit.IndexOf("=>", StringComparison.Ordinal) + 2)..]);
            var text = SettingsFiles.ValidJson().ToJsonString();
            var at = text.IndexOf(from, StringComparison.Ordinal);
            return text[..at] + to + text[(at + from.Length)..];
        }
        var json = SettingsFiles.ValidJson();
        if (edit.StartsWith("remove:", StringComparison.Ordinal)) json.Remove(edit["remove:".Length..]);
        else if (edit.StartsWith("big:", StringComparison.Ordinal))
        {
            // "big:buildCode=65537" gives the key buildCode and the length 65537.
            var (key, length) = (edit[4..edit.IndexOf('=')], int.Parse(edit[(edit.IndexOf('=') + 1)..]));
            json[key] = new string('x', length);
        }
        else
            foreach (var assignment in edit["set:".Length..].Split(';'))
            {
                // Only the first "=" separates name from value, so values may contain more of
                // them, as in "?x=1". A ";" always starts another assignment and so can't be part
                // of a value.
                var eq = assignment.IndexOf('=');
                // The value is parsed as JSON, which lets a row choose its type: "yes" in quotes
                // is a text, 16 a number, true a boolean.
                json[assignment[..eq]] = JsonNode.Parse(assignment[(eq + 1)..]);
            }
        return json.ToJsonString();
    }

    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { 0xC3 })]
    public void A_file_that_is_not_UTF8_text_is_refused_rather_than_read_with_a_garbled_value(byte[] odd)
    {
        var text = Encoding.UTF8.GetBytes(SettingsFiles.ValidJson().ToJsonString());
        // The match is case-sensitive, so it finds the value of authKey and not its name. The odd
        // bytes go in front of it, inside the quotes; a decoder that merely substitutes bad bytes
        // would leave valid JSON with an altered key.
        var at = text.AsSpan().IndexOf("AUTHKEY"u8);
        // This call only provides a path; the content is then written as raw bytes, since a string
        // could not carry these sequences through the text writer.
        var path = SettingsFiles.Write("");
        File.WriteAllBytes(path, [.. text[..at], .. odd, .. text[at..]]);

        var result = GameSettingsLoader.Load(path);

        Assert.False(result.Ok);
        Assert.Equal($"Settings file '{path}' is not UTF-8 text.", Assert.Single(result.Errors));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080/", "http://localhost:5080")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080")]
    [InlineData("https://pay.example.com/game/", "https://pay.example.com/game")]
    public void Loopback_may_use_http_and_a_trailing_slash_is_dropped(string url, string expected)
    {
        var json = SettingsFiles.ValidJson();
        json["payCenterUrl"] = url;
        // Parse works on text alone, so these cases need no file.
        var result = GameSettingsLoader.Parse(json.ToJsonString(), "test");
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.Equal(expected, result.Settings!.PayCenterUrl);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var path = Path.Combine(Path.GetTempPath(), "vq-none-" + Guid.NewGuid().ToString("N"), "settings.json");
        var error = Assert.Single(GameSettingsLoader.Load(path).Errors);
        Assert.Equal($"Settings file '{path}' was not found.", error);
    }

    [Fact]
    public void Unknown_keys_and_unusable_key_sizes_are_warnings()
    {
        var json = SettingsFiles.ValidJson();
        // This differs from isPayCenter only in the case of one letter, so it shows that setting
        // names are case-sensitive.
        json["isPaycenter"] = true;
        // At 12 bytes this is none of the accepted sizes, but that only warns: the result stays
        // Ok.
        json["payCenterAppSecret"] = "short-secret";
        var result = GameSettingsLoader.Parse(json.ToJsonString(), "test");
        Assert.True(result.Ok);
        Assert.Contains(result.Warnings, w => w.Contains("unknown setting 'isPaycenter'"));
        Assert.Contains(result.Warnings, w => w.Contains("'payCenterAppSecret' is not 16, 24 or 32 bytes"));
        Assert.DoesNotContain(result.Warnings, w => w.Contains("short-secret"));
    }

    [Fact]
    public void Messages_and_the_text_form_never_show_a_secret()
    {
        // Taking the quotes off leaves AUTHKEY-c0ffee-test as a bare token, so the JSON parser
        // stops at its first letter.
        var text = SettingsFiles.ValidJson().ToJsonString().Replace($"\"{SettingsFiles.AuthKey}\"", SettingsFiles.AuthKey);
        var broken = GameSettingsLoader.Parse(text, "test");
        Assert.False(broken.Ok);
        // Both outlets are checked together: the errors of the broken file and the text form of
        // valid settings.
        var shown = string.Join("\n", broken.Errors) + SettingsFiles.Valid().ToString();
        foreach (var secret in SettingsFiles.Secrets)
        {
            Assert.DoesNotContain(secret, shown);
            // JSON parser messages tend to quote the character they stopped at, here 'A', which
            // would give away the start of the key.
            Assert.DoesNotContain("'" + secret[0] + "'", shown); // not even the token the parser stopped at
        }
        // The space at the end of the expected text proves that the address ends there, with
        // nothing added.
        Assert.Contains("payCenterUrl=https://pay.example.com ", SettingsFiles.Valid().ToString());
    }

    [Fact]
    public void The_text_form_hides_what_an_address_may_carry()
    {
        var json = SettingsFiles.ValidJson();
        // A user name and password are refused in an address; a query may carry a token, and stays hidden.
        json["cardCallbackUrl"] = "https://merchant.example.com/card/done?token=t0k3n";
        // Parsing succeeds here because a query is allowed in cardCallbackUrl, while payCenterUrl
        // is refused with one.
        var shown = GameSettingsLoader.Parse(json.ToJsonString(), "test").Settings!.ToString();
        // The address stays readable up to the question mark and only the query is replaced.
        Assert.Contains("cardCallbackUrl=https://merchant.example.com/card/done?(hidden)", shown);
        Assert.DoesNotContain("t0k3n", shown);
    }
}
