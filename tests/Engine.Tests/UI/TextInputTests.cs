/*
 * Checks the text field by feeding it typed characters, keys, pastes and taps through a simulated
 * host. The constructor puts one field on a fresh fixture and logs its change notifications in
 * changes; xUnit makes a new instance for each test case, so nothing carries over between rows.
 * Two small script languages drive the tables: The_field_keeps_its_contract applies its steps one
 * after another, while OneFrame queues its events and runs a single Step, to test order within a
 * frame. DrawnText reads the draw list for the tests about scrolling a long text.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class TextInputTests
{
    readonly UiFixture ui = new();
    readonly TextInput input;
    /// <summary>
    /// Texts passed to OnValueChanged, in order. An assignment in a test's set-up is logged too, so
    /// a test that checks just later changes has to clear the list first.
    /// </summary>
    readonly List<string> changes = [];

    /// <summary>
    /// The field is 800 by 120 units at the centre of the canvas. Extra fields in the tests below
    /// are offset vertically so that they do not overlap it.
    /// </summary>
    public TextInputTests()
    {
        var rt = UiFixture.Panel(ui.Root, "Field", new(800, 120));
        rt.SceneObject.AddComponent<Image>();
        input = rt.SceneObject.AddComponent<TextInput>();
        input.OnValueChanged.AddListener(changes.Add);
    }

    /// <summary>
    /// A filter gets the text so far, the index at which the character would go, and the character;
    /// it returns the character to insert, or '\0' to drop it. With "onedot", pasting "1.2.3" lets
    /// the first dot in because "1" has none, drops the second because "1.2" has one, and leaves
    /// "1.23".
    /// </summary>
    static readonly Dictionary<string, Func<string, int, char, char>> Filters = new()
    {
        ["upper"] = (_, _, c) => char.ToUpperInvariant(c),
        ["digits"] = (_, _, c) => char.IsAsciiDigit(c) ? c : '\0',
        // Sees the text as it stands, pasted characters before this one included.
        ["onedot"] = (t, _, c) => c == '.' && t.Contains('.') ? '\0' : c,
        // Sees where the character goes.
        ["notfirst"] = (_, at, c) => at == 0 ? '\0' : c,
    };

    /// <summary>
    /// Steps, '|'-separated: "type:abc" (one frame of typed text), "paste:abc" (Ctrl+V), "set:abc" (Text = ),
    /// "key:Name" (press a key), "caret:n" (CaretPosition = n); set-up words "limit:n", "int", "password",
    /// "readonly", "filter:name". Notifications are listed '|'-separated, "_" for an empty text.
    /// </summary>
    [Theory]
    // typed versus set
    [InlineData("type:ab", "ab", 2, "a|ab")]
    [InlineData("set:hello", "hello", 0, "hello")]
    [InlineData("set:hi|set:hi", "hi", 0, "hi")]
    [InlineData("set:hi|set:", "", 0, "hi|_")]
    [InlineData("type:ab|set:ab", "ab", 2, "a|ab")]
    // caret and editing keys
    [InlineData("type:abc|key:Left|key:Backspace", "ac", 1, "a|ab|abc|ac")]
    [InlineData("type:abc|key:Home|key:Delete", "bc", 0, "a|ab|abc|bc")]
    [InlineData("type:abc|key:Home|key:Right|type:X", "aXbc", 2, "a|ab|abc|aXbc")]
    [InlineData("type:abc|key:Home|key:Backspace|key:End|key:Delete", "abc", 3, "a|ab|abc")]
    [InlineData("type:ab|key:Left|key:Left|key:Left", "ab", 0, "a|ab")]
    [InlineData("set:abc|caret:99", "abc", 3, "abc")]
    [InlineData("set:abc|caret:-5", "abc", 0, "abc")]
    [InlineData("set:abcdef|caret:5|set:ab", "ab", 2, "abcdef|ab")]
    [InlineData("set:abcdef|caret:2|type:X", "abXcdef", 3, "abcdef|abXcdef")]
    // character limit: typing and paste, not sets
    [InlineData("limit:3|type:abcd", "abc", 3, "a|ab|abc")]
    [InlineData("limit:3|paste:abcd", "abc", 3, "abc")]
    [InlineData("limit:3|set:abcd|type:e", "abcd", 0, "abcd")]
    // filter: typing and paste (char by char, one change), not sets
    [InlineData("filter:upper|type:ab", "AB", 2, "A|AB")]
    [InlineData("filter:upper|paste:ab", "AB", 2, "AB")]
    [InlineData("filter:upper|set:ab", "ab", 0, "ab")]
    [InlineData("filter:digits|paste:1a2b3", "123", 3, "123")]
    [InlineData("filter:digits|paste:abc", "", 0, "")]
    [InlineData("filter:onedot|paste:1.2.3", "1.23", 4, "1.23")]
    [InlineData("set:a|key:End|filter:notfirst|type:bc|key:Home|type:d", "abc", 0, "a|ab|abc")]
    // content types
    [InlineData("int|type:-1a2-", "-12", 3, "-|-1|-12")]
    [InlineData("int|type:12|key:Home|type:-", "-12", 1, "1|12|-12")]
    [InlineData("int|type:-5|key:Home|type:3", "-5", 0, "-|-5")]
    [InlineData("int|set:x1", "x1", 0, "x1")]
    [InlineData("password|type:pw", "pw", 2, "p|pw")]
    // read-only: no typing, pasting or deleting; sets still work
    [InlineData("readonly|type:ab|paste:cd", "", 0, "")]
    [InlineData("readonly|set:xy|key:End|key:Backspace|key:Left", "xy", 1, "xy")]
    public void The_field_keeps_its_contract(string script, string text, int caret, string notified)
    {
        // Focus comes first because the "key:" steps go to whichever field is focused, not to a
        // named one. The text is still empty here, so the caret starts at 0.
        input.Focus();
        foreach (var step in script.Split('|'))
        {
            // Cuts at the first colon, so the argument may itself contain colons. A bare word such
            // as "int" gets an empty argument, and "set:" likewise yields "", which is how a row
            // empties the field.
            var (op, arg) = step.Contains(':') ? (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]) : (step, "");
            switch (op)
            {
                // Although the text arrives in one frame, the field reports each accepted
                // character separately: "type:ab" gives "a" and then "ab". A paste, by contrast,
                // is reported once.
                case "type": ui.Host.Type(input, arg); break;
                case "paste": ui.Host.Paste(input, arg); break;
                // An assignment keeps the caret at its index and only cuts it to the new length: 0
                // stays 0 after "hello", and 5 in "abcdef" becomes 2 after "ab". Assigning the
                // text already there sends no notification.
                case "set": input.Text = arg; break;
                // Enum.Parse throws on an unknown name, so a misspelt key in a row fails the test
                // instead of being skipped.
                case "key": ui.Host.PressKey(Enum.Parse<Key>(arg)); break;
                // Out-of-range positions are clamped to the text and do not throw: with "abc", 99
                // becomes 3 and -5 becomes 0.
                case "caret": input.CaretPosition = int.Parse(arg); break;
                case "limit": input.CharacterLimit = int.Parse(arg); break;
                // A minus is accepted just at the very start, and nothing may go in front of one.
                // Typing "-1a2-" keeps "-", "1" and "2" and drops the letter and the second minus;
                // with "-5" and the caret at 0, a "3" is refused.
                case "int": input.ContentType = ContentType.IntegerNumber; break;
                case "password": input.ContentType = ContentType.Password; break;
                // Read-only stops edits but not caret movement: after "xy", End gives 2, Backspace
                // does nothing, and Left gives 1.
                case "readonly": input.ReadOnly = true; break;
                case "filter": input.CharacterFilter = Filters[arg]; break;
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(text, input.Text);
        Assert.Equal(caret, input.CaretPosition);
        // An empty column means no notification at all, whereas "_" stands for one that carried an
        // empty text: "hi|_" becomes "hi" followed by "".
        Assert.Equal(notified == "" ? [] : notified.Split('|').Select(s => s == "_" ? "" : s), changes);
    }

    [Fact]
    public void A_handler_may_set_the_text_again_and_is_told_at_once()
    {
        // An expiry-style formatter: a lone digit 2-9 becomes "0d/", caret at the end.
        input.OnValueChanged.RemoveAllListeners();
        var seen = new List<string>();
        input.OnValueChanged.AddListener(t =>
        {
            // Recorded before the rewrite below, since that assignment calls this handler again
            // before it returns. Adding afterwards would list "05/" ahead of "5".
            seen.Add(t);
            // The length test is also what ends the recursion: the nested call sees "05/", three
            // characters long, and leaves it alone.
            if (t.Length == 1 && t[0] is >= '2' and <= '9')
            {
                input.Text = "0" + t + "/";
                // Assigning Text does not carry the caret to the new end, so without this line the
                // next digits would land inside "05/".
                input.CaretPosition = input.Text.Length;
            }
        });
        ui.Host.Type(input, "5");
        Assert.Equal(["5", "05/"], seen);
        Assert.Equal("05/", input.Text);
        Assert.Equal(3, input.CaretPosition);

        // The next typed character goes where the handler left the caret, in the same frame too.
        ui.Host.Type(input, "12");
        // Both digits come in one frame, and the handler runs after the first of them as well. It
        // leaves "05/1" untouched, so "2" follows at the end.
        Assert.Equal("05/12", input.Text);
    }

    [Fact]
    public void A_handler_that_rewrites_into_a_settled_form_ends_and_one_that_never_settles_is_cut_off()
    {
        var log = LogCapture.Attach();
        // Regroup into blocks of four with a trailing space after each full block: rewriting "1234 " gives "1234 ".
        input.OnValueChanged.AddListener(t =>
        {
            var digits = t.Replace(" ", "");
            var grouped = string.Concat(digits.Chunk(4).Select(c => new string(c) + (c.Length == 4 ? " " : "")));
            // Measured from the end and before the assignment, so the caret keeps its place
            // relative to the text behind it when spaces are added. After the fourth digit this is
            // 4 - 4 = 0, and the caret goes to 5, behind the new space in "1234 ".
            var fromEnd = input.Text.Length - input.CaretPosition;
            // Recursion stops when grouping changes nothing. "1234" becomes "1234 ", which
            // triggers a nested call; that one computes "1234 " again, and assigning an equal text
            // notifies nobody.
            input.Text = grouped;
            input.CaretPosition = input.Text.Length - fromEnd;
        });
        ui.Host.Type(input, "123456");
        Assert.Equal("1234 56", input.Text);
        Assert.Equal(7, input.CaretPosition);
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);

        var restless = UiFixture.Panel(ui.Root, "Restless", new(100, 100), new(0, 400)).SceneObject.AddComponent<TextInput>();
        var calls = 0;
        // Every call makes the text one character longer, so no assignment ever equals the current
        // text and the field itself has to break the chain.
        restless.OnValueChanged.AddListener(t => { calls++; restless.Text = t + "x"; });
        restless.Text = "a";
        // The exact cut-off is left open. More than one call shows that nested changes are
        // delivered at all, and fewer than 100 that the chain ends long before the stack is at
        // risk.
        Assert.True(calls is > 1 and < 100);
        Assert.StartsWith("ax", restless.Text);
        // The error names the scene object, so that the field at fault can be found from the log.
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Text.Contains("Restless"));
    }

    [Fact]
    public void A_paste_is_one_change_through_the_filter_at_the_caret()
    {
        input.Text = "ab";
        input.Focus();
        // Has to come after Focus, which puts the caret at the end of the text.
        input.CaretPosition = 1;
        var carets = new List<(string, int)>();
        // Passes characters through unchanged and notes what it was shown. For "Y" that is "aXb"
        // and 2: the filter sees the paste half done, while listeners are told just the finished
        // "aXYb".
        input.CharacterFilter = (t, at, c) => { carets.Add((t, at)); return c; };
        // Drops the notification caused by setting "ab" above.
        changes.Clear();
        ui.Host.Paste(input, "XY\n");
        Assert.Equal("aXYb", input.Text);
        Assert.Equal(3, input.CaretPosition);
        Assert.Equal(["aXYb"], changes);
        Assert.Equal([("ab", 1), ("aXb", 2)], carets); // the line break never reaches the filter
    }

    [Fact]
    public void Focus_comes_with_a_tap_and_goes_with_a_tap_elsewhere_Enter_or_hiding()
    {
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        var centre = ui.Host.ScreenCenterOf(input.SceneObject.RectTransform!);
        input.Text = "abc";

        // Three characters at about 22 units each end near the left edge, far short of the field's
        // middle. A tap beyond the text puts the caret behind the last character, hence 3.
        ui.Host.Tap(centre);
        Assert.True(input.IsFocused);
        Assert.Equal(3, input.CaretPosition);
        ui.Host.Tap(new Vector2(5, 5));
        Assert.False(input.IsFocused);
        Assert.Equal(["abc"], ended);

        // Type focuses the field again by itself. The following Enter then ends a second edit,
        // with the text as it stands by that time.
        ui.Host.Type(input, "d");
        ui.Host.PressKey(Key.Enter);
        Assert.False(input.IsFocused);
        Assert.Equal(["abc", "abcd"], ended);

        // Typing while not focused goes nowhere.
        ui.Host.TypeText("zz");
        ui.Host.Step();
        Assert.Equal("abcd", input.Text);

        input.Focus();
        // Hiding ends the edit at once: the focus is gone and OnEndEdit has been called for the
        // third time without a Step in between.
        input.SceneObject.SetActive(false);
        Assert.False(input.IsFocused);
        Assert.Equal(3, ended.Count);

        input.SceneObject.SetActive(true);
        // A field that is not interactable refuses focus from a tap and from a direct call to
        // Focus alike; the latter returns quietly without throwing.
        input.Interactable = false;
        ui.Host.Tap(centre);
        Assert.False(input.IsFocused);
        input.Focus();
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void Focus_moves_between_fields_and_a_tap_on_the_focused_field_moves_the_caret()
    {
        var other = UiFixture.Panel(ui.Root, "Other", new(800, 120), new(0, 300)).SceneObject.AddComponent<TextInput>();
        input.Text = "abcdef";
        // Typing an empty text is used as a way to focus the field without changing it.
        ui.Host.Type(input, "");
        Assert.True(input.IsFocused);
        ui.Host.Type(other, "x");
        Assert.True(other.IsFocused);
        Assert.False(input.IsFocused);
        Assert.Equal("x", other.Text);

        // Font 40, estimated 22 units a character, text starting 16 units in from the left edge.
        ui.Host.Type(input, "");
        var left = ui.Host.Runtime.Ui.ScreenRectOf(input.SceneObject.RectTransform!).X;
        // The 0.5 turns canvas units into pixels: (16 + 44) * 0.5 = 30 px from the left edge,
        // exactly the boundary after the second character. The y of 480 is the field's vertical
        // middle.
        ui.Host.Tap(new Vector2(left + (16 + 2 * 22) * 0.5f, 480));
        Assert.Equal(2, input.CaretPosition);
    }

    [Fact]
    public void A_password_is_drawn_masked_and_never_copied()
    {
        input.ContentType = ContentType.Password;
        ui.Host.Type(input, "secret");
        Assert.Equal("******", input.DisplayText);
        // Collects everything written on the UI layer, so the plain text may not appear in a
        // second draw command beside the masked one either.
        var texts = ui.Host.Draw()[DrawLayer.Ui].OfType<DrawText>().Select(t => t.Text).ToList();
        Assert.Equal(["******"], texts);

        // A marker value: if it is still there after Ctrl+C, the field wrote nothing to the
        // clipboard, neither the password nor its asterisks.
        ui.Host.Runtime.Device.Clipboard.Text = "before";
        ui.Host.KeyDown(Key.LeftControl);
        ui.Host.KeyDown(Key.C);
        ui.Host.Step();
        Assert.Equal("before", ui.Host.Runtime.Device.Clipboard.Text);
    }

    [Fact]
    public void The_placeholder_shows_while_the_text_is_empty()
    {
        input.Placeholder = "Card number";
        // Comparing the full list shows that placeholder and text replace each other; the two are
        // not drawn together.
        Assert.Equal(["Card number"], ui.Host.Draw()[DrawLayer.Ui].OfType<DrawText>().Select(t => t.Text));
        input.Text = "4111";
        Assert.Equal(["4111"], ui.Host.Draw()[DrawLayer.Ui].OfType<DrawText>().Select(t => t.Text));
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        input.Text = "abcdefghij";
        // Focus after setting the text puts the caret at the end. With the caret still at 0,
        // Backspace would have nothing to delete.
        input.Focus();
        ui.Host.KeyDown(Key.Backspace);
        ui.Host.Step();
        Assert.Equal("abcdefghi", input.Text);
        // The first deletion happens in the frame of the press, and then 0.4 seconds must pass
        // without another.
        ui.Host.RunFor(0.4f);
        Assert.Equal("abcdefghi", input.Text);
        ui.Host.RunFor(0.3f);
        // By about 0.7 seconds at least two more characters have gone, from 9 to 7 or fewer. The
        // check is loose so that it does not depend on the exact pause or repeat rate.
        Assert.True(input.Text.Length < 8);
        ui.Host.KeyUp(Key.Backspace);
        ui.Host.Step();
        // Read after the frame that handles the key coming up, so a last repeat in that frame
        // would not upset the comparison one second later.
        var left = input.Text;
        ui.Host.RunFor(1);
        Assert.Equal(left, input.Text);
    }

    // ---- what happened within one frame ----

    /// <summary>
    /// Queues '|'-separated events and runs them as one frame: "t:abc" (typed characters), "d:Key" (down),
    /// "u:Key" (up), "k:Key" (down and up). The clipboard holds "clip"; the field starts focused with
    /// <paramref name="start"/> and the caret at its end.
    /// </summary>
    void OneFrame(string start, string events)
    {
        // The order matters: an assignment leaves the caret where it was, and Focus afterwards
        // moves it to the end, where the scripts expect it.
        input.Text = start;
        input.Focus();
        ui.Host.Runtime.Device.Clipboard.Text = "clip";
        foreach (var e in events.Split('|'))
        {
            // The first two characters are the operation and the rest is its argument, so typed
            // text may contain a colon but not '|', which separates the events.
            var arg = e[2..];
            switch (e[..2])
            {
                case "t:": ui.Host.TypeText(arg); break;
                case "d:": ui.Host.KeyDown(Enum.Parse<Key>(arg)); break;
                case "u:": ui.Host.KeyUp(Enum.Parse<Key>(arg)); break;
                // Down and up are both queued before the Step, so at the end of the frame the key
                // is no longer held. The field has to work from the events and not from the final
                // key state.
                case "k:": ui.Host.KeyDown(Enum.Parse<Key>(arg)); ui.Host.KeyUp(Enum.Parse<Key>(arg)); break;
                default: throw new ArgumentException(e);
            }
        }
        // The sole Step of the script. A Step inside the loop would spread the events over several
        // frames and make the order tests pass trivially.
        ui.Host.Step();
    }

    /// <summary>
    /// Handling the typed characters and the keys in two separate passes would fail here. For "12"
    /// with Home, "0", End, "3", the right order gives "012" and then "0123"; inserting both
    /// characters first would give "1203".
    /// </summary>
    [Theory]
    [InlineData("", "t:1|k:Backspace|t:2", "2", 1)]
    [InlineData("", "t:ab|k:Left|t:X", "aXb", 2)]
    [InlineData("abc", "k:Backspace|k:Backspace|t:d", "ad", 2)]
    [InlineData("12", "k:Home|t:0|k:End|t:3", "0123", 4)]
    [InlineData("abc", "k:Left|k:Delete|t:x|k:Right", "abx", 3)]
    public void Keys_and_characters_of_one_frame_apply_in_the_order_they_happened(string start, string events, string text, int caret)
    {
        OneFrame(start, events);
        Assert.Equal(text, input.Text);
        Assert.Equal(caret, input.CaretPosition);
    }

    /// <summary>
    /// Whether Ctrl is held must be judged at the moment of each event. In the third row "x" is
    /// typed, the paste makes "xclip", and Backspace, coming after Ctrl was let go, deletes one
    /// character to leave "xcli".
    /// </summary>
    [Theory]
    // a whole Ctrl+V tap within one frame, with typing around it
    [InlineData("", "d:LeftControl|k:V|u:LeftControl", "clip")]
    [InlineData("a", "d:LeftControl|k:V|u:LeftControl|t:b", "aclipb")]
    [InlineData("", "t:x|d:RightControl|k:V|u:RightControl|k:Backspace", "xcli")]
    // Ctrl let go before V went down: no paste, and a character typed with Ctrl held is no text
    [InlineData("", "k:LeftControl|k:V", "")]
    [InlineData("", "d:LeftControl|t:v|u:LeftControl|t:w", "w")]
    public void Shortcuts_are_read_from_the_frame_in_order(string start, string events, string text)
    {
        OneFrame(start, events);
        Assert.Equal(text, input.Text);
    }

    [Fact]
    public void Ctrl_V_pressed_in_the_frame_in_which_Ctrl_comes_up_still_pastes()
    {
        input.Focus();
        ui.Host.Runtime.Device.Clipboard.Text = "4111";
        ui.Host.KeyDown(Key.LeftControl);
        // Ctrl goes down in a frame of its own, so its held state has to carry over into the next
        // one. There V comes before the release of Ctrl, and although Ctrl is up when the frame
        // ends, the paste must happen.
        ui.Host.Step();
        ui.Host.KeyDown(Key.V);
        ui.Host.KeyUp(Key.V);
        ui.Host.KeyUp(Key.LeftControl);
        ui.Host.Step();
        Assert.Equal("4111", input.Text);
    }

    // ---- whole characters ----

    const string Smile = "\U0001F600";           // outside the basic plane: two UTF-16 units
    const string Thumb = "\U0001F44D\U0001F3FD"; // with a skin tone: one character of four units
    const string Accented = "e\u0301";            // e and a combining acute accent

    /// <summary>
    /// Columns are start text, events, expected text and expected caret. The caret counts UTF-16
    /// units even though it moves by whole characters: Right over Thumb goes from 0 to 4, and
    /// typing "c" makes it 5. Deleting the second Smile leaves the caret at 2, behind the first.
    /// </summary>
    public static TheoryData<string, string, string, int> WholeCharacters => new()
    {
        { "a" + Smile + "b", "k:Backspace|k:Backspace", "a", 1 },
        { "a" + Smile, "k:Left|k:Backspace", Smile, 0 },
        { "a" + Smile, "k:Left|t:x", "ax" + Smile, 2 },
        { Smile + Smile, "k:Home|k:Right|k:Delete", Smile, 2 },
        { "a" + Thumb, "k:Backspace", "a", 1 },
        { Thumb + "b", "k:Home|k:Right|t:c", Thumb + "cb", 5 },
        { "x" + Accented, "k:Backspace", "x", 1 },
        { "", "t:" + Smile + "|t:" + Smile + "|k:Backspace", Smile, 2 },
    };

    [Theory]
    [MemberData(nameof(WholeCharacters))]
    public void The_caret_moves_and_deletes_by_whole_characters(string start, string events, string text, int caret)
    {
        OneFrame(start, events);
        Assert.Equal(text, input.Text);
        Assert.Equal(caret, input.CaretPosition);
        // Picks out high surrogates that are last in the text or not followed by a low one, and
        // expects none. Such a leftover would mean that a deletion or an insertion had split a
        // pair.
        Assert.DoesNotContain(input.Text.Where((c, i) => char.IsHighSurrogate(c) && (i + 1 == input.Text.Length || !char.IsLowSurrogate(input.Text[i + 1]))), _ => true);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_kept_whole_or_dropped_whole()
    {
        input.CharacterFilter = Filters["digits"];
        ui.Host.Type(input, "1" + Smile + "2");
        // The filter lets just the "3" through; the emoji and the unpaired half at the end both
        // disappear without leaving a replacement character.
        ui.Host.Paste(input, Smile + "3\uD83D");
        Assert.Equal("123", input.Text);

        input.CharacterFilter = null;
        // The text holds three units, so a limit of 4 leaves one place free.
        input.CharacterLimit = 4;
        ui.Host.Type(input, Smile);
        Assert.Equal("123", input.Text); // a whole character needs two free places
        // Zero means no limit: the paste below brings the text to five units, above the 4 set
        // before.
        input.CharacterLimit = 0;
        ui.Host.Paste(input, "\uDE00x"); // a lone half on the clipboard is not kept as such
        Assert.Equal("123\uFFFDx", input.Text);
    }

    // ---- a long text in a short box ----

    /// <summary>The screen x where the drawn text starts and ends, and the clip of the box's inner part.</summary>
    (float Start, float End, float InnerLeft, float InnerRight) DrawnText()
    {
        var list = ui.Host.Draw()[DrawLayer.Ui];
        // The clip pushed last is the innermost one, around the text area of the field.
        var clip = list.OfType<PushClip>().Last();
        // Single makes this usable just while one text is drawn in the layer; a second field with
        // text or a placeholder would make it throw.
        var t = list.OfType<DrawText>().Single();
        // The end is an estimate, at 0.55 of the font size per character. That is the same measure
        // as the 22 units a character at font 40 used in the tap tests.
        return (t.TopLeft.X, t.TopLeft.X + t.Text.Length * t.FontSize * 0.55f, clip.TopLeft.X, clip.TopLeft.X + clip.Size.X);
    }

    /// <summary>
    /// At 22 units a character the 60 typed take 1320, more than the 800 of the field, so the view
    /// has scrolled. With 40 deleted, 20 remain at 440 and fit; with 10 deleted, 50 remain at 1100
    /// and do not; with 59 deleted a single one is left.
    /// </summary>
    [Theory]
    [InlineData(60, 40)] // what is left fits: it stands at the left
    [InlineData(60, 10)] // still too long: it reaches the right edge, no gap after it
    [InlineData(60, 59)]
    public void What_is_left_after_deleting_from_the_end_stays_in_view(int typed, int deleted)
    {
        // The window draws every frame; so does this test.
        ui.Host.Type(input, new string('7', typed));
        ui.Host.Draw();
        for (var i = 0; i < deleted; i++)
        {
            ui.Host.PressKey(Key.Backspace);
            // Drawing after each deletion makes the scroll position follow step by step, as it
            // would on screen. One draw at the end would not show a position left over from an
            // earlier, longer text.
            ui.Host.Draw();
        }
        Assert.Equal(typed - deleted, input.Text.Length);

        var (start, end, left, right) = DrawnText();
        if (end - start <= right - left) Assert.Equal(left, start, 0.5f);
        else Assert.InRange(right - end, 0, 3);
    }

    [Fact]
    public void Home_and_End_scroll_a_long_text_to_its_start_and_end()
    {
        ui.Host.Type(input, new string('7', 60));
        ui.Host.Draw();
        ui.Host.PressKey(Key.Home);
        // Drawn with the caret at 0: the text must begin at the left edge of the clip, although
        // typing had scrolled it to its end.
        var (start, _, left, _) = DrawnText();
        Assert.Equal(left, start, 0.5f);
        ui.Host.PressKey(Key.End);
        var (_, end, _, right) = DrawnText();
        Assert.InRange(right - end, 0, 3);
    }

    // ---- focus ----

    [Fact]
    public void The_first_tap_puts_the_caret_where_the_field_was_tapped()
    {
        // Set while the field has no focus, so the tap below has to give focus and place the caret
        // in one go. Focus alone would put it at the end, at 6.
        input.Text = "abcdef";
        var left = ui.Host.Runtime.Ui.ScreenRectOf(input.SceneObject.RectTransform!).X;
        // Font 40, estimated 22 units a character, text starting 16 units in: between "ab" and "cdef".
        ui.Host.Tap(new Vector2(left + (16 + 2 * 22) * 0.5f, 480));
        Assert.True(input.IsFocused);
        Assert.Equal(2, input.CaretPosition);
        ui.Host.TypeText("X");
        ui.Host.Step();
        Assert.Equal("abXcdef", input.Text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_Shift_Tab_back_and_the_rest_of_the_frame_follows()
    {
        var second = UiFixture.Panel(ui.Root, "Second", new(800, 120), new(0, 200)).SceneObject.AddComponent<TextInput>();
        var off = UiFixture.Panel(ui.Root, "Off", new(800, 120), new(0, 400)).SceneObject.AddComponent<TextInput>();
        // Stands between "Second" and "Third", so that moving on from "Second" has to step over
        // it.
        off.Interactable = false;
        var third = UiFixture.Panel(ui.Root, "Third", new(800, 120), new(0, 600)).SceneObject.AddComponent<TextInput>();
        var ended = new List<string>();
        input.OnEndEdit.AddListener(t => ended.Add("first " + t));

        input.Focus();
        // All input up to the Step belongs to one frame. Tab switches the focus in the middle of
        // it, so "12" stays in the first field and "34" goes to the second, and the first reports
        // the end of its edit with "12".
        ui.Host.TypeText("12");
        ui.Host.KeyDown(Key.Tab);
        ui.Host.KeyUp(Key.Tab);
        ui.Host.TypeText("34");
        ui.Host.Step();
        Assert.Equal(("12", "34"), (input.Text, second.Text));
        Assert.True(second.IsFocused);
        Assert.Equal(["first 12"], ended);

        ui.Host.PressKey(Key.Tab); // past the field that takes no input
        Assert.True(third.IsFocused);
        ui.Host.PressKey(Key.Tab); // round to the first
        Assert.True(input.IsFocused);

        // Shift is held across the key press. Going back from the first field wraps round to the
        // last one, just as going forward wrapped from the last to the first.
        ui.Host.KeyDown(Key.LeftShift);
        ui.Host.PressKey(Key.Tab);
        ui.Host.KeyUp(Key.LeftShift);
        ui.Host.Step();
        Assert.True(third.IsFocused);
        Assert.Equal("", off.Text);
    }

    /// <summary>
    /// Escape does the same as Enter here: it keeps the typed text and reports it, and does not
    /// restore what was there before.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void Enter_and_Escape_end_the_edit(Key key)
    {
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        ui.Host.Type(input, "ab");
        ui.Host.PressKey(key);
        Assert.False(input.IsFocused);
        Assert.Equal(["ab"], ended);
        ui.Host.TypeText("c");
        ui.Host.Step();
        Assert.Equal("ab", input.Text);
    }

    /// <summary>
    /// Both rows use the same content type, so Copyable alone makes the difference. Nothing is
    /// selected, and the shortcut takes the whole text; when copying is off, the clipboard keeps
    /// its earlier content.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, true, "secret")]
    [InlineData(ContentType.Standard, false, "before")]
    public void Ctrl_C_copies_only_what_may_leave_the_field(ContentType content, bool copyable, string clipboard)
    {
        input.ContentType = content;
        input.Copyable = copyable;
        ui.Host.Type(input, "secret");
        ui.Host.Runtime.Device.Clipboard.Text = "before";
        ui.Host.KeyDown(Key.LeftControl);
        ui.Host.KeyDown(Key.C);
        ui.Host.KeyUp(Key.C);
        ui.Host.KeyUp(Key.LeftControl);
        ui.Host.Step();
        Assert.Equal(clipboard, ui.Host.Runtime.Device.Clipboard.Text);
    }
}
