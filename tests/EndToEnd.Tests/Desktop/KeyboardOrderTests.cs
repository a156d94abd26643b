using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace EndToEnd.Tests.Desktop;

/// <summary>The window's queues of key presses and characters become one sequence of events in the order they happened.</summary>
public class KeyboardOrderTests
{
    static KeyboardKey[] Keys(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>).ToArray();

    static string Show(InputEvent e)
    {
        var modifier = e.Key is Key.LeftControl or Key.RightControl or Key.LeftShift or Key.RightShift;
        var flags = modifier ? "" : (e.Control ? "(ctrl)" : "") + (e.Shift ? "(shift)" : "");
        return e.Kind switch
        {
            InputEventKind.KeyDown => "+" + e.Key + flags,
            InputEventKind.KeyUp => "-" + e.Key,
            InputEventKind.Character => "'" + e.Character + "'" + flags,
            _ => e.Kind.ToString(),
        };
    }

    /// <summary>
    /// <paramref name="before"/>: keys pressed in the frame before and still down at its end; then one frame with
    /// <paramref name="pressed"/> queued, <paramref name="chars"/> typed and <paramref name="down"/> down at its end.
    /// </summary>
    [Theory]
    [InlineData("", "One Backspace Two", "12", "", "'1' +Backspace '2' -Backspace")]
    [InlineData("", "Left Left", "", "", "+Left -Left +Left -Left")] // the second press means the key came up between
    [InlineData("LeftControl", "V", "", "", "+V(ctrl) -LeftControl -V")] // a Ctrl+V tap shorter than a frame
    [InlineData("LeftShift", "Tab", "", "", "-LeftShift +Tab -Tab")] // the end of a capital, then Tab
    [InlineData("LeftShift", "Tab", "", "LeftShift Tab", "+Tab(shift)")]
    [InlineData("", "LeftShift Tab", "", "", "+LeftShift +Tab(shift) -LeftShift -Tab")]
    [InlineData("", "LeftShift A D A Tab", "Ada", "", "+LeftShift +A(shift) 'A'(shift) -LeftShift 'd' -A +A 'a' +Tab -Tab -A")]
    [InlineData("", "LeftControl V Two", "2", "", "+LeftControl +V(ctrl) -LeftControl '2' -V")]
    [InlineData("", "Space A", " a", "", "+Space ' ' +A 'a' -A -Space")]
    [InlineData("One", "", "11", "One", "'1' '1'")] // a held key's repeats
    [InlineData("LeftControl", "B Two", "2", "", "'2'(ctrl) -LeftControl")] // with Ctrl held no key claims a character
    // A key pressed again within a few milliseconds comes as a repeat with no press of its own: its character
    // was typed before the Tab (Enter, Escape) that follows it, not after.
    [InlineData("", "Four One Tab Zero", "4110", "", "'4' '1' '1' +Tab '0' -Tab")]
    [InlineData("", "One Enter", "11", "", "'1' '1' +Enter -Enter")]
    [InlineData("", "Two Three Escape", "233", "", "'2' '3' '3' +Escape -Escape")]
    public void Keys_and_characters_keep_their_order(string before, string pressed, string chars, string down, string expected)
    {
        var host = new HeadlessHost();
        var order = new KeyboardOrder();
        var input = host.Runtime.Input;
        var heldBefore = Keys(before);
        order.Feed(input, heldBefore.Select(k => (int)k).ToArray(), [], heldBefore.Contains);
        host.Step();

        var downAtEnd = Keys(down);
        order.Feed(input, Keys(pressed).Select(k => (int)k).ToArray(), chars.EnumerateRunes().Select(r => r.Value).ToArray(), downAtEnd.Contains);
        host.Step();

        Assert.Equal(expected, string.Join(" ", input.Events.ToArray().Select(Show)));
    }
}
