/*
 * Checks how the checkout parameters recognise an end page, which script they hand to a page, and
 * what they write to the editor text and the log. Each test builds its own WebViewParams, so no
 * case depends on another. The tests that inspect log lines start a GameRun first, because its
 * capture is where those lines are read from. Scripts go in as base64 for the decoding test and as
 * plain text for the others, which skip decoding.
 */
using System.Text;
using Engine;
using NetWork;

namespace Game.Tests.Checkout;

/// <summary>More cases of the checkout parameters: the static end test, page scripts, the editor text and the log.</summary>
public class WebViewParamsScriptAndEndTests
{
    /// <summary>
    /// Goes through UTF-8, so a decoder using another encoding would garble the 'é' in the decoding
    /// test.
    /// </summary>
    static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Keeps the entries in the order given, which matters because the lookup takes the first
    /// match. The url stays unset, so a test of the lookup has to set it itself.
    /// </summary>
    static WebViewParams WithScripts(params (string? Sub, string? Script)[] entries) => new()
    {
        javascripts = entries.Select(e => new JavaScript { sub_string = e.Sub, script = e.Script }).ToArray(),
    };

    public static TheoryData<string[]?, string?, bool> Ends => new()
    {
        { ["/return/success", "/return/cancel"], "https://pay.example.com/return/cancel/7", true },
        { ["/return/success"], "https://pay.example.com/pay/7", false },
        // Ordinal and case-sensitive.
        { ["/Return/Success"], "https://pay.example.com/return/success", false },
        { ["/return/success"], "", false },
        { ["/return/success"], null, false },
        { [], "https://pay.example.com/return/success", false },
        { null, "https://pay.example.com/return/success", false },
        // An empty end would end every checkout on its first page.
        { ["", null!], "https://pay.example.com/pay/7", false },
        { ["", "/pay/"], "https://pay.example.com/pay/7", true },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_checkout_ends_when_the_address_contains_an_end_sub_string(string[]? subs, string? address, bool ends)
    {
        // The instance method and the static one must agree on every row, so a change to one has
        // to reach the other.
        Assert.Equal(ends, new WebViewParams { sub_string = subs }.CheckChargeEnd(address));
        Assert.Equal(ends, WebViewParams.CheckChargeEnd(subs, address));
    }

    [Fact]
    public void Scripts_are_decoded_once_and_one_that_is_not_base64_is_dropped_without_logging_any_script()
    {
        using var run = GameRun.Start();
        var log = run.Log;
        var p = WithScripts(("/pay/", B64("function all(){document.title='é';}")), ("/bad/", "not base64!"), ("/none/", null));
        p.DeBase64JS();
        // The second call must change nothing: the decoded text holds brackets, which are not
        // base64, so decoding it again would empty the script.
        p.DeBase64JS();

        Assert.Equal("function all(){document.title='é';}", p.javascripts![0].script);
        Assert.Equal("", p.javascripts[1].script);
        Assert.Equal("", p.javascripts[2].script);
        Assert.Contains(log.At(LogLevel.Warning), t => t.Contains("\"/bad/\""));
        // Looks through every level, for the decoded text as well as the raw one; the warning may
        // name the entry only by its sub string.
        Assert.DoesNotContain(log.Texts, t => t.Contains("function all") || t.Contains("not base64!"));
    }

    const string Checkout = "https://pay.example.com/checkout/7";

    /// <summary>
    /// The second row matches because host names ignore case and 443 is the default https port.
    /// Several refused rows do hold /pay/ or /3ds/ somewhere in the address, so the sub string
    /// alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(Checkout, "https://pay.example.com/pay/7?x=1", "first")]
    [InlineData(Checkout, "https://PAY.example.com:443/3ds/step", "third")]
    [InlineData("http://127.0.0.1:5080/checkout", "http://127.0.0.1:5080/3ds/step", "third")]
    [InlineData(Checkout, "https://pay.example.com/other", "")]
    // Only the checkout's own pages: same scheme, host and port as the address the server gave.
    [InlineData(Checkout, "https://evil.example/phish?token=/pay/", "")]
    [InlineData(Checkout, "https://pay.example.com.evil.example/pay/7", "")]
    [InlineData(Checkout, "http://pay.example.com/pay/7", "")]
    [InlineData(Checkout, "https://pay.example.com:8443/pay/7", "")]
    [InlineData("http://127.0.0.1:5080/checkout", "http://evil.localhost:5080/phish?token=/3ds/", "")]
    [InlineData("http://127.0.0.1:5080/checkout", "http://127.0.0.1:5081/3ds/step", "")]
    [InlineData(null, "https://pay.example.com/pay/7", "")]
    [InlineData(Checkout, "about:blank#/pay/", "")]
    [InlineData(Checkout, "data:text/html,/pay/", "")]
    [InlineData(Checkout, "", "")]
    public void The_script_of_the_first_matching_entry_goes_only_into_the_checkouts_own_pages(string? checkout, string address, string script)
    {
        // The order is the point: /pay/7 also fits the first row, yet the earlier /pay/ wins. If
        // the empty sub string counted as a match, "any" would win every row.
        var p = WithScripts(("", "any"), ("/pay/", "first"), ("/pay/7", "second"), ("/3ds/", "third"), (null, "nothing"));
        p.url = checkout;
        Assert.Equal(script, p.CheckEvaluateJavaScript(address));
        // Without any entries the answer is an empty string, not null.
        Assert.Equal("", new WebViewParams { url = checkout }.CheckEvaluateJavaScript(address));
    }

    [Fact]
    public void The_editor_text_lists_every_entry_in_order()
    {
        var p = WithScripts(("/pay/", "a();"), ("/3ds/", "b();"));
        Assert.Equal(" <size=36><color=#ff0000ff>sub_string=/pay/</color></size>\nscript=a();\n <size=36><color=#ff0000ff>sub_string=/3ds/</color></size>\nscript=b();\n",
            p.JavaScriptsToString());
        Assert.Equal("", new WebViewParams().JavaScriptsToString());
    }

    [Fact]
    public void The_end_sub_strings_are_logged_each_followed_by_a_blank()
    {
        using var run = GameRun.Start();
        var log = run.Log;
        new WebViewParams { sub_string = ["/a", "/b"] }.PrintSubStrings();
        // The single line keeps its trailing blank, and Assert.Single also fails if anything else
        // was logged since the run started.
        Assert.Equal("sub_string:/a /b ", Assert.Single(log.Texts));
    }
}
