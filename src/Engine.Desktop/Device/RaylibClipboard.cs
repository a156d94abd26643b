using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The system clipboard, through the window.</summary>
sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
