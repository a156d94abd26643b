using System.Collections;
using Engine;

namespace Game.MyAssets.Scripts.PowerUps;

/// <summary>
/// The board as the power-ups see it: the unlocked trays, their foods, whether anything moves, the first set;
/// and what a power-up does to the whole board around its effect (drags locked and unlocked, empty trays refilled).
/// </summary>
static class PowerUpBoard
{
    /// <summary>Unlocked trays in the order of the scene's query.</summary>
    public static IEnumerable<Tray> UnlockedTrays() => Scene.FindObjectsOfType<Tray>().Where(t => !t.isLocked);

    public static IEnumerable<FoodPoint> ExtraPoints(Tray tray) =>
        tray.extraTray.OrNull()?.SceneObject.GetComponentsInChildren<FoodPoint>() ?? [];

    /// <summary>Main-point foods of every unlocked tray, then its extra-point foods, tray by tray. Foods in motion are left out.</summary>
    public static List<Food> CollectFoods()
    {
        var list = new List<Food>();
        foreach (var tray in UnlockedTrays())
        {
            foreach (var p in tray.foodPoints)
                if (p.OrNull()?.HeldFood is { } f && !IsMoving(f)) list.Add(f);
            foreach (var p in ExtraPoints(tray))
                if (p.HeldFood is { } f && !IsMoving(f)) list.Add(f);
        }
        return list;
    }

    /// <summary>A food sliding in from its extra tray, being dealt by a shuffle or flying to the packet.</summary>
    public static bool IsMoving(Food food) => food.Transform.IsTweening();

    /// <summary>
    /// True while any food on the board moves or a shuffle holds the tray checks: a power-up that took hold
    /// now would fight the slide's own landing and its queue.
    /// </summary>
    public static bool BoardMoving()
    {
        if (GameManager.suppressTrayRefillChecks) return true;
        foreach (var food in Scene.FindObjectsOfType<Food>(includeInactive: true))
            if (IsMoving(food)) return true;
        foreach (var point in Scene.FindObjectsOfType<FoodPoint>(includeInactive: true))
            if (point.incoming.IsAlive()) return true;
        return false;
    }

    /// <summary>A routine that runs <paramref name="then"/> in the first frame the board holds still.</summary>
    public static IEnumerator WhenBoardStill(Action then)
    {
        while (BoardMoving()) yield return null;
        then();
    }

    public static List<Food>? FirstSet(List<Food> foods) =>
        foods.GroupBy(f => f.type).Select(g => g.ToList()).FirstOrDefault(g => g.Count >= 3);

    /// <summary>Every unlocked tray whose main points are all empty refills from its extra tray.</summary>
    public static void RefillEmptyTrays()
    {
        foreach (var tray in UnlockedTrays())
            if (tray.extraTray.IsAlive() && tray.foodPoints.All(p => p.OrNull()?.HeldFood == null))
                tray.RefillMainTray();
    }

    /// <summary>No main-tray food can be dragged; one in the player's hand is let go.</summary>
    public static void LockMainTrays()
    {
        foreach (var tray in UnlockedTrays())
            foreach (var p in tray.foodPoints)
                if (p.OrNull()?.HeldFood is { } f)
                {
                    f.CancelDrag();
                    f.canDrag = false;
                }
    }

    public static void UnlockMainTrays()
    {
        foreach (var tray in UnlockedTrays())
            foreach (var p in tray.foodPoints)
                if (p.OrNull()?.HeldFood is { } f) f.canDrag = true;
    }

    /// <summary>Foods on extra trays are never dragged.</summary>
    public static void FixExtraTrays()
    {
        foreach (var tray in Scene.FindObjectsOfType<Tray>())
            foreach (var p in ExtraPoints(tray))
                if (p.HeldFood is { } f) f.canDrag = false;
    }
}
