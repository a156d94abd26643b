/*
 * Checks what a won level adds to the coin total, and that additions near int.MaxValue stop there
 * instead of wrapping round to a negative amount. The tests drive the board through BoardFixture
 * and then compare the wallet's collectedCoins with the stored CoinsAmount, since the two have to
 * agree. A starting amount goes into the preferences before the board loads.
 */
using Engine;

namespace Game.Tests.Board;

/// <summary>The coins a win pays and the wallet's limits.</summary>
public class CoinTests : IDisposable
{
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The drag completes the three 2s and empties the board; the 1.9 s wait then covers the tray's
    /// check, the win check and the delay before the win panel. Level 2 is written too, because the
    /// Next button goes on to it.
    /// </summary>
    GameManager WinQuickLevel()
    {
        f.WriteLevel(1, Levels.Make(60, "2 2 0", "2 0 0"));
        f.WriteLevel(2, Levels.Make(60, "1 1 0"));
        var gm = f.Load();
        f.Start();
        f.Drag(f.Tray(2).foodPoints[0], f.Tray(1).foodPoints[2]);
        f.Wait(1.9f);
        Assert.True(gm.winPanel!.ActiveSelf);
        return gm;
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.4f)]
    [InlineData(2.0f)]
    public void Next_pressed_while_the_pile_pays_still_pays_all_fifty(float after)
    {
        WinQuickLevel();
        f.Wait(after);
        f.Host.Click(f.Button("WinNextButton"));
        f.Host.Step();
        Assert.Equal(2, f.Game.levelNo);
        Assert.Equal(50, f.Wallet.collectedCoins);
        Assert.Equal(50, f.Host.Preferences.GetInt("CoinsAmount"));
        Assert.Equal("$50", f.Wallet.collectedCoinsText!.Text);
        // Nothing is paid twice once the pile has gone with its scene.
        f.Wait(3f);
        Assert.Equal(50, f.Wallet.collectedCoins);
    }

    [Fact]
    public void A_win_near_the_limit_stops_at_the_limit()
    {
        f.Host.Preferences.SetInt("CoinsAmount", int.MaxValue - 10);
        WinQuickLevel();
        f.Wait(3f);
        Assert.Equal(int.MaxValue, f.Wallet.collectedCoins);
        Assert.Equal(int.MaxValue, f.Host.Preferences.GetInt("CoinsAmount"));
        Assert.Equal("$" + int.MaxValue, f.Wallet.collectedCoinsText!.Text);
    }

    [Fact]
    public void A_coin_reward_near_the_limit_stops_at_the_limit()
    {
        // One coin of room is left, so the reward fills the wallet. AddCoins(int.MaxValue) then
        // adds to a full one, where plain int arithmetic would wrap to -2.
        f.Host.Preferences.SetInt("CoinsAmount", int.MaxValue - 1);
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.Load();
        AdsManager.Instance!.SetRewardItem("Coins");
        AdsManager.Instance.GiveReward();
        Assert.Equal(int.MaxValue, f.Wallet.collectedCoins);
        f.Wallet.AddCoins(int.MaxValue);
        Assert.Equal(int.MaxValue, f.Host.Preferences.GetInt("CoinsAmount"));
    }

    [Fact]
    public void A_paid_coin_pack_near_the_limit_stops_at_the_limit()
    {
        f.Host.Preferences.SetInt("CoinsAmount", int.MaxValue - 100);
        f.WriteLevel(1, Levels.Make(60, "1 1 0"));
        f.Load();
        Assert.True(PaidOrders.Credit("test/order-1", "order-1", new NetWork.Commodity { id = 3, posision = 5000 }));
        Assert.Equal(int.MaxValue, f.Wallet.collectedCoins);
        Assert.Equal(int.MaxValue, f.Host.Preferences.GetInt("CoinsAmount"));
    }
}
