/*
 * Drives single text rows through short scripts and compares the text, caret and notice they end
 * with. A test takes a row from the fixture, runs a script on it with Run, then reads the row's
 * value, its widget's caret and NoticeState. The verdict tests put the text in quietly instead, so
 * that a check sees exactly what the case states. Layout depends on the length remembered from the
 * change before, so the order of steps in a script is part of each case. Year cases hang on the
 * fixture's clock, which the last test moves before it builds its row.
 */
using Engine;

namespace Game.Tests.Common;

/// <summary>
/// A script is a list of steps joined by '|', each a verb, a colon and an argument. "type" enters
/// its characters one after another, so "type:98" must end like "type:9|type:8", while "paste"
/// inserts its text as one change. "caret" counts positions in the laid-out text, spaces and
/// slashes included. Since '|' splits steps, it cannot be part of the text a case enters.
/// </summary>
public class InputFieldTests
{
    /// <summary>
    /// xUnit builds a new instance of this class for each case, so rows and clock settings made
    /// through this fixture are not carried from one case to the next.
    /// </summary>
    readonly InputFieldFixture ui = new();

    // ---- layout while typing ----

    [Theory]
    [InlineData("type:1234", "1234 ", 5)]
    [InlineData("type:1|type:2|type:3|type:4", "1234 ", 5)]
    [InlineData("type:12345", "1234 5", 6)]
    [InlineData("type:4111111111111111", "4111 1111 1111 1111 ", 20)]
    [InlineData("paste:4111111111111111", "4111 1111 1111 1111 ", 20)]
    [InlineData("paste:4111 1111 1111 1111", "4111 1111 1111 1111 ", 20)]
    [InlineData("type:1234 5678", "1234 5678 ", 10)]
    [InlineData("type:12ab-/.34", "1234 ", 5)]
    // deleting never regroups; the next growth does
    [InlineData("type:1234|key:Backspace", "1234", 4)]
    [InlineData("type:1234|key:Backspace|type:5", "1234 5", 6)]
    [InlineData("type:12345678|caret:2|key:Backspace", "134 5678 ", 1)]
    [InlineData("type:12345678|caret:2|key:Backspace|type:2", "1234 5678 ", 2)]
    // the caret stands after as many digits as stood before it, past the space of a block it completes
    [InlineData("type:123456|caret:2|type: ", "1234 56", 2)]
    [InlineData("type:12345678|caret:2|type:9", "1293 4567 8", 3)]
    [InlineData("type:1234|key:Home|type: ", "1234 ", 0)]
    [InlineData("quiet:1 2 3 4 5|caret:0|type:6", "6123 45", 1)]
    [InlineData("type:12345678|caret:4|type:9|type:8", "1234 9856 78", 7)]
    [InlineData("type:12345678|caret:4|type:98", "1234 9856 78", 7)]
    [InlineData("type:12345678|caret:4|paste:98", "1234 9856 78", 7)]
    [InlineData("type:12345678|caret:9|type:0", "1234 5678 0", 11)]
    [InlineData("type:1234567|caret:3|type:9", "1239 4567 ", 5)]
    // emptying the text keeps the remembered length: a paste no longer than it stays as pasted
    [InlineData("set:4111 1111 1111 1111 |set:|paste:4111111111111111", "4111111111111111", 16)]
    [InlineData("set:4111 1111 1111 1111 |set:|paste:4111111111111111|type:1", "4111 1111 1111 1111 1", 21)]
    public void Card_numbers_are_laid_out_in_blocks_of_four(string script, string text, int caret)
    {
        // The caret is restored by counting digits, not characters. In
        // "type:12345678|caret:2|type:9" three digits stand before the caret after the 9, so it
        // lands at 3 in "1293 4567 8". In "type:1234567|caret:3|type:9" the 9 is the fourth digit
        // and completes a block, so the caret goes past the space to 5 in "1239 4567 ".
        var field = ui.Field(NIFType.CardNumber);
        ui.Run(field, script);
        // Grouping runs when the text grows beyond the remembered length. In the case that sets 20
        // characters, empties the row and pastes 16 digits, 16 is not above 20, so the paste stays
        // ungrouped; typing one more digit makes 17 against a remembered 16, and the whole number
        // is grouped.
        Assert.Equal(text, field.Value);
        Assert.Equal(caret, field.inputField.CaretPosition);
        // The card number handed on is the digits without the layout's spaces, also when the text
        // ends in a space or was left ungrouped.
        Assert.Equal(text.Replace(" ", ""), field.ToCardNumber);
        // No script may leave anything behind in temp_value, whatever mix of typing, pasting and
        // deleting it used.
        Assert.Equal("", field.temp_value);
    }

    /// <summary>
    /// A first digit above 1 can only be a whole month, so "5" becomes "05/" at once, while "1"
    /// waits because 10 to 12 are still possible. With "13" the 3 is dropped and "1" stays. "00"
    /// gets its slash here; the month is refused later, by the date check. "type:52029" runs
    /// through "05/" and then takes the four year digits, giving "05/2029".
    /// </summary>
    [Theory]
    [InlineData("type:5", "05/", 3)]
    [InlineData("paste:5", "05/", 3)]
    [InlineData("set:5", "05/", 3)]
    [InlineData("type:1", "1", 1)]
    [InlineData("type:12", "12/", 3)]
    [InlineData("type:1|paste:2", "12/", 3)]
    [InlineData("type:00", "00/", 3)]
    [InlineData("type:13", "1", 1)]
    [InlineData("type:0/", "0", 1)]
    [InlineData("type:1/", "01/", 3)]
    [InlineData("type:/", "", 0)]
    [InlineData("type:123", "12/3", 4)]
    [InlineData("type:12|key:Backspace|type:3", "12/3", 4)]
    [InlineData("type:0529", "05/29", 5)]
    [InlineData("type:52029", "05/2029", 7)]
    [InlineData("type:1a2", "12/", 3)]
    [InlineData("type:0|key:Home|type:1", "10/", 3)]
    // a slash put in front of the month's digit is dropped, the digit kept
    [InlineData("type:1|key:Home|type:/", "1", 1)]
    // a paste of two digits is not one typed after one digit, so no slash follows it
    [InlineData("paste:12", "12", 2)]
    [InlineData("paste:12/29", "12/29", 5)]
    [InlineData("paste:1229", "1229", 4)]
    [InlineData("type:123|set:|type:13", "1", 1)]
    // a slash typed where the one that came by itself stands is dropped
    [InlineData("type:12/30", "12/30", 5)]
    [InlineData("type:0|type:5|type:/|type:2|type:9", "05/29", 5)]
    [InlineData("type:05|key:Left|type:/", "05/", 2)]
    [InlineData("type:05|paste:/29", "05/29", 5)]
    [InlineData("type:12/30|type:/", "12/30", 5)] // no slash after a complete date
    [InlineData("type:03/27/", "03/27", 5)]
    [InlineData("type:05/2029/", "05/2029", 7)]
    [InlineData("type:12/3|caret:4|type:/", "12/3", 4)]
    [InlineData("type:12/30|caret:3|key:Backspace|key:End|type:/", "1230", 4)] // a slash goes where a month ends
    [InlineData("type:12/30|caret:3|key:Backspace|type:/", "12/30", 3)]
    public void Expiry_dates_get_their_slash_while_typing(string script, string text, int caret)
    {
        // The credit date mode is what switches the slash layout on. Deleting does not put a slash
        // back: "12/" less its slash is "12", and the next growth, a typed 3, gives "12/3".
        var field = ui.Field(NIFType.CreditDate);
        ui.Run(field, script);
        Assert.Equal(text, field.Value);
        // The caret is compared as well because an inserted zero or slash shifts it. Typing "1/"
        // yields "01/" with the caret at 3, behind both added positions, so the next digit starts
        // the year.
        Assert.Equal(caret, field.inputField.CaretPosition);
    }

    // ---- character filters ----

    const string Sample = "aZ9 .$@-_+/É٣๓"; // with an accented letter, an Arabic-Indic and a Thai digit

    /// <summary>
    /// The sample puts every filter through the same characters. Email also lowers case ("Z" comes
    /// out as "z") and InviteCode raises it ("a" comes out as "A"). The digit filters take ASCII
    /// digits, so the Arabic-Indic and Thai ones fall out. The cash filters look at the text so
    /// far: in "1.2.3$4$" the first point and first dollar sign stay and the later ones go, which
    /// leaves "1.23$4".
    /// </summary>
    [Theory]
    [InlineData(NIFType.Null, Sample, Sample)]
    [InlineData(NIFType.Email, Sample, "az9.@-_")]
    [InlineData(NIFType.EnName, Sample, "aZ")]
    [InlineData(NIFType.CVC, Sample, "9")]
    [InlineData(NIFType.Cash, Sample, "9.$")]
    [InlineData(NIFType.Cash, "1.2.3$4$", "1.23$4")]
    [InlineData(NIFType.CashNoMark, Sample, "9.")]
    [InlineData(NIFType.CashNoMark, "1.2.3$4", "1.234")]
    [InlineData(NIFType.MMDDYYYY, Sample, Sample)]
    [InlineData(NIFType.Numbers, Sample, "9")]
    [InlineData(NIFType.InviteCode, Sample, "AZ9")]
    [InlineData(NIFType.PhoneNumber, Sample, "9+")]
    [InlineData(NIFType.Password, Sample, Sample)]
    [InlineData(NIFType.ZipCode, Sample, "aZ9")]
    [InlineData(NIFType.ZipCodeUS, Sample, "9")]
    [InlineData(NIFType.ZipCodeUS, "12a345678", "12345")]
    [InlineData(NIFType.CountryCode, Sample, "aZ")]
    [InlineData(NIFType.State, Sample, "aZ ")]
    [InlineData(NIFType.City, Sample, "aZ ")]
    public void Each_mode_lets_through_only_its_characters_typed_or_pasted(NIFType mode, string input, string expected)
    {
        // Two separate rows are used because typing filters against a text that grows by one
        // character, while a paste arrives at once. Both routes have to end in the same text, or a
        // paste could bring in what typing refuses.
        var typed = ui.Field(mode);
        ui.Run(typed, "type:" + input);
        var pasted = ui.Field(mode);
        ui.Run(pasted, "paste:" + input);
        Assert.Equal(expected, typed.Value);
        Assert.Equal(expected, pasted.Value);
    }

    /// <summary>
    /// Thirty-four digits, well beyond the nineteen a card number may have, so the cut shows
    /// whichever way the text comes in.
    /// </summary>
    const string TooLong = "1234567890123456789012345678901234";

    /// <summary>
    /// The limit counts digits, not characters: nineteen digits with four spaces make the 23
    /// characters of "1234 5678 9012 3456 789". A paste therefore has to lose its separators before
    /// it is cut, or a number pasted with blanks between its digits would lose its end. CVC stops
    /// at 4 characters and the date at 7, as in "05/2029". The name row takes all 26 letters, so
    /// the nineteen is not a general limit.
    /// </summary>
    [Theory]
    [InlineData(NIFType.CardNumber, "type:" + TooLong, "1234 5678 9012 3456 789")]
    [InlineData(NIFType.CardNumber, "paste:" + TooLong, "1234 5678 9012 3456 789")]
    [InlineData(NIFType.CardNumber, "paste:4111 1111 1111 1111 111 1", "4111 1111 1111 1111 111")]
    [InlineData(NIFType.CardNumber, "type:1234|type:     5", "1234 5")]
    // Whatever separates the digits of a pasted number, every digit up to the nineteenth is kept.
    [InlineData(NIFType.CardNumber, "paste:4 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1", "4111 1111 1111 1111 ")]
    [InlineData(NIFType.CardNumber, "paste:4  1  1  1  1  1  1  1  1  1  1  1  1  1  1  1  1  1  1  1", "4111 1111 1111 1111 111")]
    [InlineData(NIFType.CardNumber, "paste:4111-1111-1111-1111", "4111 1111 1111 1111 ")]
    [InlineData(NIFType.CardNumber, "paste:4111.1111.1111.1111.111", "4111 1111 1111 1111 111")]
    [InlineData(NIFType.CardNumber, "paste:4111\t1111\t1111\t1111", "4111 1111 1111 1111 ")]
    [InlineData(NIFType.CardNumber, "paste:4111\u00A01111\u00A01111\u00A01111", "4111 1111 1111 1111 ")]
    [InlineData(NIFType.CardNumber, "paste: 4 - 1 - 1 - 1 - 1 . 1 . 1 . 1 \t 1 1 1 1 \u00A0 1 1 1 1 ", "4111 1111 1111 1111 ")]
    [InlineData(NIFType.CardNumber, "type:4111|paste: 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1", "4111 1111 1111 1111 111")]
    [InlineData(NIFType.CVC, "type:1234567890", "1234")]
    [InlineData(NIFType.CreditDate, "type:0520291", "05/2029")]
    [InlineData(NIFType.EnName, "type:" + "Abcdefghijklmnopqrstuvwxyz", "Abcdefghijklmnopqrstuvwxyz")]
    public void Card_rows_hold_no_more_than_a_card_has(NIFType mode, string script, string text)
    {
        var field = ui.Field(mode);
        ui.Run(field, script);
        Assert.Equal(text, field.Value);
    }

    /// <summary>
    /// Guards the size of the text in between, not just the result. The separators of a paste may
    /// not be put into the row in full and tidied afterwards, since each change is passed to the
    /// listeners.
    /// </summary>
    [Fact]
    public void A_pasted_number_in_a_sea_of_blanks_never_makes_a_long_text()
    {
        var field = ui.Field(NIFType.CardNumber);
        var longest = 0;
        // The listener sees each text the row announces, including one announced before
        // regrouping, which the final value would no longer show.
        field.inputField.OnValueChanged.AddListener(t => longest = Math.Max(longest, t.Length));
        // Seventeen runs of 2,000 blanks surround and separate the sixteen digits, so the paste is
        // 34,016 characters long. The final text has 20, and the bound below works out at 2 * 19 +
        // 1 = 39.
        var blanks = new string(' ', 2_000);
        ui.Run(field, "paste:" + blanks + string.Join(blanks, "4111111111111111".ToCharArray()) + blanks);
        Assert.Equal("4111 1111 1111 1111 ", field.Value);
        // Nineteen digits with a blank on each side of each at most, before the regrouping.
        Assert.InRange(longest, 20, 2 * NoticeInputField.CardNumberDigits + 1);
    }

    /// <summary>
    /// Filters act on what the player enters, not on what code assigns. A caller that sets Value
    /// must therefore bring text that already suits the mode.
    /// </summary>
    [Fact]
    public void Sets_bypass_the_filter_and_the_modes_reach_the_widget()
    {
        var email = ui.Field(NIFType.Email);
        // Upper case and spaces would both be changed or dropped if this text were typed into an
        // e-mail row.
        email.Value = "Not An Address";
        Assert.Equal("Not An Address", email.Value);

        var zip = ui.Field(NIFType.ZipCodeUS);
        // The US zip row filters through the widget's own integer content type and a limit of 5,
        // so it needs no CharacterFilter; the null below is expected.
        Assert.Equal(ContentType.IntegerNumber, zip.inputField.ContentType);
        Assert.Equal(5, zip.LimitLength);
        Assert.Null(zip.inputField.CharacterFilter);
        Assert.Null(ui.Field(NIFType.Password).inputField.CharacterFilter);
    }

    // ---- checks ----

    static bool RunCheck(NoticeInputField f, string check, bool showR) => check switch
    {
        "CardNumber" => f.CheckCardNumber(showR),
        "DateLen7" => f.CheckDateLen7(showR),
        "CVC" => f.CheckCVC(showR),
        "FirstName" => f.CheckFirstName(showR),
        "LastName" => f.CheckLastName(showR),
        "Email" => f.CheckEmail(showR),
        "DateLen5" => f.CheckDateLen5(showR),
        "Password" => f.CheckPassword(showR),
        "Country" => f.CheckCountry(),
        "CountryCode" => f.CheckCountryCode(),
        "Cash" => f.CheckCash(1000),
        "CashNoMark" => f.CheckCashNoMark(5),
        "Province" => f.CheckProvince(),
        "City" => f.CheckCity(),
        "Address" => f.CheckAddress(),
        "ZipCode" => f.CheckZipCode(),
        "ZipCodeUS" => f.CheckZipCodeUS(),
        "Birthday" => f.CheckBirthday(),
        "InviteCode" => f.CheckInviteCode(),
        "PhoneNumber" => f.CheckPhoneNumber(),
        "Default" => f.CheckDefault(),
        _ => throw new ArgumentException(check),
    };

    /// <summary>
    /// The checks that take showR and put up the right marker on a pass. The rest hide the notice
    /// when they pass, so a new check with a right marker has to be added here as well as to
    /// RunCheck.
    /// </summary>
    static readonly HashSet<string> WithRightMarker = ["CardNumber", "DateLen7", "CVC", "FirstName", "LastName", "Email", "DateLen5", "Password"];

    /// <summary>
    /// Shared by the cases for a wrong shape and for a month outside 01 to 12; a well-formed date
    /// with an unacceptable year gets the other message.
    /// </summary>
    const string Date = "Please enter the correct credit card date";
    const string Year = "Please enter the correct year";

    /// <summary>This year is 2030 (the fixture's clock). An empty message means the check passes.</summary>
    [Theory]
    [InlineData("CardNumber", "4111 1111 1111 1111 ", "")]
    [InlineData("CardNumber", "4111111111111111", "")]
    [InlineData("CardNumber", "4007000000027", "Please enter the correct credit card number")] // Luhn-valid, too short
    [InlineData("CardNumber", "4111 1111 1111 1112", "Please enter the correct credit card number")]
    [InlineData("CardNumber", "", "Please enter the correct credit card number")]
    [InlineData("DateLen7", "12/", Date)]
    [InlineData("DateLen7", "1230", Date)]
    [InlineData("DateLen7", "12/3", "Please enter 2 or 4 digit year")]
    [InlineData("DateLen7", "12/303", "Please enter 2 or 4 digit year")]
    [InlineData("DateLen7", "12/30", "")]
    [InlineData("DateLen7", "01/2030", "")]
    [InlineData("DateLen7", "12/99", "")]
    [InlineData("DateLen7", "12/2099", "")]
    [InlineData("DateLen7", "12/29", Year)]
    [InlineData("DateLen7", "12/2029", Year)]
    [InlineData("DateLen7", "12/2100", Year)]
    [InlineData("DateLen7", "1234/", Year)]
    [InlineData("DateLen7", "12/0030", "")] // a year below 100 is in the 2000s, however many digits it has
    [InlineData("DateLen7", "12/0029", Year)]
    [InlineData("DateLen7", "12/ab", Year)]
    [InlineData("DateLen7", "13/30", Date)] // months run from 01 to 12
    [InlineData("DateLen7", "00/30", Date)]
    [InlineData("DateLen7", "1//30", Year)]
    [InlineData("DateLen7", "12/34/5", Date)] // the year sent would be "34"
    [InlineData("CVC", "12", "Please enter the correct credit card CVC")]
    [InlineData("CVC", "123", "")]
    [InlineData("CVC", "1234", "")]
    [InlineData("FirstName", "A", "")]
    [InlineData("FirstName", "", "Please enter the correct First Name")]
    [InlineData("LastName", "Li", "")]
    [InlineData("LastName", "", "Please enter the correct Last Name")]
    [InlineData("Email", "player@example.com", "")]
    [InlineData("Email", "Player@Example.COM", "")]
    [InlineData("Email", "player@example", "Email format is not correct")]
    [InlineData("Email", "", "Email format is not correct")]
    // checks that the card form does not use
    [InlineData("DateLen5", "12/3", Date)]
    [InlineData("DateLen5", "12/30", "")]
    [InlineData("Password", "12345", "Password format is not correct")]
    [InlineData("Password", "123456", "")]
    [InlineData("Country", "", "Please enter the correct country!")]
    [InlineData("Country", "Chile", "")]
    [InlineData("CountryCode", "", "Please enter the correct country!")]
    [InlineData("Cash", "1", "Please enter the correct amount!")]
    [InlineData("Cash", "10", "")]
    [InlineData("CashNoMark", "", "Please enter the correct amount!")]
    [InlineData("CashNoMark", ".5", "Please enter the correct amount!")]
    [InlineData("CashNoMark", "5.5.5", "Please enter the correct amount!")]
    [InlineData("CashNoMark", "4.99", "Please enter the correct amount!")]
    [InlineData("CashNoMark", "5", "")]
    [InlineData("CashNoMark", "12.5", "")]
    [InlineData("Province", "", "Please enter the correct province/state!")]
    [InlineData("City", "", "Please enter the correct town/city!")]
    [InlineData("Address", "", "Please enter correct address!")]
    [InlineData("ZipCode", "", "Please enter the correct zip code!")]
    [InlineData("ZipCodeUS", "", "Please enter the correct zip code!")]
    [InlineData("ZipCodeUS", "90210", "")]
    [InlineData("Birthday", "", "Please enter correct birthday!")]
    [InlineData("InviteCode", "ABC12", "Code format is not correct")]
    [InlineData("InviteCode", "ABC123", "")]
    [InlineData("PhoneNumber", "", "Please enter correct phone number!")]
    [InlineData("Default", "", "Please enter correct format!")]
    [InlineData("Default", "x", "")]
    public void Checks_give_their_verdict_and_show_it(string check, string text, string message)
    {
        // Null mode neither filters nor lays out, so texts such as "1//30" or "12/ab", which a
        // date row would not let through, still reach the check.
        var field = ui.Field(NIFType.Null);
        // The quiet set keeps change handling out of the case, so the notice read at the end comes
        // from the check alone.
        field.ValueNoNotify = text;
        var passes = message.Length == 0;

        // For DateLen7 the accepted years run from the clock's 2030 to 2099. "12/30" and "12/0030"
        // both count as 2030 and pass, "12/29" is 2029 and already past, and "12/2100" lies beyond
        // the range.
        Assert.Equal(passes, RunCheck(field, check, showR: true));
        // A notice state reads "W:" plus the message, "R:" with no message, or "hidden". A failed
        // check gives the first whatever its name; a pass gives one of the other two depending on
        // the set above.
        var expected = !passes ? "W:" + message : WithRightMarker.Contains(check) ? "R:" : "hidden";
        Assert.Equal(expected, InputFieldFixture.NoticeState(field));
    }

    /// <summary>
    /// With showR false, a passing check does not touch the notice at all. A screen that checks
    /// silently must therefore clear an old wrong marker by other means, here a later check with
    /// showR true.
    /// </summary>
    [Fact]
    public void A_pass_without_the_right_marker_leaves_an_earlier_wrong_marker_in_place()
    {
        var field = ui.Field(NIFType.CVC);
        // Without this, assigning "123" below would hide the notice as a change, and the case
        // could not tell what the check itself did.
        field.InputClearNotice = false;
        field.Value = "12";
        Assert.False(field.CheckCVC(true));
        field.Value = "123";
        Assert.True(field.CheckCVC(false));
        Assert.Equal("W:Please enter the correct credit card CVC", InputFieldFixture.NoticeState(field));
        Assert.True(field.CheckCVC(true));
        Assert.Equal("R:", InputFieldFixture.NoticeState(field));
    }

    /// <summary>
    /// The notice belongs to the text that was checked, so by default the next change takes it
    /// away, even if the new text, here "12", would fail too.
    /// </summary>
    [Fact]
    public void A_change_hides_the_notice_unless_the_screen_turns_that_off()
    {
        var cleared = ui.Field(NIFType.CVC);
        ui.Run(cleared, "type:1");
        Assert.False(cleared.CheckCVC(true));
        ui.Run(cleared, "type:2");
        Assert.Equal("hidden", InputFieldFixture.NoticeState(cleared));

        var kept = ui.Field(NIFType.CVC);
        // The flag is read when a change happens, so setting it after the row is built but before
        // the typing is early enough.
        kept.InputClearNotice = false;
        ui.Run(kept, "type:1");
        Assert.False(kept.CheckCVC(true));
        ui.Run(kept, "type:2");
        Assert.Equal("W:Please enter the correct credit card CVC", InputFieldFixture.NoticeState(kept));
    }

    // ---- the row ----

    [Fact]
    public void Wrapping_a_row_titles_it_hides_its_notice_and_makes_the_field_its_own()
    {
        // The row is given the opposite of what wrapping should leave: inactive, with a listener
        // and a filter of someone else's and its notice showing. Each assertion further down would
        // prove nothing on a row that started out clean.
        var row = ui.RowObject("Row");
        row.SetActive(false);
        var input = row.GetComponent<TextInput>()!;
        var foreign = new List<string>();
        input.OnValueChanged.AddListener(foreign.Add);
        input.CharacterFilter = (_, _, c) => c;
        row.Transform.Find("Notice")!.SceneObject.SetActive(true);

        // Wrapping takes the widget over: it activates the row, replaces the title, hides the
        // notice and drops listeners and filter that were there before. Code that wants to listen
        // to the same input has to add its listener after this line.
        var field = new NoticeInputField(row.Transform, "Card Number", NIFType.Null);

        Assert.True(field.activeSelf);
        Assert.Same(row.RectTransform, field.rectTransform);
        Assert.Equal("Card Number", row.Transform.Find("Title")!.GetComponent<Label>()!.Text);
        Assert.Equal("hidden", InputFieldFixture.NoticeState(field));
        Assert.True(field.InputClearNotice);
        Assert.False(field.AlwaysCheckError);
        Assert.Equal(0, field.lastLength);
        Assert.Null(input.CharacterFilter);
        field.Value = "x";
        // The assignment above raised a change, and the old listener did not hear it.
        Assert.Empty(foreign);
        // The one listener left is the wrapper's own, through which layout and notice hiding run.
        Assert.Equal(1, input.OnValueChanged.ListenerCount);

        // An empty title leaves the label alone.
        new NoticeInputField(row.Transform, "", NIFType.Null);
        Assert.Equal("Card Number", row.Transform.Find("Title")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_row_without_a_notice_area_still_checks_and_formats()
    {
        // Built without a notice child, so noticePanel is null and both checks, though asked to
        // show their result, can give it only as a return value.
        var field = new NoticeInputField(ui.RowObject("Bare", withNotice: false).Transform, "Vaild Thru", NIFType.CreditDate);
        Assert.Null(field.noticePanel);
        ui.Run(field, "type:5");
        Assert.Equal("05/", field.Value);
        Assert.False(field.CheckDateLen7(true));
        // Continues from "05/" to "05/30", and 2030 is the current year on the fixture's clock, so
        // the same check now passes.
        ui.Run(field, "type:30");
        Assert.True(field.CheckDateLen7(true));
    }

    /// <summary>
    /// A missing title or marker costs a warning and that part of the display. A missing text input
    /// is different: without it there is nothing to wrap, so the constructor throws.
    /// </summary>
    [Fact]
    public void Missing_parts_of_a_row_are_logged_and_skipped_but_a_row_needs_its_field()
    {
        // Attached before the row is wrapped, because the warning about the title is already
        // written by the constructor.
        var log = LogCapture.Attach();
        var row = SceneObject.CreateUI("Odd", ui.Canvas);
        row.AddComponent<TextInput>();
        // A notice area with neither of its markers inside: the panel can be shown, but there is
        // no "W" or "R" to switch.
        SceneObject.CreateUI("Notice", row.Transform);

        var field = new NoticeInputField(row.Transform, "Email", NIFType.Email);
        Assert.False(field.CheckEmail(true));
        // The failed check still opens the panel although it has no marker to put in it.
        Assert.True(field.noticePanel!.activeSelf);
        Assert.Contains(log.At(LogLevel.Warning), t => t.Contains("\"Title\""));
        Assert.Contains(log.At(LogLevel.Warning), t => t.Contains("\"W\", \"R\""));

        var plain = SceneObject.CreateUI("Plain", ui.Canvas);
        Assert.Throws<InvalidOperationException>(() => new NoticeInputField(plain.Transform, "", NIFType.Null));
    }

    [Fact]
    public void A_cell_changes_its_active_flag_only_when_it_differs()
    {
        // A plain scene object, not one made with CreateUI, so the cell has no rect transform and
        // reports null for it.
        var obj = new SceneObject("World");
        // Starting inactive shows that building a cell switches its object on.
        obj.SetActive(false);
        var cell = new BaseCell(obj.Transform);
        Assert.True(cell.activeSelf);
        Assert.Null(cell.rectTransform);
        Assert.Same(obj, cell.sceneObject);
        cell.activeSelf = false;
        Assert.False(obj.ActiveSelf);
        // Setting the value it already has must leave the object as it was.
        cell.activeSelf = false;
        Assert.False(cell.activeSelf);
    }

    // ---- members the card form does not use ----

    [Fact]
    public void The_other_members_reach_the_widget()
    {
        var field = ui.Field(NIFType.CardNumber);
        // The limit counts the grouping space, so "1234 56" is full at seven characters and the 7,
        // 8 and 9 are refused.
        field.LimitLength = 7;
        ui.Run(field, "type:123456789");
        Assert.Equal("1234 56", field.Value);
        Assert.Equal(7, field.inputField.CharacterLimit);

        field.ReadOnly = true;
        // Read-only stops the player's typing. The row is made writable again below before the
        // next steps.
        ui.Run(field, "type:7");
        Assert.Equal("1234 56", field.Value);
        Assert.True(field.inputField.ReadOnly);
        field.ReadOnly = false;

        // SetValue takes empty and null as nothing to set and keeps the text; emptying a row goes
        // through Value instead.
        field.SetValue("");
        field.SetValue(null);
        Assert.Equal("1234 56", field.Value);
        field.SetValue("4111111111111111");
        // All twenty characters arrive although the limit is still 7: it holds back typing, not an
        // assignment. The assignment is laid out in blocks all the same.
        Assert.Equal("4111 1111 1111 1111 ", field.Value);
        // The encrypted form is made from the bare digits, so the spaces of the layout do not
        // alter it.
        Assert.Equal(CreditCard.Encrypt("4111111111111111"), field.Base64Number);

        // A quiet set runs neither the layout nor the notice.
        field.InputClearNotice = true;
        field.ValueNoNotify = "12";
        // This failure puts up the wrong marker that has to outlast the next quiet set, even with
        // InputClearNotice on.
        Assert.False(field.CheckCVC(true));
        field.ValueNoNotify = "12345";
        Assert.Equal("12345", field.Value);
        Assert.Equal("W:Please enter the correct credit card CVC", InputFieldFixture.NoticeState(field));

        field.SetPlaceholderText("Card number");
        Assert.Equal("Card number", field.inputField.Placeholder);
        // A row with a "Placeholder" label of its own gets the text on that label; the row above
        // handed it to the widget.
        var withLabel = ui.RowObject("WithPlaceholder");
        var placeholder = UiKit.Text("Placeholder", withLabel.Transform, "", 30, new(0.5f), new(100, 40));
        new NoticeInputField(withLabel.Transform, "", NIFType.Null).SetPlaceholderText("MM/YY");
        Assert.Equal("MM/YY", placeholder.Text);
    }

    [Theory]
    [InlineData(NIFType.Email, "a@b.com", true)]
    [InlineData(NIFType.Email, "a@b", false)]
    [InlineData(NIFType.EnName, "Ann", true)]
    [InlineData(NIFType.EnName, "", false)]
    [InlineData(NIFType.CVC, "123", false)]
    public void The_mode_check_knows_e_mail_and_name_fields(NIFType mode, string text, bool passes)
    {
        // Among these cases, the mode picks the rule: an e-mail address must be complete and a
        // name must not be empty. CVC has no rule here, so even "123" gives false, although
        // CheckCVC would accept it.
        var field = ui.Field(mode);
        field.ValueNoNotify = text;
        Assert.Equal(passes, field.CheckModeValue());
        // A pass by this route does not put up the right marker.
        Assert.NotEqual("R:", InputFieldFixture.NoticeState(field));
    }

    /// <summary>This year is 2035.</summary>
    [Theory]
    [InlineData("5", "05/")]
    [InlineData("12", "12")]
    [InlineData("12/2", "12/")]
    [InlineData("12/3", "12/3")]
    [InlineData("12/34", "12/3")]
    [InlineData("12/35", "12/35")]
    [InlineData("12/4", "12/4")]
    [InlineData("12/405", "12/40")]
    public void The_two_digit_year_layout_drops_year_digits_that_are_already_past(string text, string expected)
    {
        // With 35 as the current year, "12/2" loses its 2, since the twenties are over, and "12/3"
        // stays, since 35 to 39 can still follow. "12/34" is cut back to "12/3", and "12/405" to
        // the five characters "12/40".
        ui.Host.UseWallClock(new DateTime(2035, 6, 15, 12, 0, 0, DateTimeKind.Utc));
        var field = ui.Field(NIFType.Null);
        // Null mode and a quiet set keep any other layout away, so the direct call on the next
        // line is what changes the text.
        field.ValueNoNotify = text;
        field.UpdateCardDate5Len(text);
        Assert.Equal(expected, field.Value);
        // The remembered length has to match the shortened text, or the next change would be
        // judged as growth or deletion against a stale number.
        Assert.Equal(expected.Length, field.lastLength);
    }
}
