using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Turns what the window saw since the last frame into the engine's input events: the left button (or the
/// first touch) is the pointer, in game-view pixels; mapped keys go down and up; typed characters are queued
/// one by one, in order with the keys.
/// </summary>
sealed class WindowInput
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

        // The window keeps two queues, one of key presses and one of typed characters, each in order. A key
        // that types a character takes the next character with it, so "1", Backspace, "2" within one frame stay
        // in that order; a key pressed with Ctrl held types nothing. Characters no key claimed (held-key repeats,
        // composed input) follow the presses.
        var charCount = 0;
        for (var c = Raylib.GetCharPressed(); c != 0 && charCount < chars.Length; c = Raylib.GetCharPressed()) chars[charCount++] = c;
        var nextChar = 0;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var windowKey = (KeyboardKey)k;
            if (Mapped(windowKey) is { } key && held.Add(windowKey)) input.QueueKeyDown(key);
            if (TypesCharacter(k) && !ControlHeld && nextChar < charCount) QueueChar(input, chars[nextChar++]);
        }
        while (nextChar < charCount) QueueChar(input, chars[nextChar++]);

        // The window tells which keys are down now, not when the others came up: releases follow the presses,
        // so a tap shorter than a frame (Ctrl+V included) goes down and up within this frame, in that order.
        foreach (var (windowKey, key) in KeyMap)
        {
            var isDown = Raylib.IsKeyDown(windowKey);
            if (!isDown && held.Remove(windowKey)) input.QueueKeyUp(key);
            else if (isDown && held.Add(windowKey)) input.QueueKeyDown(key);
        }
    }

    bool ControlHeld => held.Contains(KeyboardKey.LeftControl) || held.Contains(KeyboardKey.RightControl);

    static Key? Mapped(KeyboardKey windowKey)
    {
        foreach (var (w, e) in KeyMap)
            if (w == windowKey) return e;
        return null;
    }

    // Space, the printable keys from the apostrophe to the grave accent, and the keypad's digits and signs.
    static bool TypesCharacter(int k) => k == 32 || k is >= 39 and <= 96 || k is >= 320 and <= 334 || k == 336;

    static void QueueChar(InputState input, int c)
    {
        // The window hands over Unicode code points; control characters and surrogate halves are not text.
        if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not 0x7F) input.QueueCharacter(new Rune(c));
    }
}
