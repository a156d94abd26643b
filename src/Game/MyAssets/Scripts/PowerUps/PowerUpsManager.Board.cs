using System.Collections;
using Engine;

namespace Game.MyAssets.Scripts.PowerUps;

/// <summary>The board as the power-ups see it: the unlocked trays, their foods, whether anything moves, the first set.</summary>
public partial class PowerUpsManager : Component
{
    /// <summary>Unlocked trays in the order of the scene's query.</summary>
    static IEnumerable<Tray> UnlockedTrays() => Scene.FindObjectsOfType<Tray>().Where(t => !t.isLocked);

    static IEnumerable<FoodPoint> ExtraPoints(Tray tray) =>
        tray.extraTray.OrNull()?.SceneObject.GetComponentsInChildren<FoodPoint>() ?? [];

    /// <summary>Main-point foods of every unlocked tray, then its extra-point foods, tray by tray. Foods in motion are left out.</summary>
    static List<Food> CollectFoods()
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
    static bool IsMoving(Food food) => food.Transform.IsTweening();

    /// <summary>
    /// True while any food on the board moves or a shuffle holds the tray checks: a power-up that took hold
    /// now would fight the slide's own landing and its queue.
    /// </summary>
    static bool BoardMoving()
    {
        if (GameManager.suppressTrayRefillChecks) return true;
        foreach (var food in Scene.FindObjectsOfType<Food>(includeInactive: true))
            if (IsMoving(food)) return true;
        foreach (var point in Scene.FindObjectsOfType<FoodPoint>(includeInactive: true))
            if (point.incoming.IsAlive()) return true;
        return false;
    }

    IEnumerator WhenBoardStill(Action then)
    {
        while (BoardMoving()) yield return null;
        then();
    }

    static List<Food>? FirstSet(List<Food> foods) =>
        foods.GroupBy(f => f.type).Select(g => g.ToList()).FirstOrDefault(g => g.Count >= 3);

    bool IsAnyFoodSetAvailable() => FirstSet(CollectFoods()) != null;
}
