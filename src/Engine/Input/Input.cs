using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>Keys the game and its text fields care about.</summary>
public enum Key
{
    None, Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab,
    LeftShift, RightShift, LeftControl, RightControl, A, C, V, X, Space,
}

public enum InputEventKind : byte
{
    PointerMove,
    PointerPress,
    PointerRelease,
    KeyDown,
    KeyUp,
    /// <summary>One typed character (a whole code point, never half of a surrogate pair).</summary>
    Character,
    Scroll,
}

/// <summary>
/// One thing the player did, in the order it happened. <see cref="Control"/> and <see cref="Shift"/> tell
/// whether either Control or either Shift key was held at that moment (for the modifier's own key event: after it).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, Rune Character, Vector2 Position, float Scroll)
{
    public bool Control { get; init; }
    public bool Shift { get; init; }
}

/// <summary>
/// One frame's input. Hosts queue raw events; at the input step of a frame they become this frame's
/// <see cref="Events"/>, in the order they were queued, and are folded into "went down this frame", "is held",
/// "went up this frame", the pointer position and the typed text.
/// The pointer is the primary mouse button (or the first touch); positions are window pixels of the game view,
/// origin top-left, y down.
/// </summary>
public sealed class InputState
{
    // Two lists that swap every frame, so a steady frame allocates nothing.
    List<InputEvent> queued = [];
    List<InputEvent> frame = [];
    readonly HashSet<Key> held = [];
    readonly HashSet<Key> down = [];
    readonly HashSet<Key> up = [];
    readonly StringBuilder typed = new();
    bool pointerHeld;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld => pointerHeld;
    public bool PointerUp { get; private set; }
    /// <summary>Every character typed this frame, shortcuts' characters included; "" when nothing was typed.</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>Mouse wheel movement this frame, in notches (positive = away from the user).</summary>
    public float Scroll { get; private set; }

    /// <summary>This frame's events in the order they happened: keys, characters, shortcuts and the pointer.</summary>
    public ReadOnlySpan<InputEvent> Events => CollectionsMarshal.AsSpan(frame);

    // Hosts call these between frames.
    public void QueuePointerMove(Vector2 pos) => queued.Add(new(InputEventKind.PointerMove, Key.None, default, pos, 0));
    public void QueuePointerPress(Vector2 pos) => queued.Add(new(InputEventKind.PointerPress, Key.None, default, pos, 0));
    public void QueuePointerRelease(Vector2 pos) => queued.Add(new(InputEventKind.PointerRelease, Key.None, default, pos, 0));
    public void QueueKeyDown(Key key) => queued.Add(new(InputEventKind.KeyDown, key, default, default, 0));
    public void QueueKeyUp(Key key) => queued.Add(new(InputEventKind.KeyUp, key, default, default, 0));
    public void QueueCharacter(Rune c) => queued.Add(new(InputEventKind.Character, Key.None, c, default, 0));
    public void QueueScroll(float notches) => queued.Add(new(InputEventKind.Scroll, Key.None, default, default, notches));

    /// <summary>Queues each character of <paramref name="text"/>; a lone surrogate becomes U+FFFD.</summary>
    public void QueueText(string text)
    {
        foreach (var r in (text ?? "").EnumerateRunes()) QueueCharacter(r);
    }

    internal void Sample()
    {
        PointerDown = PointerUp = false;
        down.Clear();
        up.Clear();
        Scroll = 0;
        typed.Clear();
        (frame, queued) = (queued, frame);
        queued.Clear();
        var events = CollectionsMarshal.AsSpan(frame);
        Span<char> units = stackalloc char[2];
        for (var i = 0; i < events.Length; i++)
        {
            ref var e = ref events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerMove: PointerPosition = e.Position; break;
                case InputEventKind.PointerPress: PointerPosition = e.Position; if (!pointerHeld) { pointerHeld = true; PointerDown = true; } break;
                case InputEventKind.PointerRelease: PointerPosition = e.Position; if (pointerHeld) { pointerHeld = false; PointerUp = true; } break;
                case InputEventKind.KeyDown: if (held.Add(e.Key)) down.Add(e.Key); break;
                case InputEventKind.KeyUp: if (held.Remove(e.Key)) up.Add(e.Key); break;
                case InputEventKind.Character: typed.Append(units[..e.Character.EncodeToUtf16(units)]); break;
                case InputEventKind.Scroll: Scroll += e.Scroll; break;
            }
            e = e with { Control = ControlHeld, Shift = ShiftHeld };
        }
        TypedText = typed.Length == 0 ? "" : typed.ToString();
    }

    bool ControlHeld => held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);
    bool ShiftHeld => held.Contains(Key.LeftShift) || held.Contains(Key.RightShift);

    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
}

/// <summary>The current runtime's input, for game code.</summary>
public static class Input
{
    static InputState S => EngineRuntime.Current.Input;

    /// <summary>Button 0 is the pointer; other buttons are never pressed on this platform.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    public static Vector2 MousePosition => S.PointerPosition;
    public static string InputString => S.TypedText;
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
}
