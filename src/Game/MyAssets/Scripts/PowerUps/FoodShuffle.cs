using Engine;

namespace Game.MyAssets.Scripts.PowerUps;

/// <summary>
/// The shuffle's deal: every food that holds still moves to another free point of the unlocked trays (main
/// foods among main points, extra foods among extra points), and afterwards the points are bound again to the
/// foods that landed on them.
/// </summary>
static class FoodShuffle
{
    public static void Deal()
    {
        var mainFoods = new List<Food>();
        var mainPoints = new List<FoodPoint>();
        var extraFoods = new List<Food>();
        var extraPoints = new List<FoodPoint>();
        foreach (var tray in PowerUpBoard.UnlockedTrays())
        {
            // A food in motion keeps its point and the point it is heading for; both stay out of the deal.
            foreach (var p in tray.foodPoints)
            {
                if (p.OrNull() is not { } point || point.incoming.IsAlive()) continue;
                if (point.HeldFood is { } f)
                {
                    if (PowerUpBoard.IsMoving(f)) continue;
                    mainFoods.Add(f);
                    point.food = null;
                }
                mainPoints.Add(point);
            }
            foreach (var point in PowerUpBoard.ExtraPoints(tray))
            {
                if (point.incoming.IsAlive()) continue;
                if (point.HeldFood is { } f)
                {
                    if (PowerUpBoard.IsMoving(f)) continue;
                    extraFoods.Add(f);
                    point.food = null;
                }
                extraPoints.Add(point);
            }
        }
        ShuffleList(mainFoods);
        ShuffleList(mainPoints);
        ShuffleList(extraFoods);
        ShuffleList(extraPoints);

        MoveAll(mainFoods, mainPoints, fixedAfter: false);
        MoveAll(extraFoods, extraPoints, fixedAfter: true);
    }

    static void MoveAll(List<Food> foods, List<FoodPoint> points, bool fixedAfter)
    {
        for (var i = 0; i < foods.Count && i < points.Count; i++)
        {
            var food = foods[i];
            var point = points[i];
            // The point is taken from now on: a drop cannot land where a dealt food is heading.
            point.incoming = food;
            food.Transform.MoveTo(point.Transform.Position, 0.3f).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                if (!point.IsAlive()) return;
                if (!food.IsAlive())
                {
                    if (ReferenceEquals(point.incoming, food)) point.incoming = null;
                    return;
                }
                food.SnapToPointAndAssign(point);
                food.SetStartAnchorToCurrentPoint();
                if (fixedAfter) food.canDrag = false;
            });
        }
    }

    static void ShuffleList<T>(List<T> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = SharedRandom.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Each point of the unlocked trays holds the food that is its child now (main foods draggable, extra foods not).</summary>
    public static void RebindAll()
    {
        foreach (var tray in PowerUpBoard.UnlockedTrays())
        {
            foreach (var p in tray.foodPoints)
                if (p.OrNull() is { } point) Rebind(point, canDrag: true);
            foreach (var point in PowerUpBoard.ExtraPoints(tray)) Rebind(point, canDrag: false);
        }
    }

    static void Rebind(FoodPoint point, bool canDrag)
    {
        var found = point.Transform.ChildCount == 0 ? null : point.GetComponentInChildren<Food>();
        point.food = found;
        if (found == null) return;
        found.currentFoodPoint = point;
        found.SetStartAnchorToCurrentPoint();
        found.canDrag = canDrag;
    }
}
