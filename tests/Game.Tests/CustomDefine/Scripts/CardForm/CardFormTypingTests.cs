using Engine;

namespace Game.Tests.Checkout;

/// <summary>Typing into the card form as a player does: what a card can hold, and nothing of it on the clipboard.</summary>
public class CardFormTypingTests : CardFormRun
{
    /// <summary>Keeps every text the game puts on the clipboard.</summary>
    sealed class CapturingClipboard : IClipboard
    {
        public readonly List<string> Written = [];
        public string Text
        {
            get => "clipboard text";
            set => Written.Add(value);
        }
    }

    void CtrlC()
    {
        Host.KeyDown(Key.LeftControl);
        Host.KeyDown(Key.C);
        Host.Step();
        Host.KeyUp(Key.C);
        Host.KeyUp(Key.LeftControl);
        Host.Step();
    }

    [Fact]
    public void The_card_rows_copy_nothing_while_the_other_rows_do()
    {
        var clipboard = new CapturingClipboard();
        Host.Runtime.Device.Clipboard = clipboard;
        Open();
        FillValid();
        foreach (var field in Fields)
        {
            Type(field, "");
            CtrlC();
        }
        Host.Click(Form.closeBtn);

        Assert.Equal(["Ada", "Lovelace", Email], clipboard.Written);
        Assert.DoesNotContain(Logs.Texts, t => t.Contains("4111") || t.Contains(Cvc));
    }

    [Fact]
    public void Rows_refuse_what_no_card_has_and_the_form_stays_off_for_it()
    {
        Open();
        Type(Form.if_cardnumber, "4111111111111111111111111111111111");
        Type(Form.if_cardcvc, "7391739173");
        Type(Form.if_carddate, "05/2029/1");
        Type(Form.if_firstname, "Ada");
        Type(Form.if_lastname, "Lovelace");
        Type(Form.if_email, Email);

        Assert.Equal("4111 1111 1111 1111 111", Form.if_cardnumber.Value);
        Assert.Equal(Cvc, Form.if_cardcvc.Value);
        Assert.Equal("05/2029", Form.if_carddate.Value);
        // Nineteen digits of ones after 4 do not pass the check digit: the number stays red.
        Assert.Equal("W:" + NoticeInputField.CardNumberMessage, NoticeStates.Of(Form.if_cardnumber));
        Assert.False(Form.btn_confirm.Interactable);
    }
}
