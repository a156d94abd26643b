using System.Numerics;

namespace Engine;

/// <summary>Where a draw command belongs; layers are drawn in this order, each over the last.</summary>
public enum DrawLayer
{
    World = 0,
    Ui = 1,
    /// <summary>Toast, waiting overlay, ad overlays, web view: always above the canvas.</summary>
    Overlay = 2,
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// One thing to draw, already in screen pixels (origin top-left, y down). The engine decides what is drawn
/// and in what order; a host only turns these into pixels, so the headless host and a window draw the same frame.
/// </summary>
public abstract record DrawCommand
{
    public DrawLayer Layer { get; init; }
}

/// <summary>A textured quad: <paramref name="Texture"/> is a sprite resource name ("Food03"), centred at <paramref name="Center"/>.</summary>
public sealed record DrawSprite(string Texture, Vector2 Center, Vector2 Size, float RotationDegrees, Color Tint, bool FlipX = false, bool FlipY = false) : DrawCommand;

/// <summary>A filled rectangle with optional rounded corners (radius in pixels).</summary>
public sealed record DrawRect(Vector2 TopLeft, Vector2 Size, Color Fill, float CornerRadius = 0) : DrawCommand;

public sealed record DrawRectOutline(Vector2 TopLeft, Vector2 Size, Color Stroke, float Thickness = 1) : DrawCommand;

public sealed record DrawCircle(Vector2 Center, float Radius, Color Fill) : DrawCommand;

/// <summary>One run of plain text (no tags) with its top-left corner; rich text is split into runs before it gets here.</summary>
public sealed record DrawText(string Text, Vector2 TopLeft, float FontSize, Color Color) : DrawCommand;

/// <summary>Limits the commands that follow to a rectangle until the matching <see cref="PopClip"/>.</summary>
public sealed record PushClip(Vector2 TopLeft, Vector2 Size) : DrawCommand;

public sealed record PopClip() : DrawCommand;

/// <summary>Raw RGBA pixels (for example a web page), drawn into a rectangle. The bytes are not copied: do not change them after adding.</summary>
public sealed record DrawPixels(int Width, int Height, byte[] Rgba, Vector2 TopLeft, Vector2 Size, long Version) : DrawCommand;

/// <summary>The frame's commands, in drawing order within each layer.</summary>
public sealed class DrawList
{
    readonly List<DrawCommand>[] layers = [[], [], []];

    public void Add(DrawCommand command) => layers[(int)command.Layer].Add(command);

    public void Clear()
    {
        foreach (var l in layers) l.Clear();
    }

    /// <summary>All commands, world first, then UI, then overlays.</summary>
    public IEnumerable<DrawCommand> All => layers.SelectMany(l => l);

    public IReadOnlyList<DrawCommand> this[DrawLayer layer] => layers[(int)layer];
}

/// <summary>
/// Collects a frame's draw commands. Systems that draw (world sprites, particles, UI) register a producer;
/// <see cref="Build"/> asks them in registration order. The window host calls it at the render step;
/// tests call it to see what a frame would show.
/// </summary>
public sealed class FrameRenderer
{
    readonly List<(int Order, Action<DrawList> Produce)> producers = [];
    public DrawList Current { get; } = new();

    /// <summary>Lower order draws first within a layer. World rendering uses 0, the UI canvas 100, overlays 200.</summary>
    public void AddProducer(int order, Action<DrawList> produce)
    {
        producers.Add((order, produce));
        producers.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public DrawList Build()
    {
        Current.Clear();
        foreach (var (_, produce) in producers)
        {
            try { produce(Current); }
            catch (Exception ex) { Log.Exception(ex, "Drawing a frame"); }
        }
        return Current;
    }
}

/// <summary>Text metrics. The window host installs one backed by the real font; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of plain text at the given font size.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>A fixed-advance estimate (0.55 em per character), close enough for layout in headless tests.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}
