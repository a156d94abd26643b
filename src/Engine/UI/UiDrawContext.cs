using System.Numerics;

namespace Engine;

/// <summary>
/// What a widget needs to draw itself: its layout rectangle (canvas units, y up), the transform from there
/// to screen pixels (scale and rotation of every ancestor included), and helpers that add draw commands to
/// the right layer with the widget's tint and the subtree's alpha applied.
/// </summary>
public sealed class UiDrawContext
{
    readonly List<UiRect> clips = [];
    DrawList list = null!;

    internal UiDrawContext() { }

    public DrawLayer Layer { get; private set; }
    /// <summary>The widget's layout rectangle in canvas units (y up).</summary>
    public UiRect Rect { get; internal set; }
    /// <summary>Canvas units (y up) to screen pixels (y down).</summary>
    public Matrix3x2 Matrix { get; internal set; }
    /// <summary>Sum of the ancestors' and the widget's own rotation, counter-clockwise degrees.</summary>
    public float Rotation { get; internal set; }
    internal bool FlipX { get; set; }
    internal bool FlipY { get; set; }
    /// <summary>Product of the canvas groups' alpha above the widget.</summary>
    public float Alpha { get; internal set; } = 1;
    /// <summary>The widget's state tint (pressed, disabled); white when it has none.</summary>
    public Color Tint { get; internal set; } = Color.White;
    public ITextMeasurer Measurer { get; internal set; } = new EstimatedTextMeasurer();
    public double RealTime { get; internal set; }

    internal void Begin(DrawList into, DrawLayer layer)
    {
        list = into;
        Layer = layer;
        clips.Clear();
    }

    public Vector2 ToScreen(Vector2 canvasPoint) => Vector2.Transform(canvasPoint, Matrix);

    /// <summary>Screen pixels per canvas unit along the widget's own axes.</summary>
    public Vector2 Scale => new(new Vector2(Matrix.M11, Matrix.M12).Length(), new Vector2(Matrix.M21, Matrix.M22).Length());

    /// <summary>One number for sizes that do not turn (font size, corner radius).</summary>
    public float UniformScale => MathF.Sqrt(MathF.Abs(Matrix.GetDeterminant()));

    /// <summary>The screen bounding box (pixels, y down, X/Y the top-left) of a layout rectangle.</summary>
    public UiRect ScreenBounds(UiRect r) => Bounds(r, Matrix);

    internal static UiRect Bounds(UiRect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>A colour with the widget's tint and the subtree's alpha applied.</summary>
    public Color Apply(Color c) => ColorMath.Multiply(c, Tint).MultiplyAlpha(Alpha);

    public void Add(DrawCommand command) => list.Add(command with { Layer = Layer });

    public void Add(DrawShape shape) => Add(shape.ToCommand());

    public void FillRect(UiRect canvasRect, Color color, float cornerRadius = 0)
    {
        var c = Apply(color);
        if (c.A == 0) return;
        var b = ScreenBounds(canvasRect);
        if (b.Width <= 0 || b.Height <= 0) return;
        if (Rotation % 360 != 0)
        {
            // Plain rectangles have no rotation in the draw list; keep the centre and the unturned size.
            var centre = ToScreen(canvasRect.Center);
            var size = canvasRect.Size * Scale;
            b = new UiRect(centre - size / 2, size);
        }
        list.Add(DrawCommand.Rect(Layer, b.Min, b.Size, c, cornerRadius * UniformScale));
    }

    public void OutlineRect(UiRect canvasRect, Color color, float thickness)
    {
        var c = Apply(color);
        if (c.A == 0 || thickness <= 0) return;
        var b = ScreenBounds(canvasRect);
        list.Add(DrawCommand.RectOutline(Layer, b.Min, b.Size, c, MathF.Max(1, thickness * UniformScale)));
    }

    public void Sprite(string texture, UiRect canvasRect, Color color)
    {
        var c = Apply(color);
        if (c.A == 0) return;
        var size = canvasRect.Size * Scale;
        if (size.X <= 0 || size.Y <= 0) return;
        // Screen rotation is clockwise on a y-down screen; canvas rotation is counter-clockwise.
        list.Add(DrawCommand.Sprite(Layer, texture, ToScreen(canvasRect.Center), size, Rotation == 0 ? 0 : -Rotation, c, FlipX, FlipY));
    }

    public void Circle(Vector2 canvasCenter, float radius, Color color)
    {
        var c = Apply(color);
        var r = radius * UniformScale;
        if (c.A == 0 || r <= 0) return;
        list.Add(DrawCommand.Circle(Layer, ToScreen(canvasCenter), r, c));
    }

    /// <summary>One run of plain text whose top-left corner is at a canvas point; the size is in canvas units.</summary>
    public void Text(string text, Vector2 canvasTopLeft, float fontSize, Color color)
    {
        var c = Apply(color);
        var size = fontSize * UniformScale;
        if (c.A == 0 || size <= 0.01f || text.Length == 0) return;
        list.Add(DrawCommand.Text(Layer, text, ToScreen(canvasTopLeft), size, c));
    }

    /// <summary>Limits what follows to the screen bounds of a layout rectangle, within any clip already in force.</summary>
    public void PushClip(UiRect canvasRect) => PushScreenClip(ScreenBounds(canvasRect));

    internal UiRect? CurrentClip => clips.Count == 0 ? null : clips[^1];

    internal void PushScreenClip(UiRect screen)
    {
        if (clips.Count > 0) screen = screen.Intersect(clips[^1]);
        clips.Add(screen);
        list.Add(DrawCommand.PushClip(Layer, screen.Min, screen.Size));
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        list.Add(DrawCommand.PopClip(Layer));
    }
}

static class ColorMath
{
    public static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static Color MultiplyAlpha(this Color c, float alpha) =>
        alpha >= 1 ? c : c with { A = (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255) };
}
