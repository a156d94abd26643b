using System.Numerics;
using Engine;

namespace Game.MyAssets.Scripts.Economy;

/// <summary>
/// A double tap on a control that takes coins or changes the level acts once. The second tap of a pair lands
/// where the first did a moment later, often on the next scene's copy of the same button (a second Skip) or on
/// what lies there (a locked tray): it is ignored.
/// </summary>
public sealed class PaidTaps
{
    /// <summary>Seconds of real time in which a tap at the same place counts as the second of a double tap.</summary>
    public const double Window = 0.5;
    /// <summary>How near the first tap the second one lands, as a share of the screen's height.</summary>
    public const float Reach = 0.05f;

    double lastAt = double.NegativeInfinity;
    Vector2 lastWhere;

    /// <summary>Whether a tap on such a control may act now; one that may is remembered as the first of a pair.</summary>
    public static bool Allow()
    {
        var run = EngineRuntime.Current;
        var taps = run.Service<PaidTaps>();
        var now = run.Clock.RealTime;
        var where = run.Input.PointerPosition;
        if (now - taps.lastAt < Window && Vector2.Distance(where, taps.lastWhere) <= run.ScreenHeight * Reach)
        {
            Log.Info("A second tap of a double tap was ignored: the first one already acted.");
            return false;
        }
        taps.lastAt = now;
        taps.lastWhere = where;
        return true;
    }

    /// <summary><paramref name="act"/> for a control whose double tap acts once.</summary>
    public static Action Once(Action act) => () =>
    {
        if (Allow()) act();
    };
}
