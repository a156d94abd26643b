/*
 * Pins down the rules of the checkout parameters: when a page ends the payment, which script a
 * page gets, how scripts are decoded, and how the channel name, order key and currency are
 * derived. Most tests fill a WebViewParams and compare its answer with the row's expected value.
 * The decoding test also starts a GameRun, so that it can read the captured log and check that no
 * script text reaches it.
 */
using System.Text;
using Engine;
using NetWork;

namespace Game.Tests.Checkout;

public class WebViewParamsTests
{
    /// <summary>
    /// Encodes as UTF-8, which the 'ü' in the decoding test relies on.
    /// </summary>
    static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData(new[] { "/return/success" }, "https://pay.example/return/success/7", true)]
    [InlineData(new[] { "/a", "/return/cancel" }, "https://pay.example/return/cancel/7", true)]
    [InlineData(new[] { "/return/success" }, "https://pay.example/pay/7", false)]
    [InlineData(new[] { "/Return/Success" }, "https://pay.example/return/success/7", false)]
    [InlineData(new[] { "/return/success" }, "", false)]
    [InlineData(new string[0], "https://pay.example/return/success/7", false)]
    [InlineData(null, "https://pay.example/return/success/7", false)]
    // An empty entry is in every address: it would end the checkout on its first page.
    [InlineData(new[] { "" }, "https://pay.example/pay/7", false)]
    public void The_end_test_looks_for_any_end_sub_string(string[]? subs, string target, bool ends)
    {
        var p = new WebViewParams { sub_string = subs };
        Assert.Equal(ends, p.CheckChargeEnd(target));
        // The canvas has its own static form of the test, which must give the same answer as the
        // parameters.
        Assert.Equal(ends, WebViewCanvas.CheckChargeEnd(subs, target));
    }

    /// <summary>
    /// The 3ds address holds only /checkout/ and gets "second"; the pay address holds both sub
    /// strings and gets the earlier "first". The file address holds /checkout/pay/ too, but it does
    /// not share the scheme and host of url, so it gets nothing.
    /// </summary>
    [Theory]
    [InlineData("https://pay.example/checkout/pay/7", "first")]
    [InlineData("https://pay.example/checkout/3ds/7", "second")]
    [InlineData("https://pay.example/other", "")]
    [InlineData("file:///checkout/pay/7", "")]
    [InlineData("", "")]
    public void The_page_script_is_the_first_entry_whose_sub_string_the_address_holds(string target, string script)
    {
        var p = new WebViewParams
        {
            url = "https://pay.example/checkout/start",
            javascripts =
            [
                new JavaScript { sub_string = "", script = "never" },
                new JavaScript { sub_string = "/checkout/pay/", script = "first" },
                new JavaScript { sub_string = "/checkout/", script = "second" },
            ],
        };
        Assert.Equal(script, p.CheckEvaluateJavaScript(target));
        // With neither url nor entries the lookup still answers with an empty string.
        Assert.Equal("", new WebViewParams().CheckEvaluateJavaScript(target));
    }

    [Fact]
    public void Scripts_are_decoded_once_and_one_that_is_not_base64_is_emptied_without_being_logged()
    {
        using var run = GameRun.Start();
        var logs = run.Log;
        var p = new WebViewParams
        {
            javascripts =
            [
                new JavaScript { sub_string = "/pay/", script = B64("alert('ü');") },
                new JavaScript { sub_string = "/3ds/", script = "secret-not-base64!" },
                new JavaScript { sub_string = "/none/", script = null },
            ],
        };
        p.DeBase64JS();
        // A repeated call must leave decoded text alone; "alert('ü');" is not base64, so a second
        // decoding would empty it.
        p.DeBase64JS();
        Assert.Equal(["alert('ü');", "", ""], p.javascripts.Select(j => j.script));
        // The warning names the entry by its sub string, which is enough to find the bad script
        // without printing it.
        Assert.Contains(logs.At(LogLevel.Warning), t => t.Contains("\"/3ds/\"", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Texts, t => t.Contains("secret-not-base64", StringComparison.Ordinal));

        // Entries emptied by the decoding still appear, with nothing after script=, so the list
        // keeps its length and order.
        Assert.Equal(
            " <size=36><color=#ff0000ff>sub_string=/pay/</color></size>\nscript=alert('ü');\n" +
            " <size=36><color=#ff0000ff>sub_string=/3ds/</color></size>\nscript=\n" +
            " <size=36><color=#ff0000ff>sub_string=/none/</color></size>\nscript=\n",
            p.JavaScriptsToString());
        Assert.Equal("", new WebViewParams().JavaScriptsToString());
    }

    /// <summary>
    /// A channel that is set wins over the order id. Otherwise the name is the part of the id
    /// before its last underscore: credit_card_7 gives credit_card, _7 gives an empty name, and so
    /// does an id with no underscore.
    /// </summary>
    [Theory]
    [InlineData(null, "paypal_100001", "paypal")]
    [InlineData("cash_app", "paypal_100001", "cash_app")]
    [InlineData(null, "credit_card_7", "credit_card")]
    [InlineData("card", "paypal_100001", "card")]
    [InlineData(null, "cash_app_100001", "cash_app")]
    [InlineData(null, "_7", "")]
    [InlineData(null, "20270101-120000", "")]
    [InlineData(null, null, "")]
    public void The_channel_name_comes_from_the_channel_or_the_order_id(string? channel, string? orderId, string name)
    {
        var p = new WebViewParams { channel = channel, order_id = orderId };
        Assert.Equal(name, p.ChannelName);
        // Read after ChannelName: by then channel holds the name too, even in the rows where it
        // began as null. Rows with an empty name are left out.
        if (name.Length > 0) Assert.Equal(name, p.channel);
    }

    [Fact]
    public void The_order_key_and_currency_follow_the_launching_server()
    {
        // The gateway case leaves isPayCenter at its default and is keyed by order_no; the server
        // case turns it off, has an empty order_no and is keyed by order_id. USD stands in when no
        // currency is given, and a given EUR is kept in both modes.
        var gateway = new WebViewParams { order_no = "SB1", order_id = "app-1" };
        var server = new WebViewParams { order_no = "", order_id = "paypal_1", isPayCenter = false, currency = "EUR" };
        Assert.Equal("SB1", gateway.OrderKey);
        Assert.Equal("paypal_1", server.OrderKey);
        Assert.Equal("USD", gateway.Currency);
        Assert.Equal("EUR", server.Currency);
        Assert.Equal("EUR", new WebViewParams { currency = "EUR" }.Currency);
    }
}
