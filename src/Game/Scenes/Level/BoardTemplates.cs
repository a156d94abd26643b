using System.Numerics;
using Engine;

namespace Game.Scenes.Level;

/// <summary>
/// The board's templates with their editor values: tray, extra tray, food, lock overlay and effects.
/// Sizes are in world units; the grid puts trays 2.6 apart across and 2.5 apart up.
/// </summary>
public static class BoardTemplates
{
    public const float TrayWidth = 2.45f;
    public const float ExtraTrayWidth = 2.2f;
    public const float PointSpacing = 0.76f;
    /// <summary>
    /// A snapped food is drawn at 0.08 of its sprite's size, so food sprites are made 1 / 0.08 times the size on
    /// screen: 0.58 units, the width of a tray's slot, well inside the tray's bed (0.69 units high).
    /// </summary>
    public const float FoodSpriteWidth = 0.58f / Food.SnappedScale;
    public const float ExtraPointScale = 0.72f;

    /// <summary>A sprite resource shown <paramref name="widthUnits"/> wide, keeping its aspect.</summary>
    public static Sprite SizedSprite(string name, float widthUnits)
    {
        var s = Sprite.Load(name);
        return Sprite.Create(name, s.PixelWidth, s.PixelHeight, s.PixelWidth / widthUnits);
    }

    public static Template FoodItem(Sprite defaultSprite) => new("Food", () =>
    {
        var o = new SceneObject("Food") { Layer = Layers.Food };
        o.Transform.LocalScale = new Vector3(Game.MyAssets.Scripts.Board.Food.SnappedScale);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = defaultSprite;
        sr.SortingOrder = 0;
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = 0.34f / Game.MyAssets.Scripts.Board.Food.SnappedScale;
        var food = o.AddComponent<Game.MyAssets.Scripts.Board.Food>();
        food.foodPointMask = 1 << Layers.FoodPoint;
        return o;
    });

    public static Template MainTray(Sprite traySprite, Template lockTemplate, Template unlockFx) => new("Tray", () =>
    {
        var o = new SceneObject("Tray");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = traySprite;
        sr.SortingOrder = Layers.TrayOrder;
        var tray = o.AddComponent<Game.MyAssets.Scripts.Board.Tray>();
        tray.lockTrayTemplate = lockTemplate;
        tray.trayUnlockParticleTemplate = unlockFx;
        for (var i = 0; i < 3; i++)
        {
            var p = new SceneObject($"Point{i}", o.Transform) { Layer = Layers.FoodPoint };
            p.Transform.LocalPosition = new Vector3((i - 1) * PointSpacing, 0.04f, 0);
            p.AddComponent<CircleCollider2D>().Radius = 0.3f;
            tray.foodPoints.Add(p.AddComponent<FoodPoint>());
        }
        var fx = new List<ParticleSystem?>();
        for (var i = 0; i < 3; i++)
        {
            var f = new SceneObject($"ClearFx{i}", o.Transform);
            f.Transform.LocalPosition = new Vector3((i - 1) * PointSpacing, 0, 0);
            var burst = Burst(f, 14, new Color(255, 236, 150), 0.45f);
            // Thrown by the tray when it clears, never when the board is built.
            burst.PlayOnAwake = false;
            fx.Add(burst);
        }
        tray.destryFoodParticles = [.. fx];
        return o;
    });

    public static Template Extra(Sprite sprite) => new("ExtraTray", () =>
    {
        var o = new SceneObject("ExtraTray");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = Layers.ExtraTrayOrder;
        var extra = o.AddComponent<Game.MyAssets.Scripts.Board.ExtraTray>();
        for (var i = 0; i < 3; i++)
        {
            var p = new SceneObject($"ExtraPoint{i}", o.Transform) { Layer = Layers.ExtraPoint };
            p.Transform.LocalPosition = new Vector3((i - 1) * PointSpacing, 0.02f, 0);
            p.Transform.LocalScale = new Vector3(ExtraPointScale);
            extra.foodPoints.Add(p.AddComponent<FoodPoint>());
        }
        return o;
    });

    public static Template LockOverlay(Sprite lockSprite) => new("LockTray", () =>
    {
        var o = new SceneObject("LockTray");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = lockSprite;
        sr.SortingOrder = Layers.LockOrder;
        // The price is in coins: the coin stands before the amount on the lid's price plate.
        var coin = new SceneObject("Coin", o.Transform);
        coin.Transform.LocalPosition = new Vector3(0.05f, -0.03f, 0);
        var coinSprite = coin.AddComponent<SpriteRenderer>();
        coinSprite.Sprite = SizedSprite("Coin", 0.2f);
        coinSprite.SortingOrder = Layers.WorldTextOrder;
        var price = new SceneObject("Price", o.Transform);
        price.Transform.LocalPosition = new Vector3(0.5f, -0.05f, 0);
        var text = price.AddComponent<TextMesh>();
        text.FontSize = 0.36f;
        text.Color = Color.White;
        text.Alignment = TextAlign.Center;
        text.SortingOrder = Layers.WorldTextOrder;
        return o;
    });

    public static Template UnlockEffect() => new("TrayUnlockFx", () =>
    {
        var o = new SceneObject("TrayUnlockFx");
        var ps = Burst(o, 28, new Color(255, 215, 64), 0.7f);
        ps.PlayOnAwake = true;
        ps.DestroyOnFinish = true;
        return o;
    });

    static ParticleSystem Burst(SceneObject o, int count, Color color, float lifetime)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Count = count;
        ps.Lifetime = lifetime;
        ps.StartSpeed = 2.2f;
        ps.StartSize = 0.16f;
        ps.Color = color;
        ps.Gravity = -3f;
        ps.SortingOrder = Layers.ParticleOrder;
        return ps;
    }
}
