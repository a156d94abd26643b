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

public enum DrawKind : byte { Sprite, Rect, RectOutline, Circle, Text, PushClip, PopClip, Pixels }

/// <summary>
/// One thing to draw, already in screen pixels (origin top-left, y down). The engine decides what is drawn
/// and in what order; a host only turns these into pixels, so the headless host and a window draw the same frame.
/// A command is a value: a frame's list is filled without an object per command. <see cref="Shape"/> gives the
/// same command as a typed record (<see cref="DrawSprite"/>, <see cref="DrawText"/> ...) for tests and tools.
/// </summary>
public readonly record struct DrawCommand
{
    public DrawKind Kind { get; init; }
    public DrawLayer Layer { get; init; }
    /// <summary>The sprite's resource name, or the text of a text run.</summary>
    public string? Name { get; init; }
    /// <summary>The centre of a sprite or circle; the top-left corner of everything else.</summary>
    public Vector2 Position { get; init; }
    public Vector2 Size { get; init; }
    /// <summary>A sprite's rotation (degrees clockwise), a rectangle's corner radius, an outline's thickness, a circle's radius, a text's font size.</summary>
    public float Value { get; init; }
    /// <summary>Tint, fill, stroke or text colour.</summary>
    public Color Color { get; init; }
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }
    /// <summary>A picture's RGBA bytes (not copied: do not change them after adding), its size in pixels and its version.</summary>
    public byte[]? Rgba { get; init; }
    public int PixelWidth { get; init; }
    public int PixelHeight { get; init; }
    public long Version { get; init; }

    /// <summary>A textured quad: <paramref name="texture"/> is a sprite resource name ("Food03"), centred at <paramref name="center"/>.</summary>
    public static DrawCommand Sprite(DrawLayer layer, string texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint, bool flipX = false, bool flipY = false) =>
        new() { Kind = DrawKind.Sprite, Layer = layer, Name = texture, Position = center, Size = size, Value = rotationDegrees, Color = tint, FlipX = flipX, FlipY = flipY };

    /// <summary>A filled rectangle with optional rounded corners (radius in pixels).</summary>
    public static DrawCommand Rect(DrawLayer layer, Vector2 topLeft, Vector2 size, Color fill, float cornerRadius = 0) =>
        new() { Kind = DrawKind.Rect, Layer = layer, Position = topLeft, Size = size, Color = fill, Value = cornerRadius };

    public static DrawCommand RectOutline(DrawLayer layer, Vector2 topLeft, Vector2 size, Color stroke, float thickness = 1) =>
        new() { Kind = DrawKind.RectOutline, Layer = layer, Position = topLeft, Size = size, Color = stroke, Value = thickness };

    public static DrawCommand Circle(DrawLayer layer, Vector2 center, float radius, Color fill) =>
        new() { Kind = DrawKind.Circle, Layer = layer, Position = center, Value = radius, Color = fill };

    /// <summary>One run of plain text (no tags) with its top-left corner; rich text is split into runs before it gets here.</summary>
    public static DrawCommand Text(DrawLayer layer, string text, Vector2 topLeft, float fontSize, Color color) =>
        new() { Kind = DrawKind.Text, Layer = layer, Name = text, Position = topLeft, Value = fontSize, Color = color };

    /// <summary>Limits the commands that follow to a rectangle until the matching pop.</summary>
    public static DrawCommand PushClip(DrawLayer layer, Vector2 topLeft, Vector2 size) =>
        new() { Kind = DrawKind.PushClip, Layer = layer, Position = topLeft, Size = size };

    public static DrawCommand PopClip(DrawLayer layer) => new() { Kind = DrawKind.PopClip, Layer = layer };

    /// <summary>Raw RGBA pixels (for example a web page), drawn into a rectangle.</summary>
    public static DrawCommand Pixels(DrawLayer layer, int width, int height, byte[] rgba, Vector2 topLeft, Vector2 size, long version) =>
        new() { Kind = DrawKind.Pixels, Layer = layer, PixelWidth = width, PixelHeight = height, Rgba = rgba, Position = topLeft, Size = size, Version = version };

    /// <summary>The command as a typed record.</summary>
    public DrawShape Shape => Kind switch
    {
        DrawKind.Sprite => new DrawSprite(Name!, Position, Size, Value, Color, FlipX, FlipY) { Layer = Layer },
        DrawKind.Rect => new DrawRect(Position, Size, Color, Value) { Layer = Layer },
        DrawKind.RectOutline => new DrawRectOutline(Position, Size, Color, Value) { Layer = Layer },
        DrawKind.Circle => new DrawCircle(Position, Value, Color) { Layer = Layer },
        DrawKind.Text => new DrawText(Name!, Position, Value, Color) { Layer = Layer },
        DrawKind.PushClip => new PushClip(Position, Size) { Layer = Layer },
        DrawKind.PopClip => new PopClip { Layer = Layer },
        _ => new DrawPixels(PixelWidth, PixelHeight, Rgba!, Position, Size, Version) { Layer = Layer },
    };

    public static implicit operator DrawCommand(DrawShape shape) => shape.ToCommand();
}

/// <summary>A draw command as a typed record: what tests and tools read and write; the frame itself holds <see cref="DrawCommand"/> values.</summary>
public abstract record DrawShape
{
    public DrawLayer Layer { get; init; }
    public abstract DrawCommand ToCommand();
}

/// <summary>A textured quad: <paramref name="Texture"/> is a sprite resource name ("Food03"), centred at <paramref name="Center"/>.</summary>
public sealed record DrawSprite(string Texture, Vector2 Center, Vector2 Size, float RotationDegrees, Color Tint, bool FlipX = false, bool FlipY = false) : DrawShape
{
    public override DrawCommand ToCommand() => DrawCommand.Sprite(Layer, Texture, Center, Size, RotationDegrees, Tint, FlipX, FlipY);
}

/// <summary>A filled rectangle with optional rounded corners (radius in pixels).</summary>
public sealed record DrawRect(Vector2 TopLeft, Vector2 Size, Color Fill, float CornerRadius = 0) : DrawShape
{
    public override DrawCommand ToCommand() => DrawCommand.Rect(Layer, TopLeft, Size, Fill, CornerRadius);
}

public sealed record DrawRectOutline(Vector2 TopLeft, Vector2 Size, Color Stroke, float Thickness = 1) : DrawShape
{
    public override DrawCommand ToCommand() => DrawCommand.RectOutline(Layer, TopLeft, Size, Stroke, Thickness);
}

public sealed record DrawCircle(Vector2 Center, float Radius, Color Fill) : DrawShape
{
    public override DrawCommand ToCommand() => DrawCommand.Circle(Layer, Center, Radius, Fill);
}

/// <summary>One run of plain text (no tags) with its top-left corner; rich text is split into runs before it gets here.</summary>
public sealed record DrawText(string Text, Vector2 TopLeft, float FontSize, Color Color) : DrawShape
{
    public override DrawCommand ToCommand() => DrawCommand.Text(Layer, Text, TopLeft, FontSize, Color);
}

/// <summary>Limits the commands that follow to a rectangle until the matching <see cref="PopClip"/>.</summary>
public sealed record PushClip(Vector2 TopLeft, Vector2 Size) : DrawShape
{
    public override DrawCommand ToCommand() => DrawCommand.PushClip(Layer, TopLeft, Size);
}

public sealed record PopClip() : DrawShape
{
    public override DrawCommand ToCommand() => DrawCommand.PopClip(Layer);
}

/// <summary>Raw RGBA pixels (for example a web page), drawn into a rectangle. The bytes are not copied: do not change them after adding.</summary>
public sealed record DrawPixels(int Width, int Height, byte[] Rgba, Vector2 TopLeft, Vector2 Size, long Version) : DrawShape
{
    public override DrawCommand ToCommand() => DrawCommand.Pixels(Layer, Width, Height, Rgba, TopLeft, Size, Version);
}

/// <summary>The frame's commands, in drawing order within each layer. Its lists keep their room from frame to frame.</summary>
public sealed class DrawList
{
    readonly List<DrawCommand>[] layers = [[], [], []];

    public void Add(in DrawCommand command) => layers[(int)command.Layer].Add(command);

    /// <summary>
    /// The colour the frame starts from (the main camera's background), or null for black. A host clears the
    /// view to it: the whole screen is filled once, not once more under what is drawn on it.
    /// </summary>
    public Color? Background { get; set; }

    public void Clear()
    {
        foreach (var l in layers) l.Clear();
        Background = null;
    }

    /// <summary>
    /// Whether <paramref name="other"/> would draw the same picture: the same background and the same commands in
    /// the same order (a picture's pixels count as the same array at the same version). A host keeps the last
    /// picture on screen instead of drawing an equal frame again.
    /// </summary>
    public bool SameAs(DrawList other)
    {
        if (Background != other.Background) return false;
        for (var i = 0; i < layers.Length; i++)
            if (!Commands((DrawLayer)i).SequenceEqual(other.Commands((DrawLayer)i))) return false;
        return true;
    }

    /// <summary>Makes this list hold what <paramref name="other"/> holds, keeping its own room.</summary>
    public void CopyFrom(DrawList other)
    {
        if (ReferenceEquals(this, other)) return;
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i].Clear();
            layers[i].AddRange(other.Commands((DrawLayer)i));
        }
        Background = other.Background;
    }

    /// <summary>One layer's commands as they are, for a host to draw.</summary>
    public ReadOnlySpan<DrawCommand> Commands(DrawLayer layer) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layers[(int)layer]);

    /// <summary>All commands as typed records, world first, then UI, then overlays.</summary>
    public IEnumerable<DrawShape> All => layers.SelectMany(l => l).Select(c => c.Shape);

    /// <summary>One layer's commands as typed records.</summary>
    public IReadOnlyList<DrawShape> this[DrawLayer layer] => layers[(int)layer].Select(c => c.Shape).ToList();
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

    /// <summary>The same for part of a text, without making a string of it (the same figures as for that string).</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => Measure(text.ToString(), fontSize);
}

/// <summary>A fixed-advance estimate (0.55 em per character), close enough for layout in headless tests.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}
