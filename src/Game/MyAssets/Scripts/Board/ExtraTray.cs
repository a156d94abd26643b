using Engine;

namespace Game.MyAssets.Scripts.Board;

/// <summary>The tray below a main tray that holds the foods that come next; entry i refills main point i.</summary>
public class ExtraTray : Component
{
    public List<FoodPoint> foodPoints = [];
}
