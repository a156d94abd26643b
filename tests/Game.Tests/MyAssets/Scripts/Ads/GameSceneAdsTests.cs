/*
 * Checks ads in the real game scene, where layout and input matter, and not just on the back ends.
 * BoardFixture writes the level files, loads the scene and clicks its buttons as a player would.
 * One test compares the banner's screen area with the buttons; the other drives an interstitial
 * through a level change and checks that it blocks input until closed.
 */
using Engine;
using Engine.Ads;
using Game.Tests.Board;

namespace Game.Tests.Ads;

public class GameSceneAdsTests : IDisposable
{
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_game_shows_one_placement_banner_along_the_bottom_and_every_control_stays_clear_of_it()
    {
        f.WriteLevel(1, Levels.Make(60, "1 1 0", "1 2 2", "2 0 0"));
        f.Load();
        f.Wait(2);

        var banner = Assert.Single(StandInAds.Banners);
        Assert.True(banner.IsShowing);
        Assert.Equal(("Velmora Ads", "Banner_Android"), (banner.Network, banner.UnitId));
        var strip = f.Host.Runtime.Ui.ScreenRectOf(banner.Rect!);
        // Screen y grows downwards: the strip's largest y lies on the bottom edge, so a button is
        // clear of it when its own largest y is below the strip's smallest.
        Assert.Equal(f.Host.Runtime.ScreenHeight, strip.YMax, 0.01f);

        // Only buttons under the GamePanel are compared, picked by their path in the scene.
        foreach (var button in Scene.FindObjectsOfType<Button>().Where(b => b.Transform.Parent != null && UiSystem.PathOf(b.SceneObject).Contains("GamePanel")))
        {
            var r = f.Host.Runtime.Ui.ScreenRectOf((RectTransform)button.Transform);
            Assert.True(r.YMax < strip.YMin, $"{button.Name} reaches down to {r.YMax}, the banner starts at {strip.YMin}");
        }
        f.Start();
        f.Host.Click(f.Button("WheelButton"));
        Assert.True(f.Game.spinWheelPanel!.ActiveSelf);
    }

    [Fact]
    public void An_interstitial_between_levels_covers_the_next_level_until_the_player_closes_it()
    {
        // Units in this list get no ad, so it has to be empty before the interstitial can load.
        f.Host.VelmoraAds.Unfilled.Clear();
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.WriteLevel(2, Levels.Make(60, "2 2 0"));
        // Exactly the price of one skip, without which SkipButton could not be paid for.
        f.Host.Preferences.SetInt("CoinsAmount", GameScene.SkipLevelPrice);
        f.Load();
        f.Wait(1);
        f.Start();
        // The first request of the run finds nothing loaded and loads the unit for the next one.
        f.Host.Click(f.Button("ReloadButton"));
        Assert.Null(f.Host.ShowingAd);
        f.Wait(1);
        // The reload put the level back to its start, so it has to be started again before it can
        // be skipped.
        f.Start();

        f.Host.Click(f.Button("SkipButton"));
        Assert.Equal(2, f.Game.levelNo);
        Assert.Equal("Interstitial_Android", f.Host.ShowingAd!.UnitId);
        // The click throws because the ad lies over the button, so the next level cannot begin
        // behind it.
        Assert.Throws<InvalidOperationException>(() => f.Host.Click(f.Button("StartButton")));
        Assert.False(f.Game.gameStarted);

        f.Host.CloseAd();
        f.Start();
        Assert.True(f.Game.gameStarted);
    }
}
