using System.Collections.Immutable;
using System.Numerics;

namespace Engine;

/// <summary>One prize of a wheel: what it shows, what it pays, and how likely it is against the others.</summary>
public sealed class PrizeSegment
{
    public string Label { get; set; } = "";
    public int Amount { get; set; }
    /// <summary>Relative chance; 0 or less is never drawn.</summary>
    public float Weight { get; set; } = 1;
    /// <summary>Segment colour of the built-in look.</summary>
    public Color? Color { get; set; }
    /// <summary>Sprite resource name drawn on the segment, if any.</summary>
    public string? Icon { get; set; }
    /// <summary>Position in the wheel's segment list.</summary>
    public int Index { get; internal set; } = -1;

    public override string ToString() => $"{Label} ({Amount})";
}

/// <summary>
/// A wheel of prizes that spins to one drawn at random by weight. The wheel turns its own object;
/// put the fixed pointer on a sibling. Segment i is centred under the pointer (at the top) when the wheel's
/// rotation is i × (360 / segment count) degrees; segments follow each other clockwise.
///
/// <see cref="Spin"/> draws the segment from the engine's <see cref="SharedRandom"/>, then turns the wheel
/// clockwise by <see cref="ExtraTurns"/> whole turns plus the way to that segment, easing out over
/// <see cref="SpinDuration"/> seconds of real time (or game time, without <see cref="UseRealTime"/>).
/// When it stops, <see cref="OnSpinEnd"/> runs once with the segment under the pointer, which is the one drawn.
/// A spin request while spinning is ignored. With a <see cref="Sprite"/> the wheel draws that picture turned
/// with it (its segment 0 centred at the top, the rest clockwise, as many as <see cref="Segments"/>) and the
/// labels upright on their segments; without one it draws a plain look of its own (disc, segment dots, labels,
/// pointer).
/// </summary>
public sealed class PrizeWheel : Graphic
{
    static readonly ImmutableArray<Color> Palette =
    [
        new(239, 83, 80), new(255, 202, 40), new(102, 187, 106), new(66, 165, 245),
        new(171, 71, 188), new(255, 138, 101), new(38, 198, 218), new(212, 225, 87),
    ];

    float startRotation, endRotation, elapsed;
    PrizeSegment? pending;

    public PrizeWheel()
    {
        Color = new Color(250, 250, 250);
        RaycastTarget = false;
    }

    public List<PrizeSegment> Segments { get; } = [];
    public float SpinDuration { get; set; } = 4;
    public int ExtraTurns { get; set; } = 5;
    public bool UseRealTime { get; set; } = true;
    public Color LabelColor { get; set; } = Color.Black;
    public float LabelSize { get; set; } = 36;
    public bool ShowPointer { get; set; } = true;
    /// <summary>Sprite resource name of the wheel's picture; null draws the plain look.</summary>
    public string? Sprite { get; set; }
    /// <summary>Where the labels stand, as a share of the radius from the centre.</summary>
    public float LabelRadius { get; set; } = 0.58f;

    /// <summary>The spin-end callback; setting it replaces the one before.</summary>
    public Action<PrizeSegment>? OnSpinEnd { get; set; }

    public bool IsSpinning { get; private set; }
    /// <summary>While a spin runs: the segment it was drawn to stop on.</summary>
    public PrizeSegment? Drawn => IsSpinning ? pending : null;
    /// <summary>The segment the last finished spin stopped on.</summary>
    public PrizeSegment? Result { get; private set; }

    float SegmentAngle => 360f / Segments.Count;

    /// <summary>
    /// Starts a spin and returns the index of the segment it will stop on; -1 (nothing starts) while a spin
    /// runs, or when there is no segment with a positive weight.
    /// </summary>
    public int Spin()
    {
        if (IsSpinning) return -1;
        var index = PickIndex();
        if (index < 0)
        {
            Log.Warning($"Prize wheel '{Name}' has no segment that can be won.");
            return -1;
        }
        for (var i = 0; i < Segments.Count; i++) Segments[i].Index = i;
        var seg = SegmentAngle;
        // Stop somewhere inside the segment, clear of its edges, so it reads as that segment.
        var target = index * seg + SharedRandom.Range(-0.35f, 0.35f) * seg;
        startRotation = Transform.LocalRotation;
        endRotation = startRotation - (Math.Max(0, ExtraTurns) * 360f + Mod(startRotation - target, 360f));
        elapsed = 0;
        pending = Segments[index];
        IsSpinning = true;
        return index;
    }

    /// <summary>Draws an index by weight; -1 when no weight is positive.</summary>
    internal int PickIndex()
    {
        float total = 0;
        foreach (var s in Segments) if (s.Weight > 0) total += s.Weight;
        if (total <= 0 || float.IsInfinity(total)) return -1;
        var r = SharedRandom.Value * total;
        float sum = 0;
        var last = -1;
        for (var i = 0; i < Segments.Count; i++)
        {
            var w = Segments[i].Weight;
            if (w <= 0) continue;
            sum += w;
            last = i;
            if (r < sum) return i;
        }
        return last; // r landed exactly on the total
    }

    /// <summary>The index of the segment under the pointer at the wheel's current rotation.</summary>
    public int SegmentUnderPointer
    {
        get
        {
            if (Segments.Count == 0) return -1;
            var seg = SegmentAngle;
            return (int)MathF.Floor(Mod(Transform.LocalRotation + seg / 2, 360f) / seg) % Segments.Count;
        }
    }

    /// <summary>Fast at first, slowing to a stop (cubic ease-out).</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0, 1);
        var u = 1 - t;
        return 1 - u * u * u;
    }

    protected internal override void Update()
    {
        if (!IsSpinning) return;
        var clock = SceneObject.Runtime.Clock;
        elapsed += UseRealTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        var t = SpinDuration <= 0 ? 1 : elapsed / SpinDuration;
        if (t < 1)
        {
            Transform.LocalRotation = startRotation + (endRotation - startRotation) * Ease(t);
            return;
        }
        Transform.LocalRotation = Mod(endRotation, 360f);
        IsSpinning = false;
        Result = pending;
        pending = null;
        if (Result == null) return;
        try { OnSpinEnd?.Invoke(Result); }
        catch (Exception ex) { Log.Exception(ex, "Prize wheel spin end"); }
    }

    protected internal override void OnDraw(UiDrawContext ctx)
    {
        var r = ctx.Rect;
        var c = r.Center;
        var radius = MathF.Min(r.Width, r.Height) / 2;
        if (radius <= 0) return;
        var n = Segments.Count;
        if (!string.IsNullOrEmpty(Sprite))
        {
            ctx.Sprite(Sprite!, new UiRect(c - new Vector2(radius), new Vector2(radius * 2)), Color);
            // Text is placed by its top-left corner and drawn upright: turn the label's centre with the
            // wheel, then step back half the text's size on the screen, so the label stays on its wedge.
            Matrix3x2.Invert(ctx.Matrix, out var toCanvas);
            for (var i = 0; i < n; i++)
            {
                var label = Segments[i].Label;
                if (label.Length == 0) continue;
                var a = i * 360f / n * MathF.PI / 180f;
                var at = c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * radius * LabelRadius;
                var half = ctx.Measurer.Measure(label, LabelSize) * ctx.UniformScale / 2;
                ctx.Text(label, Vector2.Transform(ctx.ToScreen(at) - half, toCanvas), LabelSize, LabelColor);
            }
            return;
        }
        ctx.Circle(c, radius, Color);
        for (var i = 0; i < n; i++)
        {
            var s = Segments[i];
            var a = i * 360f / n * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a)); // clockwise from the top
            var colour = s.Color ?? Palette[i % Palette.Length];
            ctx.Circle(c + dir * radius * 0.82f, radius * 0.1f, colour);
            if (!string.IsNullOrEmpty(s.Icon))
            {
                var size = radius * 0.28f;
                ctx.Sprite(s.Icon!, new UiRect(c + dir * radius * 0.6f - new Vector2(size / 2), new Vector2(size)), Engine.Color.White);
            }
            if (s.Label.Length > 0)
            {
                var w = ctx.Measurer.Measure(s.Label, LabelSize).X;
                var at = c + dir * radius * (string.IsNullOrEmpty(s.Icon) ? 0.58f : 0.36f);
                ctx.Text(s.Label, at + new Vector2(-w / 2, LabelSize / 2), LabelSize, LabelColor);
            }
        }
        if (ShowPointer)
        {
            // The pointer does not turn with the wheel: place it above the wheel's centre on the screen.
            var centre = ctx.ToScreen(c);
            var rr = radius * ctx.UniformScale;
            var p = ctx.Apply(new Color(40, 40, 40));
            if (p.A > 0 && rr > 0) ctx.Add(DrawCommand.Circle(ctx.Layer, centre - new Vector2(0, rr), rr * 0.08f, p));
        }
    }

    static float Mod(float a, float m)
    {
        var r = a % m;
        return r < 0 ? r + m : r;
    }
}

/// <summary>Turns its object about z at <see cref="Speed"/> degrees a second (negative: clockwise); a busy indicator.</summary>
public sealed class Spinner : Component
{
    public float Speed { get; set; } = -200;
    /// <summary>Keeps turning while the game's time scale is 0 (a waiting overlay over a paused game).</summary>
    public bool UseRealTime { get; set; } = true;

    protected internal override void Update()
    {
        var clock = SceneObject.Runtime.Clock;
        var dt = UseRealTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        Transform.LocalRotation = (Transform.LocalRotation + Speed * dt) % 360f;
    }
}
