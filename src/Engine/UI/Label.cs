using System.Numerics;

namespace Engine;

/// <summary>
/// Text in a rectangle, with the markup of <see cref="RichText"/> (colour, bold, italic, size tags).
/// <see cref="FontSize"/> is in canvas units. Lines wrap at word boundaries when <see cref="WordWrap"/> is on;
/// text that does not fit overflows. Labels do not catch the pointer unless <see cref="Graphic.RaycastTarget"/>
/// is set, so a caption never hides the button or the board below it.
/// </summary>
public sealed class Label : Graphic
{
    string text = "";

    public Label()
    {
        Color = Color.Black;
        RaycastTarget = false;
    }

    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool WordWrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText => RichText ? Engine.RichText.Strip(text) : text;

    public List<TextRun> Runs() =>
        RichText ? Engine.RichText.Parse(text, Color, FontSize) : text.Length == 0 ? [] : [new TextRun(text, Color, FontSize)];

    /// <summary>The runs as they would be placed in the current rectangle (from its top-left, y down).</summary>
    public List<PlacedRun> LayoutRuns(ITextMeasurer? measurer = null)
    {
        var r = RectTransformOrNull?.Rect ?? default;
        measurer ??= EngineRuntime.Current.TextMeasurer;
        return TextLayout.Layout(Runs(), r.Width, r.Height, WordWrap, Alignment, LineSpacing, measurer, FontSize).Runs;
    }

    /// <summary>Width and height the text needs on one line per paragraph (no wrapping), in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var (_, w, h) = TextLayout.Layout(Runs(), float.MaxValue, 0, false, TextAnchor.UpperLeft, LineSpacing, EngineRuntime.Current.TextMeasurer, FontSize);
            return new Vector2(w, h);
        }
    }

    RectTransform? RectTransformOrNull => Transform as RectTransform;

    // The last layout drawn, and what it was made from: a label is laid out again only when one of these changes.
    List<PlacedRun>? laidOut;
    (string Text, Color Color, float FontSize, TextAnchor Alignment, bool WordWrap, bool RichText, float LineSpacing, float Width, float Height, ITextMeasurer Measurer) laidOutFrom;

    /// <summary>
    /// A text of one line (plain words and spaces: a countdown, a coin count, "Reward in 5 s") is placed as the full
    /// layout would place it, measured word by word as it measures, into the kept list and with the text itself,
    /// so a label whose number changes makes no garbage. Anything else (markup, breaks, a line that would wrap)
    /// takes the full layout.
    /// </summary>
    bool TryLayOutOneLine(float width, float height, ITextMeasurer measurer)
    {
        foreach (var ch in text)
            if ((ch != ' ' && char.IsWhiteSpace(ch)) || (ch == '<' && RichText)) return false;
        var span = text.AsSpan();
        float full = 0, w = 0;
        for (var start = 0; start < span.Length;)
        {
            var space = span[start] == ' ';
            var end = start + 1;
            while (end < span.Length && (span[end] == ' ') == space) end++;
            var piece = measurer.Measure(span[start..end], FontSize).X;
            if (WordWrap && !space && start > 0 && full + piece > width + 0.01f) return false;
            full += piece;
            if (!space) w = full;
            start = end;
        }
        // Blanks alone place nothing.
        if (span.IndexOfAnyExcept(' ') < 0) return false;
        var total = FontSize * LineSpacing;
        var y = ((int)Alignment / 3) switch { 0 => 0f, 1 => (height - total) / 2, _ => height - total };
        var x = ((int)Alignment % 3) switch { 0 => 0f, 1 => (width - w) / 2, _ => width - w };
        laidOut ??= [];
        laidOut.Clear();
        laidOut.Add(new PlacedRun(text, x, y, FontSize, Color, false, false));
        return true;
    }

    protected internal override void OnDraw(UiDrawContext ctx)
    {
        if (text.Length == 0) return;
        var r = ctx.Rect;
        var key = (text, Color, FontSize, Alignment, WordWrap, RichText, LineSpacing, r.Width, r.Height, ctx.Measurer);
        if (laidOut == null || !key.Equals(laidOutFrom))
        {
            if (!TryLayOutOneLine(r.Width, r.Height, ctx.Measurer))
                laidOut = TextLayout.Layout(Runs(), r.Width, r.Height, WordWrap, Alignment, LineSpacing, ctx.Measurer, FontSize).Runs;
            laidOutFrom = key;
        }
        foreach (var run in laidOut!)
        {
            var topLeft = new Vector2(r.XMin + run.X, r.YMax - run.Y);
            ctx.Text(run.Text, topLeft, run.Size, run.Color);
            // No bold face in the draw list: a second pass a hair to the right reads as bold.
            if (run.Bold) ctx.Text(run.Text, topLeft + new Vector2(MathF.Max(1, run.Size * 0.04f), 0), run.Size, run.Color);
        }
    }
}
