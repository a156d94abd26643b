/*
 * Drives the fields through InputFieldFixture on a headless host. Snapshot gathers field values,
 * caret positions, check results and number conversions as strings, and the culture test compares
 * them between the invariant and the named culture and with a literal list. The log test plays a
 * whole card form, with typing, correction, reopening and pasting, and then searches the captured
 * log for pieces of the number and code.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.Common;

/// <summary>The card form's fields read the same under every locale and keep what is typed into them out of the log.</summary>
public class InputFieldSafetyTests
{
    /// <summary>
    /// Each call builds its own fixture, so no field state passes from one culture to the other.
    /// The order of the Add calls must match the literal list in the test.
    /// </summary>
    static string[] Snapshot()
    {
        var ui = new InputFieldFixture();
        var results = new List<string>();
        string Run(NIFType mode, string script)
        {
            var f = ui.Field(mode);
            ui.Run(f, script);
            // The caret is part of the result because regrouping the digits has to move it.
            return f.Value + "@" + f.inputField.CaretPosition.ToString(CultureInfo.InvariantCulture);
        }

        // The digit typed at position 4 becomes the first of the second group, so the caret passes
        // the space and the digit and ends at 6. The sixteenth digit also completes a group, hence
        // the trailing space.
        results.Add(Run(NIFType.CardNumber, "type:411111111111111|caret:4|type:1"));
        // The slash typed in front is not kept; the field places its own after the month, giving
        // 12/30.
        results.Add(Run(NIFType.CreditDate, "type:1|key:Home|type:/|key:End|type:230"));
        // The dotted capital and the dotless small i are dropped, and the three ASCII letters
        // become "iii". The invite code below drops them too but turns its letters to upper case.
        results.Add(Run(NIFType.Email, "type:IiİıI@EXAMPLE.COM"));
        results.Add(Run(NIFType.InviteCode, "paste:iıİi12"));

        var date = ui.Field(NIFType.CreditDate);
        // The fixture's clock stands in 2030, so 12/30 passes with a short or a full year, 12/29
        // is refused for its year and 13/30 for its month.
        foreach (var text in new[] { "12/30", "12/2030", "12/29", "13/30" })
        {
            date.ValueNoNotify = text;
            results.Add(date.CheckDateLen7(true) + " " + InputFieldFixture.NoticeState(date));
        }
        var cash = ui.Field(NIFType.CashNoMark);
        cash.ValueNoNotify = "12.5";
        results.Add(cash.CheckCashNoMark(12.5) + " " + cash.CheckCashNoMark(12.6));
        results.Add(CultureConverter.ToDouble("12.5").ToString("R", CultureInfo.InvariantCulture));
        // The comma separates thousands, giving 1234.5; a culture with a decimal comma would read
        // it differently.
        results.Add(CultureConverter.ToSingle("1,234.5").ToString("R", CultureInfo.InvariantCulture));
        results.Add(CultureConverter.ToDouble((object)"-0.25").ToString("R", CultureInfo.InvariantCulture));
        return [.. results];
    }

    [Theory]
    [InlineData("de-DE")] // decimal comma
    [InlineData("sv-SE")] // a minus sign that is not "-"
    [InlineData("tr-TR")] // dotted and dotless i
    [InlineData("th-TH")] // Buddhist calendar years
    public void Results_match_the_invariant_culture(string culture)
    {
        string[] expected, actual;
        using (new CultureScope("")) expected = Snapshot();
        using (new CultureScope(culture)) actual = Snapshot();
        Assert.Equal(expected, actual);
        // Equality between cultures would also hold if both were wrong alike, so the values are
        // spelled out too.
        Assert.Equal(
        [
            "4111 1111 1111 1111 @6",
            "12/30@5",
            "iii@example.com@15",
            "II12@4",
            "True R:", "True R:", "False W:Please enter the correct year", "False W:Please enter the correct credit card date",
            "True False",
            "12.5", "1234.5", "-0.25",
        ], actual);
    }

    [Fact]
    public void Typed_card_numbers_and_security_codes_never_reach_the_log()
    {
        var ui = new InputFieldFixture();
        var log = LogCapture.Attach();
        NoticeInputField Row(string child, string title, NIFType mode)
        {
            var f = new NoticeInputField(ui.RowObject(child).Transform, title, mode) { InputClearNotice = false };
            return f;
        }
        var number = Row("InputField_Number", "Card Number", NIFType.CardNumber);
        var date = Row("InputField_Date", "Vaild Thru", NIFType.CreditDate);
        var cvc = Row("InputField_CVC", "CVC", NIFType.CVC);
        var first = Row("InputField_First", "First Name", NIFType.EnName);
        var last = Row("InputField_Last", "Last Name", NIFType.EnName);
        var email = Row("InputField_Email", "Email", NIFType.Email);
        var checks = new (NoticeInputField Field, Func<bool, bool> Check)[]
        {
            (number, number.CheckCardNumber), (date, date.CheckDateLen7), (cvc, cvc.CheckCVC),
            (first, first.CheckFirstName), (last, last.CheckLastName), (email, email.CheckEmail),
        };
        // The card form's per-frame pass: an empty field hides its notice, the others are checked.
        int Frame()
        {
            // The step lets the host handle pending input before the fields are read. The return
            // value counts passed checks, and an empty field is not counted.
            ui.Host.Step();
            var passed = 0;
            foreach (var (field, check) in checks)
            {
                if (field.Value.Length == 0) field.noticePanel?.Clear();
                else if (check(true)) passed++;
            }
            return passed;
        }

        Log.Info("card form opened");
        // A frame after each digit sends every unfinished number through the checks, so a failing
        // check that logs its input would be caught. The last digit breaks the checksum and is
        // corrected below.
        foreach (var c in "4111111111111112")
        {
            ui.Host.Type(number.inputField, c.ToString());
            Frame();
        }
        ui.Host.PressKey(Key.Backspace);
        ui.Host.Type(number.inputField, "1");
        ui.Host.Type(date.inputField, "1230");
        ui.Host.Type(cvc.inputField, "73");
        Frame();
        ui.Host.Type(cvc.inputField, "7");
        ui.Host.Type(first.inputField, "Ann");
        ui.Host.Type(last.inputField, "Lee");
        ui.Host.Type(email.inputField, "ann@example.com");
        ui.Host.PressKey(Key.Enter);
        // All six fields must be valid at once, which proves that the checks really ran on the
        // full data.
        Assert.Equal(6, Frame());

        // Opened again: emptied, then pasted.
        foreach (var (field, _) in checks) field.Value = "";
        Frame();
        ui.Host.Paste(number.inputField, "4111 1111 1111 1111");
        // Four digits that start with the same three, so the search for "737" covers the typed and
        // the pasted code.
        ui.Host.Paste(cvc.inputField, "7374");
        Frame();

        // Shows that the capture works; without it the searches below would also pass on an empty
        // log.
        Assert.Contains("card form opened", log.Texts);
        // The number is sought both by its first group and by a grouped middle piece, so a line
        // that holds only part of it is found as well.
        Assert.DoesNotContain(log.Texts, t => t.Contains("4111") || t.Contains("1111 1111") || t.Contains("737"));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
