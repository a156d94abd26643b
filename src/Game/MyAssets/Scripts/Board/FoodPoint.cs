using Engine;

namespace Game.MyAssets.Scripts.Board;

/// <summary>A slot on a tray or an extra tray that holds at most one food.</summary>
public class FoodPoint : Component
{
    public Food? food;

    /// <summary>
    /// A food sliding in from the extra tray that will snap here. The point counts as taken for drops until
    /// it lands, so a player's drop cannot race the refill onto the same point.
    /// </summary>
    public Food? incoming;

    /// <summary>The food on this point, or null when there is none (a destroyed food counts as none).</summary>
    public Food? HeldFood => food.OrNull();

    public bool IsFree => !food.IsAlive() && !incoming.IsAlive();
}
