/*
 * Turns a tween's linear progress into eased progress. Easing.Evaluate settles both ends first,
 * then picks the formula for the given Ease; the bounce shapes share one piecewise helper, and
 * small power helpers keep the formulas short.
 */
namespace Engine;

/// <summary>
/// Shapes of a tween's progress over its duration. <see cref="OutQuad"/> is the default: quick at first,
/// gentle at the end, which suits most moves on the board.
/// </summary>
public enum Ease
{
    /// <summary>
    /// In each family, Out is In turned about, Out(t) = 1 - In(1 - t), and InOut speeds up in the
    /// first half and slows down in the second, passing 0.5 midway.
    /// </summary>
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Reaches the end at a third of the time, swings back to the start, and returns to the end: a quick flick.</summary>
    Flash,
}

/// <summary>The curves behind <see cref="Ease"/>: progress t in 0..1 to eased progress (the Back and Elastic curves overshoot).</summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;
    /// <summary>
    /// InOut draws each half at half height, so it needs a larger constant to overshoot by about
    /// the same tenth of the way as InBack and OutBack.
    /// </summary>
    const float BackOvershootInOut = BackOvershoot * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        // Makes both ends exact, which some formulas are not: InExpo would give about 0.001 at 0.
        // It also keeps the square roots of the Circ curves from going negative.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The halves meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875. The other
            // InOut powers follow the same pattern with their own factor.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - Sq(-2 * t + 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Cube(1 - t);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - Cube(-2 * t + 2) / 2;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1 - Sq(Sq(1 - t));
            case Ease.InOutQuart: return t < 0.5f ? 8 * Sq(t * t) : 1 - Sq(Sq(-2 * t + 2)) / 2;
            case Ease.InQuint: return t * Sq(t * t);
            case Ease.OutQuint: return 1 - Pow5(1 - t);
            case Ease.InOutQuint: return t < 0.5f ? 16 * Pow5(t) : 1 - Pow5(-2 * t + 2) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - Sq(t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - Sq(2 * t))) / 2 : (MathF.Sqrt(1 - Sq(-2 * t + 2)) + 1) / 2;
            // Dips below 0 before it rises: t = 0.5 gives about -0.088. OutBack mirrors this with
            // about 1.088.
            case Ease.InBack: return (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack: return 1 + (BackOvershoot + 1) * Cube(t - 1) + BackOvershoot * Sq(t - 1);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2 * t) * ((BackOvershootInOut + 1) * 2 * t - BackOvershootInOut) / 2
                    : (Sq(2 * t - 2) * ((BackOvershootInOut + 1) * (t * 2 - 2) + BackOvershootInOut) + 2) / 2;
            case Ease.InElastic: return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * ElasticPeriod);
            // A sine wave around 1 whose swing halves with each tenth of the duration; t = 0.5
            // gives 1.015625.
            case Ease.OutElastic: return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * ElasticPeriod) + 1;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * ElasticPeriodInOut)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * ElasticPeriodInOut) / 2 + 1;
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case Ease.Flash:
                // Three legs of a third each: to the end, back to the start, to the end again.
                var leg = t * 3;
                // For example, t = 0.5 makes leg 1.5, on the way back, and gives 0.5.
                return leg < 1 ? leg : leg < 2 ? 2 - leg : leg - 2;
            default: return t;
        }
    }

    /// <summary>
    /// The sine runs over 10t, so one swing takes 3 of 10 units, or 0.3 of the duration. The InOut
    /// form runs over 20t with 4.5 units, or 0.225.
    /// </summary>
    const float ElasticPeriod = 2 * MathF.PI / 3;
    const float ElasticPeriodInOut = 2 * MathF.PI / 4.5f;

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;
    static float Pow5(float x) => x * x * x * x * x;

    /// <summary>
    /// Four parabolas that meet at 1, where the ball hits the floor. Each later piece shifts t to
    /// its own middle and adds the height of its low point: 0.75, 0.9375, then 0.984375. Since n is
    /// d squared, the first piece reaches exactly 1 at t = 1 / d, about 0.364. For t = 0.5 the
    /// second piece gives 0.765625.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
