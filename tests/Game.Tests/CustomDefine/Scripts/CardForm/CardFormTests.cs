/*
 * Drives the card form through its real widgets and reads back what the player would see, without
 * a launch ever going out. The base class leaves the form hidden after set-up, so tests call Open
 * before they type or click. The form judges its fields as frames are stepped, which is why checks
 * follow a Step or a helper that steps. NoticeStates.Of turns a field's notice into text: "hidden"
 * for none, "R:" for a pass, "W:" plus the message for a failure. The current form and its pack
 * are static on CreditCardUI and shared with whatever opens the form next.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Checkout;

/// <summary>The card form as the player meets it: set-up, the six rows, the per-frame checks, the CVC help.</summary>
public class CardFormTests : CardFormRun
{
    [Fact]
    public void Set_up_hides_the_form_with_six_titled_rows_and_show_opens_it_for_the_pack()
    {
        // These checks come before Open because they read the state that set-up alone leaves
        // behind.
        Assert.False(FormOpen);
        Assert.Same(Form, CreditCardUI.Instance);
        string[] titles = ["Card Number", "Vaild Thru", "CVC", "First Name", "Last Name", "Email"];
        // Listed in the order of Fields, as the titles are; the first and last name share one
        // mode, so only position tells them apart.
        NIFType[] modes = [NIFType.CardNumber, NIFType.CreditDate, NIFType.CVC, NIFType.EnName, NIFType.EnName, NIFType.Email];
        Assert.Equal(titles, Fields.Select(f => f.transform.Find("Title")!.GetComponent<Label>()!.Text));
        Assert.Equal(modes, Fields.Select(f => f.Mode));
        Assert.All(Fields, f => Assert.False(f.InputClearNotice));
        Assert.True(Form.srcContentHeight > 0);
        Assert.False(Form.gob_ClickCVC!.ActiveSelf);
        Assert.False(Form.tf_floatCVC!.SceneObject.ActiveSelf);

        Open();
        Assert.True(FormOpen);
        // The name of the panel that the close button brings back; the closing test below sees
        // that panel active again.
        Assert.Equal("DepositInfoUI", Form.backShowUI);
        Assert.Same(Pack, CreditCardUI.commodity);
        Assert.False(CreditCardUI.IsBrowserMode);
        Assert.False(Form.btn_confirm.Interactable);
    }

    [Fact]
    public void A_second_build_of_the_form_removes_itself_and_the_first_one_keeps_serving()
    {
        var copy = CardFormPanel.Build();
        // The duplicate is looked at only after one frame has run. Typing into the first form
        // afterwards shows that its checks still work, not merely that the instance stayed the
        // same.
        Host.Step();
        Assert.False(copy.IsAlive());
        Assert.Same(Form, CreditCardUI.Instance);
        Open();
        Type(Form.if_firstname, "Ada");
        Assert.Equal("R:", NoticeStates.Of(Form.if_firstname));
        Assert.Empty(Logs.At(LogLevel.Error));
    }

    [Fact]
    public void The_confirm_button_turns_on_only_in_the_frame_in_which_all_six_checks_pass()
    {
        Open();
        (NoticeInputField Field, string Text)[] steps =
        [
            (Form.if_cardnumber, CardDigits), (Form.if_carddate, "0529"), (Form.if_cardcvc, Cvc),
            (Form.if_firstname, "Ada"), (Form.if_lastname, "Lovelace"), (Form.if_email, Email),
        ];
        for (var i = 0; i < steps.Length; i++)
        {
            Type(steps[i].Field, steps[i].Text);
            // One more field passes with each turn: after the CVC (i = 2) the count is 3 and the
            // button is off, and only at i = 5 does it reach 6 and turn on.
            Assert.Equal(i + 1, Form.checkCount);
            Assert.Equal(i == steps.Length - 1, Form.btn_confirm.Interactable);
            Assert.Equal("R:", NoticeStates.Of(steps[i].Field));
        }
        // A space follows each full group of four digits, so sixteen digits end in a trailing
        // space.
        Assert.Equal(CardShown + " ", Form.if_cardnumber.Value);
        Assert.Equal("05/29", Form.if_carddate.Value);

        // Two deletions make the CVC too short: the next frame shows why and the button goes off.
        Type(Form.if_cardcvc, "");
        // The CVC typed is 7391. One deletion leaves 739, which still passes with three digits;
        // the second leaves 73, which does not.
        Host.PressKey(Key.Backspace);
        Assert.True(Form.btn_confirm.Interactable);
        Host.PressKey(Key.Backspace);
        Assert.False(Form.btn_confirm.Interactable);
        Assert.Equal("W:" + NoticeInputField.CvcMessage, NoticeStates.Of(Form.if_cardcvc));

        // Emptied, the field shows nothing but still keeps the button off.
        Host.PressKey(Key.Backspace);
        Host.PressKey(Key.Backspace);
        Assert.Equal("hidden", NoticeStates.Of(Form.if_cardcvc));
        // A hidden notice is not a pass: the empty CVC is missing from the count, leaving five of
        // six.
        Assert.Equal(5, Form.checkCount);
        Assert.False(Form.btn_confirm.Interactable);

        Type(Form.if_cardcvc, "123");
        Assert.True(Form.btn_confirm.Interactable);
    }

    /// <summary>
    /// The row number is an index into Fields. 4111111111111112 differs from the valid number only
    /// in its last digit, so the check digit fails. For dates, 13 is no month, 052 stops after one
    /// year digit, 0526 lies before the run's clock of March 2027, and 052029 passes with a
    /// four-digit year.
    /// </summary>
    [Theory]
    [InlineData(0, "4111111111111112", "W:" + NoticeInputField.CardNumberMessage)]
    [InlineData(0, "4111 11", "W:" + NoticeInputField.CardNumberMessage)]
    [InlineData(1, "13", "W:" + NoticeInputField.CardDateMessage)]
    [InlineData(1, "052", "W:" + NoticeInputField.YearDigitsMessage)]
    [InlineData(1, "0526", "W:" + NoticeInputField.YearMessage)]
    [InlineData(1, "052029", "R:")]
    [InlineData(2, "12", "W:" + NoticeInputField.CvcMessage)]
    [InlineData(2, "123", "R:")]
    [InlineData(3, "Ada", "R:")]
    [InlineData(5, "ada@example", "W:" + NoticeInputField.EmailMessage)]
    public void Each_row_shows_its_verdict_in_the_frame_it_is_typed(int row, string typed, string notice)
    {
        Open();
        Type(Fields[row], typed);
        Assert.Equal(notice, NoticeStates.Of(Fields[row]));
        Assert.All(Fields.Where((_, i) => i != row), f => Assert.Equal("hidden", NoticeStates.Of(f)));
        Assert.False(Form.btn_confirm.Interactable);
    }

    [Fact]
    public void Closing_empties_every_field_and_opening_again_starts_with_the_button_off()
    {
        Open();
        FillValid();
        Assert.True(Form.btn_confirm.Interactable);

        Host.Click(Form.closeBtn);
        Assert.False(FormOpen);
        Assert.All(Fields, f => Assert.Equal("", f.Value));
        Assert.All(Fields, f => Assert.Equal("hidden", NoticeStates.Of(f)));
        Assert.True(DepositInfoUI.Instance.SceneObject.ActiveSelf);
        Assert.Same(Pack, DepositInfoUI.Instance.commodity);

        // Off from the moment it opens, not only from its first check.
        Form.Show(OtherPack);
        // Show is called directly here, since Open would also step a frame and let the field
        // checks run first.
        Assert.False(Form.btn_confirm.Interactable);
        Host.Step();
        Assert.False(Form.btn_confirm.Interactable);
        Assert.All(Fields, f => Assert.Equal("", f.Value));
        Assert.Same(OtherPack, CreditCardUI.commodity);
    }

    [Fact]
    public void Opening_an_open_form_keeps_what_is_typed_and_opening_after_a_close_empties_it()
    {
        Open();
        Type(Form.if_firstname, "Ada");
        Open(OtherPack);
        Assert.Equal("Ada", Form.if_firstname.Value);

        Form.CloseUI();
        // CloseUI hides the form without bringing the deposit panel back, unlike a click on the
        // close button.
        Assert.False(DepositInfoUI.Instance.SceneObject.ActiveSelf);
        Open();
        Assert.Equal("", Form.if_firstname.Value);
    }

    [Fact]
    public void A_field_changed_in_the_frame_of_the_press_keeps_the_launch_from_going_out()
    {
        Open();
        FillValid();
        Assert.True(Form.btn_confirm.Interactable);
        // The click is split into press and release so that the CVC can become invalid between
        // them. No frame runs after the change until the release is in, so the form meets both in
        // the same step.
        var at = Host.ScreenCenterOf((RectTransform)Form.btn_confirm.Transform);
        Host.PointerPress(at);
        Host.Step();
        Form.if_cardcvc.Value = "12";
        Host.PointerRelease(at);
        Host.Step();

        Settle();
        Assert.Empty(Launches);
        Assert.False(Form.btn_confirm.Interactable);
    }

    [Fact]
    public void The_CVC_help_pops_the_bubble_which_hides_itself_and_a_second_press_restarts_it_flat()
    {
        Open();
        var bubble = Form.tf_floatCVC!;
        var help = bubble.Parent!.Find("Title/HelpBtn")!.GetComponent<Button>()!;

        Host.Click(help);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Assert.True(Form.gob_ClickCVC!.ActiveSelf);
        Assert.Equal(new Vector3(1, 0, 1), bubble.LocalScale);
        Host.RunFor(0.35f);
        Assert.Equal(1, bubble.LocalScale.Y, 3);

        Host.Click(help);
        Assert.Equal(0, bubble.LocalScale.Y);
        // This is 2.35 seconds after the second press but 2.7 after the first. A countdown left
        // over from the first press would have hidden the bubble by now, so its being visible
        // proves the restart.
        Host.RunFor(0.35f + 2.0f);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Host.RunFor(0.25f);
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.False(Form.gob_ClickCVC.ActiveSelf);
    }

    [Fact]
    public void A_tap_beside_the_panel_shrinks_the_bubble_at_once()
    {
        Open();
        var bubble = Form.tf_floatCVC!;
        Host.Click(bubble.Parent!.Find("Title/HelpBtn")!.GetComponent<Button>()!);
        Host.RunFor(0.35f);

        var beside = new Vector2(4, 4);
        // Makes sure the point really hits the cover behind the bubble; otherwise the tap would
        // prove nothing about closing it.
        Assert.Same(Form.gob_ClickCVC!.GetComponent<Button>(), Host.Runtime.Ui.SelectableAt(beside));
        Host.Tap(beside);
        Host.Step();
        Assert.True(bubble.IsTweening());
        // The scale has already left 1 after the tap, long before the two-second wait would have
        // ended.
        Assert.NotEqual(1f, bubble.LocalScale.Y);
        Host.RunFor(0.25f);
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.False(Form.gob_ClickCVC.ActiveSelf);
        Assert.True(FormOpen);
    }
}
