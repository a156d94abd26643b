using Engine;
using Sandbox;
using Sandbox.Orders;

namespace Game.Tests.Checkout;

/// <summary>
/// A paid order is never lost to a disk that refuses writes (full, or not writable): no checkout opens unless its
/// order is written down, and a credit that cannot be written stays in memory, is shown as not saved and reaches the
/// disk with the first write that gets through, while the file keeps the order in its journal until then.
/// The writes fail on demand: a folder where the preferences' temp file goes makes every write fail, as a full disk does.
/// </summary>
public class UnsavedOrderTests : CheckoutRun
{
    public enum Route { Gateway, GameServer }

    string TempPath => PrefsPath + ".tmp";

    void FailWrites() => Directory.CreateDirectory(TempPath);

    void AllowWrites() => Directory.Delete(TempPath);

    static string ToastText => Toast.Instance!.text!.Text;

    static Label UnsavedMark => CoinsManager.Instance!.unsavedText!;

    string OpenCheckout(Route route)
    {
        UseGateway(route == Route.Gateway);
        OpenPack(3);
        Tap("paypal");
        Pump(() => Host.WebViews.Count > 0 && Host.LastWebView.Url.Contains(SandboxPaths.PayPage) && !Host.LastWebView.IsLoading);
        return OnlyOrderKey;
    }

    [Theory]
    [InlineData(Route.Gateway)]
    [InlineData(Route.GameServer)]
    public void A_tap_while_the_game_cannot_save_launches_nothing_and_says_why(Route route)
    {
        UseGateway(route == Route.Gateway);
        OpenPack(3);
        FailWrites();
        Tap("paypal");
        Settle();

        Assert.Equal(PaidOrders.CannotSaveToast, ToastText);
        Assert.Empty(Sandbox.Orders.All);
        Assert.Empty(Seen(route == Route.Gateway ? SandboxPaths.LaunchPaypal : SandboxPaths.ChargeCreate));
        Assert.Empty(Host.WebViews);
        Assert.Equal(0, Balance);
    }

    [Theory]
    [InlineData(Route.Gateway)]
    [InlineData(Route.GameServer)]
    public void A_checkout_whose_order_cannot_be_written_down_does_not_open(Route route)
    {
        UseGateway(route == Route.Gateway);
        OpenPack(3);
        Tap("paypal");
        // The launch is on its way; its answer comes to a disk that refuses the journal.
        FailWrites();
        Pump(() => Logs.Texts.Contains("OnChargeFailed index = 3"));
        Settle();

        Assert.Equal(PaidOrders.CannotSaveToast, ToastText);
        Assert.DoesNotContain(Host.WebViews, v => v.Url.Contains(SandboxPaths.PayPage));
        Assert.False(WebViewCanvas.Instance.SceneObject.ActiveSelf);
        Assert.Contains(Logs.At(LogLevel.Warning), t => t.Contains($"order {OnlyOrderKey}") && t.Contains("could not be written down"));

        // Nothing of it is left to be written later behind the player's back.
        AllowWrites();
        Host.Steps(2);
        Assert.Empty(StoredJournal);
        Assert.Empty(OrderJournal.Entries);
    }

    [Theory]
    [InlineData(Route.Gateway)]
    [InlineData(Route.GameServer)]
    public void A_credit_the_disk_refuses_is_kept_shown_as_not_saved_and_written_by_the_first_frame_that_can(Route route)
    {
        var key = OpenCheckout(route);
        Assert.False(UnsavedMark.SceneObject.ActiveSelf);
        Sandbox.Orders.SetState(key, OrderStates.PaySuccess);
        FailWrites();
        Host.LastWebView.Navigate(Sandbox.BaseUrl + SandboxPaths.ReturnSuccess + key);
        Pump(() => Balance > 0);
        Host.Steps(30);

        Assert.Equal(2000, Balance);
        Assert.True(UnsavedMark.SceneObject.ActiveSelf);
        Assert.Equal(PaidOrders.NotSavedToast, ToastText);
        Assert.Contains(Logs.Texts, t => t.Contains($"+2000 coins for order {key}") && t.Contains("not on disk yet"));
        // The file still holds the order as open and no coins for it: a kill now loses nothing.
        Assert.Equal(key, Assert.Single(StoredJournal).Key);
        Assert.Equal(0, StoredPrefs.GetInt(PaidOrders.CoinsKey));

        AllowWrites();
        Host.Step();
        Assert.Equal(2000, StoredPrefs.GetInt(PaidOrders.CoinsKey));
        Assert.Empty(StoredJournal);
        Assert.Single(StoredCreditedOrders);
        Host.Step();
        Assert.False(UnsavedMark.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_credit_never_written_is_asked_about_and_credited_once_at_the_next_start()
    {
        var key = OpenCheckout(Route.Gateway);
        Sandbox.Orders.SetState(key, OrderStates.PaySuccess);
        FailWrites();
        Host.LastWebView.Navigate(Sandbox.BaseUrl + SandboxPaths.ReturnSuccess + key);
        Pump(() => Balance > 0);
        Settle();

        // Killed with the disk still full; it has room again at the next start.
        AllowWrites();
        StartGame();
        Pump(() => Balance > 0);
        Settle();

        Assert.Equal(2000, Balance);
        Assert.Equal(2000, StoredPrefs.GetInt(PaidOrders.CoinsKey));
        Assert.Empty(StoredJournal);
        Assert.Single(StoredCreditedOrders);
    }
}
