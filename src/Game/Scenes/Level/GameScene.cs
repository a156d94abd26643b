/*
 * Assembles the game scene in dependency order. The camera, hidden backgrounds, sprites and
 * templates come first and feed LevelSpawner; then GameManager is made, and the HUD, power-up bar,
 * panels and settings are built around it. Build mostly fills fields and passes references,
 * leaving play itself to the components. The price constants are used both for GameManager's
 * amounts and for button labels, so a price is changed here only.
 */
using System.Collections.Immutable;
using Engine;

namespace Game.Scenes.Level;

/// <summary>
/// Scene 0: the board, its camera and backgrounds, the level flow, the HUD, the panels, the power-ups,
/// and the persistent singletons (sound player, toast, wallet, ad facade) that every later scene relies on.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 0;
    public const float DefaultCameraSize = 7.1f;
    public const int SkipLevelPrice = 300;
    public const int TrayUnlockPrice = 200;
    public const float PauseTime = 10f;
    /// <summary>
    /// Must match the sprite resources: 20 means Food01 to Food20, and raising it to 21 needs a
    /// Food21.
    /// </summary>
    public const int FoodTypeCount = 20;
    public const int SkinCount = 5;
    public const int BackgroundCount = 3;

    public static readonly ImmutableArray<string> ClipNames =
    [
        "Click", "Buy", "Reward", "Coins", "Coin", "Toast", "Win", "Retry", "PickedFood", "DropFood",
        "TrayCompleted", "Move", "PowerUpUsed", "CollectingFood",
    ];

    /// <summary>The scene's own objects; <see cref="GameInstall"/> builds the run-wide ones before them.</summary>
    public static void Build()
    {
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = DefaultCameraSize;
        cam.BackgroundColor = new Color(250, 226, 196);
        camObj.AddComponent<BoardFraming>();

        var backgrounds = new List<SceneObject?>();
        for (var i = 0; i < BackgroundCount; i++)
        {
            var bg = new SceneObject($"Background{i}");
            var sr = bg.AddComponent<SpriteRenderer>();
            // Tall enough for the largest camera size.
            sr.Sprite = BoardTemplates.SizedSprite($"Background{i}", 15f);
            sr.SortingOrder = Layers.BackgroundOrder;
            // All start hidden; the spawner gets the list and with it the choice of which to show.
            bg.SetActive(false);
            backgrounds.Add(bg);
        }

        // Food names count from 01 while list positions count from 0, so Food01 is foods[0] and
        // Food20 is foods[19]. Tray names count from 0 and match their positions.
        var foods = Enumerable.Range(1, FoodTypeCount)
            .Select(i => (Sprite?)BoardTemplates.SizedSprite($"Food{i:00}", BoardTemplates.FoodSpriteWidth)).ToList();
        var traySprites = Enumerable.Range(0, SkinCount)
            .Select(i => (Sprite?)BoardTemplates.SizedSprite($"Tray{i}", BoardTemplates.TrayWidth)).ToList();

        var lockTemplate = BoardTemplates.LockOverlay(BoardTemplates.SizedSprite("LockTray", BoardTemplates.TrayWidth));
        var spawnerObj = new SceneObject("LevelSpawner");
        var spawner = spawnerObj.AddComponent<LevelSpawner>();
        // Skin 0 is only the template's default sprite; the spawner holds the whole list as well.
        spawner.trayTemplate = BoardTemplates.MainTray(traySprites[0]!, lockTemplate, BoardTemplates.UnlockEffect());
        spawner.extraTrayTemplate = BoardTemplates.Extra(BoardTemplates.SizedSprite("ExtraTray", BoardTemplates.ExtraTrayWidth));
        spawner.foodItemTemplate = BoardTemplates.FoodItem(foods[0]!);
        spawner.traySprites = traySprites;
        spawner.foods = foods;
        spawner.backgrounds = backgrounds;

        var canvas = UiKit.Canvas("GameCanvas");
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.skipLevelCoinAmount = SkipLevelPrice;
        gm.trayUnlockCoinsAmount = TrayUnlockPrice;
        gm.duration = 60;

        // One instance is shared by the HUD, power-ups, panels and settings, so a pause opened
        // from one can be closed from another.
        var pause = new ModalPause();
        var adPause = gm.SceneObject.AddComponent<AdPause>();
        adPause.game = gm;
        var settings = new SettingsPanel();
        // The settings panel isn't built yet, but the lambda runs only on a tap, after Build has
        // finished.
        GameHud.Build(canvas.Transform, gm, pause, adPause, () => settings.Open(gm, pause));
        var powerUps = PowerUpBar.Build(canvas.Transform, gm, pause, adPause);
        GamePanels.Build(canvas.Transform, gm, powerUps, pause);
        settings.Build(canvas.Transform, gm, pause);
    }
}
