/*
 * Maps each input event to at most one DevTools command on the given session. SendAsync works out
 * the modifier bits and the position, then switches on the kind of event; keys also go through the
 * two tables. Input with nothing to send, such as an unmapped key or empty text, gives a completed
 * task, so the caller can await the result either way. Nothing is remembered between events, which
 * is why the caller has to say whether the pointer is held.
 */
using PuppeteerSharp;
using Engine.Web;

namespace Engine.Desktop.Web;

/// <summary>Turns the game's input events into the browser's mouse, wheel, key and text input commands.</summary>
static class ChromiumInput
{
    /// <summary>Pixels the page scrolls for one wheel notch, as a desktop browser scrolls.</summary>
    const double WheelStep = 100;

    // Key, code, Windows key code, and the text the key types (only keys that type nothing through typed text).
    static readonly Dictionary<Key, (string Key, string Code, int KeyCode, string? Text)> Keys = new()
    {
        [Key.Backspace] = ("Backspace", "Backspace", 8, null),
        [Key.Tab] = ("Tab", "Tab", 9, null),
        [Key.Enter] = ("Enter", "Enter", 13, "\r"),
        [Key.Escape] = ("Escape", "Escape", 27, null),
        [Key.Space] = (" ", "Space", 32, null),
        [Key.End] = ("End", "End", 35, null),
        [Key.Home] = ("Home", "Home", 36, null),
        [Key.Left] = ("ArrowLeft", "ArrowLeft", 37, null),
        [Key.Right] = ("ArrowRight", "ArrowRight", 39, null),
        [Key.Delete] = ("Delete", "Delete", 46, null),
        [Key.LeftShift] = ("Shift", "ShiftLeft", 16, null),
        [Key.RightShift] = ("Shift", "ShiftRight", 16, null),
        [Key.LeftControl] = ("Control", "ControlLeft", 17, null),
        [Key.RightControl] = ("Control", "ControlRight", 17, null),
        [Key.A] = ("a", "KeyA", 65, null),
        [Key.C] = ("c", "KeyC", 67, null),
        [Key.V] = ("v", "KeyV", 86, null),
        [Key.X] = ("x", "KeyX", 88, null),
    };

    // What the browser does for the editing shortcuts; the key event alone does not trigger them.
    static readonly Dictionary<Key, string> ControlCommands = new()
    {
        [Key.A] = "selectAll",
        [Key.C] = "copy",
        [Key.X] = "cut",
    };

    /// <param name="held">The pointer is down: a move is a drag (it selects text, moves sliders).</param>
    public static Task SendAsync(ICDPSession s, WebInput e, bool held, CommandOptions options)
    {
        // The protocol's modifier bits: 2 is Control and 8 is Shift, so both held together give
        // 10.
        var modifiers = (e.Control ? 2 : 0) | (e.Shift ? 8 : 0);
        double x = e.Position.X, y = e.Position.Y;
        switch (e.Kind)
        {
            case WebInputKind.PointerMove:
                // Without the button fields the browser takes the move for a hover, so a drag has
                // to repeat the pressed button on every move.
                return held
                    ? s.SendAsync("Input.dispatchMouseEvent", new { type = "mouseMoved", x, y, modifiers, button = "left", buttons = 1 }, true, options)
                    : s.SendAsync("Input.dispatchMouseEvent", new { type = "mouseMoved", x, y, modifiers }, true, options);
            case WebInputKind.PointerDown:
                // The click count has to be 1 here and on the release for the page to receive a
                // click.
                return s.SendAsync("Input.dispatchMouseEvent", new { type = "mousePressed", x, y, modifiers, button = "left", buttons = 1, clickCount = 1 }, true, options);
            case WebInputKind.PointerUp:
                return s.SendAsync("Input.dispatchMouseEvent", new { type = "mouseReleased", x, y, modifiers, button = "left", buttons = 0, clickCount = 1 }, true, options);
            case WebInputKind.Wheel:
                // The protocol's positive deltaY scrolls down, so the sign is turned: a wheel
                // value of 1 becomes -100 and the page scrolls up.
                return s.SendAsync("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, modifiers, deltaX = 0.0, deltaY = -e.Wheel * WheelStep }, true, options);
            case WebInputKind.Text:
                // Typed characters arrive here and not through the key events; giving letters or
                // Space a text in the key table as well would enter them twice.
                return string.IsNullOrEmpty(e.Text) ? Task.CompletedTask : s.SendAsync("Input.insertText", new { text = e.Text }, true, options);
            case WebInputKind.KeyDown:
            case WebInputKind.KeyUp:
                // A key missing from the table is dropped on press and release alike, so the page
                // never sees half of a keystroke.
                if (!Keys.TryGetValue(e.Key, out var k)) return Task.CompletedTask;
                var down = e.Kind == WebInputKind.KeyDown;
                // Only Enter has a text in the table: its plain press carries "\r", while its
                // release, or a press with Control held, carries none.
                var text = down && !e.Control ? k.Text : null;
                // Control+A gives ["selectAll"] on the press and an empty list on the release, so
                // the command runs once per keystroke.
                var commands = down && e.Control && ControlCommands.TryGetValue(e.Key, out var c) ? new[] { c } : Array.Empty<string>();
                // A "keyDown" also produces the character in its text; "rawKeyDown" reports the
                // press alone, which suits keys without one.
                return s.SendAsync("Input.dispatchKeyEvent", new
                {
                    type = down ? (text != null ? "keyDown" : "rawKeyDown") : "keyUp",
                    modifiers,
                    key = k.Key,
                    code = k.Code,
                    windowsVirtualKeyCode = k.KeyCode,
                    nativeVirtualKeyCode = k.KeyCode,
                    text = text ?? "",
                    unmodifiedText = text ?? "",
                    commands,
                }, true, options);
            default:
                return Task.CompletedTask;
        }
    }
}
