using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Turns what the window saw since the last frame into the engine's input events: the left button (or the
/// first touch) is the pointer, in game-view pixels; keys and typed characters go through
/// <see cref="KeyboardOrder"/>, which keeps them in the order they happened.
/// </summary>
sealed class WindowInput
{
    static readonly Func<KeyboardKey, bool> IsKeyDown = k => Raylib.IsKeyDown(k);

    readonly KeyboardOrder keyboard = new();
    readonly int[] keys = new int[64];
    readonly int[] chars = new int[64];
    Vector2? lastPointer;

    public void Feed(InputState input, ViewRect view)
    {
        var window = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var p = window - new Vector2(view.X, view.Y);
        if (p != lastPointer) input.QueuePointerMove(p);
        lastPointer = p;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueuePointerPress(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointerRelease(p);

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueScroll(wheel);

        var keyCount = 0;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (keyCount < keys.Length) keys[keyCount++] = k;
        var charCount = 0;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (charCount < chars.Length) chars[charCount++] = c;
        keyboard.Feed(input, keys.AsSpan(0, keyCount), chars.AsSpan(0, charCount), IsKeyDown);
    }
}

/// <summary>
/// The window keeps two queues, one of key presses and one of typed characters, each in order, and tells which
/// keys are down now. This puts them into one sequence of engine events.
///
/// A key that types a character takes the next character with it, so "1", Backspace, "2" within one frame stay
/// in that order; a key pressed while Ctrl counts as held types nothing. A key pressed again within a few
/// milliseconds of letting it go is taken by the window for a held key's repeat: its character comes with no
/// press, so a character that repeats the one before it, while there are more characters than presses to claim
/// them, stays where it was typed, before the next press ("11" then Tab keeps both ones in the row). Other
/// characters no key claimed (held-key repeats, composed input) follow the presses.
///
/// The window does not tell when a key came up, so a release is put where it most likely happened. Shift only
/// turns Tab round: a Shift that came up in this frame is most often the end of a capital typed just before, so
/// it comes up before this frame's presses ("Ada" then Tab goes on to the next field). Every other key comes up
/// after them, so a tap shorter than a frame, Ctrl+V included, goes down and up within this frame, in that order;
/// a Shift or Ctrl both pressed and let go within this frame comes up right after the key pressed next.
/// A key pressed again while it counts as held came up in between.
/// </summary>
sealed class KeyboardOrder
{
    /// <summary>Window keys and the engine key each one stands for; the keypad's Enter counts as Enter.</summary>
    static readonly (KeyboardKey Window, Key Engine)[] KeyMap =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
        (KeyboardKey.Space, Key.Space),
    ];

    readonly HashSet<KeyboardKey> held = [];
    int lastChar;

    public void Feed(InputState input, ReadOnlySpan<int> pressed, ReadOnlySpan<int> chars, Func<KeyboardKey, bool> isDown)
    {
        Release(input, isDown, onlyShift: true);
        Span<bool> types = pressed.Length <= 64 ? stackalloc bool[pressed.Length] : new bool[pressed.Length];
        // Which presses take a character depends on Ctrl as the presses before them leave it: walk the frame once
        // on a copy of the held keys to know, before placing any character, how many presses will claim one.
        Walk(null, [.. held], pressed, [], isDown, types);
        Walk(input, held, pressed, chars, isDown, types);

        Release(input, isDown, onlyShift: false);
        // A key held down that no press announced (pressed while the window was away) goes down now.
        foreach (var (windowKey, key) in KeyMap)
            if (isDown(windowKey) && held.Add(windowKey)) input.QueueKeyDown(key);
    }

    /// <summary>
    /// Goes through the presses in order, changing <paramref name="heldKeys"/> as they go down. Without an input it
    /// only fills <paramref name="types"/> (whether each press takes a character); with one it queues the events.
    /// </summary>
    void Walk(InputState? input, HashSet<KeyboardKey> heldKeys, ReadOnlySpan<int> pressed, ReadOnlySpan<int> chars,
        Func<KeyboardKey, bool> isDown, Span<bool> types)
    {
        var claimsLeft = 0;
        if (input != null)
            foreach (var t in types)
                if (t) claimsLeft++;
        var nextChar = 0;
        List<(KeyboardKey Window, Key Engine)>? briefModifiers = null;
        for (var i = 0; i < pressed.Length; i++)
        {
            var k = pressed[i];
            var windowKey = (KeyboardKey)k;
            if (input != null)
                while (nextChar < chars.Length && chars.Length - nextChar > claimsLeft && chars[nextChar] == lastChar)
                    QueueChar(input, chars[nextChar++]);
            if (Mapped(windowKey) is { } key)
            {
                var again = !heldKeys.Add(windowKey);
                if (input != null)
                {
                    if (again) input.QueueKeyUp(key);
                    input.QueueKeyDown(key);
                }
                if (IsModifier(key))
                {
                    if (!isDown(windowKey)) (briefModifiers ??= []).Add((windowKey, key));
                    continue;
                }
            }
            if (input == null) types[i] = TypesCharacter(k) && !ControlHeld(heldKeys);
            else if (types[i])
            {
                claimsLeft--;
                if (nextChar < chars.Length) QueueChar(input, chars[nextChar++]);
            }
            // A modifier pressed and let go within this frame held the key pressed after it ("A" of Shift+A).
            if (briefModifiers == null) continue;
            foreach (var (w, m) in briefModifiers)
                if (heldKeys.Remove(w)) input?.QueueKeyUp(m);
            briefModifiers.Clear();
        }
        if (input != null)
            for (; nextChar < chars.Length; nextChar++) QueueChar(input, chars[nextChar]);
    }

    void Release(InputState input, Func<KeyboardKey, bool> isDown, bool onlyShift)
    {
        foreach (var (windowKey, key) in KeyMap)
        {
            if (onlyShift && key is not (Key.LeftShift or Key.RightShift)) continue;
            if (!isDown(windowKey) && held.Remove(windowKey)) input.QueueKeyUp(key);
        }
    }

    static bool IsModifier(Key k) => k is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl;

    static bool ControlHeld(HashSet<KeyboardKey> keys) => keys.Contains(KeyboardKey.LeftControl) || keys.Contains(KeyboardKey.RightControl);

    static Key? Mapped(KeyboardKey windowKey)
    {
        foreach (var (w, e) in KeyMap)
            if (w == windowKey) return e;
        return null;
    }

    // Space, the printable keys from the apostrophe to the grave accent, and the keypad's digits and signs.
    static bool TypesCharacter(int k) => k == 32 || k is >= 39 and <= 96 || k is >= 320 and <= 334 || k == 336;

    void QueueChar(InputState input, int c)
    {
        lastChar = c;
        // The window hands over Unicode code points; control characters and surrogate halves are not text.
        if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not 0x7F) input.QueueCharacter(new System.Text.Rune(c));
    }
}
