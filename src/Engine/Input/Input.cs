using System.Numerics;

namespace Engine;

/// <summary>Keys the game and its text fields care about.</summary>
public enum Key
{
    None, Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab,
    LeftShift, RightShift, LeftControl, RightControl, A, C, V, X, Space,
}

/// <summary>
/// One frame's input. Hosts queue raw events; at the input step of a frame they are folded into
/// "went down this frame", "is held", "went up this frame", the pointer position and the typed text.
/// The pointer is the primary mouse button (or the first touch); positions are window pixels of the game view,
/// origin top-left, y down.
/// </summary>
public sealed class InputState
{
    readonly List<(int Kind, Vector2 Pos, Key Key, string? Text)> queued = [];
    readonly HashSet<Key> held = [];
    readonly HashSet<Key> down = [];
    readonly HashSet<Key> up = [];
    bool pointerHeld;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld => pointerHeld;
    public bool PointerUp { get; private set; }
    public string TypedText { get; private set; } = "";
    /// <summary>Mouse wheel movement this frame, in notches (positive = away from the user).</summary>
    public float Scroll { get; private set; }

    // Hosts call these between frames.
    public void QueuePointerMove(Vector2 pos) => queued.Add((0, pos, Key.None, null));
    public void QueuePointerPress(Vector2 pos) => queued.Add((1, pos, Key.None, null));
    public void QueuePointerRelease(Vector2 pos) => queued.Add((2, pos, Key.None, null));
    public void QueueKeyDown(Key key) => queued.Add((3, default, key, null));
    public void QueueKeyUp(Key key) => queued.Add((4, default, key, null));
    public void QueueText(string text) => queued.Add((5, default, Key.None, text));
    public void QueueScroll(float notches) => queued.Add((6, new Vector2(notches, 0), Key.None, null));

    internal void Sample()
    {
        PointerDown = PointerUp = false;
        down.Clear();
        up.Clear();
        Scroll = 0;
        var text = "";
        foreach (var (kind, pos, key, t) in queued)
        {
            switch (kind)
            {
                case 0: PointerPosition = pos; break;
                case 1: PointerPosition = pos; if (!pointerHeld) { pointerHeld = true; PointerDown = true; } break;
                case 2: PointerPosition = pos; if (pointerHeld) { pointerHeld = false; PointerUp = true; } break;
                case 3: if (held.Add(key)) down.Add(key); break;
                case 4: if (held.Remove(key)) up.Add(key); break;
                case 5: text += t; break;
                case 6: Scroll += pos.X; break;
            }
        }
        queued.Clear();
        TypedText = text;
    }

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

/// <summary>Size of the game view in pixels. The canvas and the camera scale to it.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.ScreenWidth;
    public static int Height => EngineRuntime.Current.ScreenHeight;
}
