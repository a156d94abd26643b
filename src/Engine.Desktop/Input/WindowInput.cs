using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Turns what the window saw since the last frame into the engine's input events: the left button (or the
/// first touch) is the pointer, in game-view pixels; mapped keys go down and up; typed characters become text.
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

    readonly StringBuilder typed = new();
    readonly HashSet<KeyboardKey> held = [];
    readonly HashSet<KeyboardKey> tapped = [];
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

        // Raylib's key states are sampled once a frame, so a key tapped between two frames shows only in its
        // queue of presses; such a key goes down now and up in the next frame, like any other tap.
        tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        foreach (var (windowKey, key) in KeyMap)
        {
            var isDown = Raylib.IsKeyDown(windowKey);
            if (held.Contains(windowKey) && !isDown)
            {
                input.QueueKeyUp(key);
                held.Remove(windowKey);
            }
            if ((isDown || tapped.Contains(windowKey)) && held.Add(windowKey)) input.QueueKeyDown(key);
        }

        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // The window hands over Unicode code points; text in the engine is UTF-16.
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not 0x7F) typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0) input.QueueText(typed.ToString());
    }
}
