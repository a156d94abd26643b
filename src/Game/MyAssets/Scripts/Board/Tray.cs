using System.Numerics;
using Engine;

namespace Game.MyAssets.Scripts.Board;

/// <summary>
/// A main tray: its food points, its extra tray and its lock. After every snap it checks itself a little
/// later: three foods of one kind clear, an empty tray pulls in the foods of its extra tray. A locked tray
/// shows its price and opens for coins when clicked.
/// </summary>
public class Tray : Component, IPointerPressHandler
{
    public const float CheckDelay = 0.15f;
    public const float SlideDuration = 0.25f;
    public const float ExtraRemovalDelay = 0.3f;

    public Transform? extraTray;
    public GameManager? gameManager;
    public LevelSpawner? levelSpawner;
    public bool isLocked;
    public Template? lockTrayTemplate;
    public Template? trayUnlockParticleTemplate;
    public SceneObject? lockTray;
    public List<FoodPoint> foodPoints = [];
    public ParticleSystem?[] destryFoodParticles = [];

    // Several checks of this tray can fall due in one frame (every snap schedules one); they are one check.
    long lastCheckFrame = -1;

    protected override void Start()
    {
        gameManager = Scene.FindFirstObjectOfType<GameManager>();
        if (extraTray.IsAlive()) levelSpawner = Scene.FindFirstObjectOfType<LevelSpawner>();
        if (!isLocked) return;

        var box = SceneObject.AddComponent<BoxCollider2D>();
        box.FitToSprite();
        if (lockTrayTemplate != null)
        {
            lockTray = Scene.Instantiate(lockTrayTemplate, Transform.Position, 0);
            var price = lockTray.GetComponentInChildren<TextMesh>();
            if (price != null) price.Text = (gameManager?.trayUnlockCoinsAmount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Preferences.GetInt("Skin", 0) == 4 && lockTray.GetComponentInChildren<SpriteRenderer>() is { } lid)
                lid.Sprite = SizedLike(Sprite.Load("TrayLidRound"), lid.Sprite ?? GetComponent<SpriteRenderer>()?.Sprite);
        }
        EnableDisebleFoodPoints(false);
    }

    /// <summary>The round lid drawn as wide as the lid it replaces, keeping its own aspect.</summary>
    static Sprite SizedLike(Sprite sprite, Sprite? like)
    {
        if (like == null || like.Size.X <= 0 || sprite.PixelWidth <= 0) return sprite;
        return Sprite.Create(sprite.Name, sprite.PixelWidth, sprite.PixelHeight, sprite.PixelWidth / like.Size.X);
    }

    /// <summary>The player pressed the pointer on the tray's collider (only locked trays have one).</summary>
    public void OnPointerPressed()
    {
        AudioManager.Instance?.Play("Click");
        if (!isLocked) return;
        // The second tap of a double tap on the button that opened this level lands here: it buys nothing.
        if (!PaidTaps.Allow()) return;
        var price = gameManager?.trayUnlockCoinsAmount ?? 0;
        var wallet = CoinsManager.Instance!;
        if (wallet.collectedCoins < price)
        {
            Toast.Instance?.ShowToast("Not Enough Coins");
            return;
        }
        AudioManager.Instance?.Play("Reward");
        isLocked = false;
        wallet.collectedCoins -= price;
        wallet.ShowAndSave();
        Scene.Destroy(lockTray);
        lockTray = null;
        EnableDisebleFoodPoints(true);
        if (trayUnlockParticleTemplate != null) Scene.Instantiate(trayUnlockParticleTemplate, Transform.Position, 0);
    }

    public void CheckTrayComplete() => Invoke(nameof(CheckTrayCompleteInvoke), CheckDelay);

    void CheckTrayCompleteInvoke()
    {
        if (GameManager.suppressTrayRefillChecks) return;
        if (lastCheckFrame == Time.FrameCount) return;
        lastCheckFrame = Time.FrameCount;

        if (foodPoints.All(p => p.OrNull()?.HeldFood == null))
        {
            RefillMainTray();
            gameManager.OrNull()?.CheckLevelComplete();
            return;
        }

        var foods = GetComponentsInChildren<Food>();
        if (foods.Length != 3 || foods.Any(f => f.type != foods[0].type)) return;

        for (var i = 0; i < 3; i++)
        {
            if (i < destryFoodParticles.Length && destryFoodParticles[i].OrNull() is { } fx)
            {
                fx.Transform.Position = foods[i].Transform.Position;
                fx.Play();
            }
            Scene.Destroy(foods[i].SceneObject);
        }
        AudioManager.Instance?.Play("TrayCompleted");
        Device.Vibrate(60);
        RefillMainTray();
        gameManager.OrNull()?.CheckLevelComplete();
    }

    /// <summary>Slides the foods of the extra tray into the main points.</summary>
    public void RefillMainTray()
    {
        if (GameManager.suppressTrayRefillChecks || extraTray.OrNull()?.GetComponent<ExtraTray>() is not { } extra) return;
        for (var i = 0; i < extra.foodPoints.Count; i++)
        {
            var extraPoint = extra.foodPoints[i].OrNull();
            if (extraPoint == null || i >= foodPoints.Count) continue;
            if (extraPoint.HeldFood != null)
            {
                MoveFoodFromExtraToMain(extraPoint, foodPoints[i], SlideDuration);
            }
            else if (extraPoint.GetComponent<ExtraLayerQueue>() is { } queue && queue.TryDequeue(out var next))
            {
                // A point emptied by a power-up still has its queue; show the next type so none is lost.
                levelSpawner.OrNull()?.SpawnExtraAt(extraPoint.Transform, next);
            }
        }
        Invoke(nameof(TryDestroyExtraAfterTween), ExtraRemovalDelay);
    }

    void MoveFoodFromExtraToMain(FoodPoint extraPoint, FoodPoint mainPoint, float duration)
    {
        var food = extraPoint.HeldFood;
        if (food == null) return;
        // A food already on its way is not sent twice.
        if (Tween.IsTweening(food.Transform) || ReferenceEquals(mainPoint.incoming, food)) return;
        food.canDrag = false;
        mainPoint.incoming = food;
        food.Transform.MoveTo(mainPoint.Transform.Position, duration).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            if (!food.IsAlive() || !mainPoint.IsAlive()) return;
            food.SnapToPointAndAssign(mainPoint);
            if (extraPoint.IsAlive() && extraPoint.GetComponent<ExtraLayerQueue>() is { } queue && queue.TryDequeue(out var t))
                levelSpawner.OrNull()?.SpawnExtraAt(extraPoint.Transform, t);
        });
        AudioManager.Instance?.Play("Move");
    }

    void TryDestroyExtraAfterTween()
    {
        if (!extraTray.IsAlive()) return;
        var extraObj = extraTray!.SceneObject;
        if (extraObj.GetComponentsInChildren<Food>().Length > 0) return;
        // A shuffle may be dealing a food onto one of its points right now.
        if (extraObj.GetComponentsInChildren<FoodPoint>(includeInactive: true).Any(p => p.incoming.IsAlive())) return;
        if (extraObj.GetComponentsInChildren<ExtraLayerQueue>(includeInactive: true).Any(q => q.HasItems())) return;
        Scene.Destroy(extraObj);
        extraTray = null;
    }

    void EnableDisebleFoodPoints(bool val)
    {
        foreach (var p in foodPoints)
            p.OrNull()?.SceneObject.SetActive(val);
    }
}
