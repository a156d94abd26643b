using System.Text.RegularExpressions;
using Sandbox;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>
/// Card data through whole purchases: every log line of the run is captured and searched for the number (as
/// typed and as sent), the CVC and the expiry; only the launch carries them on the wire; the fields are empty
/// once the form is closed.
/// </summary>
public class CardDataTests : CardFormRun
{
    // The CVC on its own: inside a signature, nonce, stamp or order id it sits between other letters or digits.
    static readonly Regex CvcAlone = new(@"(?<![0-9A-Za-z+/\-])" + Cvc + @"(?![0-9A-Za-z+/\-])");
    static readonly Regex ExpiryPart = new(@"(year|month)\W{0,4}(2029|05)\b");

    [Theory]
    [InlineData("webview")]
    [InlineData("complete")]
    [InlineData("browser")]
    [InlineData("wait_form")]
    [InlineData("refused")]
    [InlineData("http 500")]
    [InlineData("dropped once")]
    public void No_card_number_cvc_or_expiry_reaches_the_log_and_closing_empties_the_fields(string flow)
    {
        var launchPath = SandboxPaths.LaunchCreditCard;
        switch (flow)
        {
            case "refused": Sandbox.Script.Enqueue(launchPath, new ScriptedAnswer { GatewayErrorCode = 1006, ErrorText = "declined" }); break;
            case "http 500": Sandbox.Script.Enqueue(launchPath, ScriptedAnswer.Http(500, "boom")); break;
            case "dropped once": Sandbox.Script.Enqueue(launchPath, ScriptedAnswer.Drop()); break;
            case "webview": break;
            default: Sandbox.Script.Enqueue(launchPath, ScriptedAnswer.WithStep(flow)); break;
        }

        Launch();
        Assert.True(Pump(() => Logs.Texts.Any(t => t.Contains("OnConfirm_PayC"))), "the launch was never answered");
        Settle();
        if (flow == "browser")
        {
            Host.SetPaused(true);
            Host.SetPaused(false);
            Settle();
            Assert.Single(Queries);
        }
        // A checkout page left open covers the form: the player closes it first, with its own button.
        if (CheckoutOpen) { Host.Click(CheckoutCloseButton); Settle(); }
        if (FormOpen) Host.Click(Form.closeBtn);

        Assert.False(FormOpen);
        Assert.All(Fields, f => Assert.Equal("", f.Value));
        Assert.All(Fields, f => Assert.Equal("", f.inputField.Text));

        Assert.NotEmpty(Logs.Entries);
        foreach (var text in Logs.Texts)
        {
            Assert.DoesNotContain(CardDigits, text);
            Assert.DoesNotContain(CardShown, text);
            Assert.DoesNotContain("05/29", text);
            Assert.DoesNotMatch(CvcAlone, text);
            Assert.DoesNotMatch(ExpiryPart, text);
        }

        var launches = Sandbox.Recorder.All.Where(r => r.Path == launchPath).ToList();
        Assert.NotEmpty(launches);
        Assert.All(launches, r => Assert.Equal(CardDigits, r.Field("card_number")));
        foreach (var other in Sandbox.Recorder.All.Where(r => r.Path != launchPath))
        {
            Assert.DoesNotContain(other.Fields, f => f.Value.Contains(CardDigits) || CvcAlone.IsMatch(f.Value));
            Assert.DoesNotContain(CardDigits, other.QueryString);
        }
    }
}
