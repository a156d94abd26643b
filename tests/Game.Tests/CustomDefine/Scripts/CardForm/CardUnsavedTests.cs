using Engine;
using Sandbox;
using Sandbox.Scripting;

namespace Game.Tests.Checkout;

/// <summary>
/// The card form sends nothing while the game cannot save (the launch itself may charge the card), and a card order
/// whose order cannot be written down is not sent to the system browser. The writes fail on demand, as on a full disk.
/// </summary>
public sealed class CardUnsavedTests : CardFormRun, IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vq-card-unsaved-").FullName;

    string PrefsPath => Path.Combine(folder, "preferences.json");

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    void FailWrites() => Directory.CreateDirectory(PrefsPath + ".tmp");

    ScriptedDevice Device => Host.Runtime.Device.Scripted!;

    [Fact]
    public void A_confirm_while_the_game_cannot_save_sends_no_card_data()
    {
        Host.UsePreferencesFile(PrefsPath);
        Open();
        FillValid();
        FailWrites();
        Host.Click(Form.btn_confirm);
        Settle();

        Assert.Empty(Launches);
        Assert.Equal(PaidOrders.CannotSaveToast, Toast.Instance!.text!.Text);
        Assert.True(FormOpen);
    }

    [Fact]
    public void A_card_order_that_cannot_be_written_down_is_not_sent_to_the_browser()
    {
        Host.UsePreferencesFile(PrefsPath);
        // A moment on the way, so the disk can fill between the launch and its answer.
        Sandbox.Script.Enqueue(SandboxPaths.LaunchCreditCard, ScriptedAnswer.Delay(TimeSpan.FromSeconds(1), ScriptedAnswer.WithStep("browser")));
        Launch();
        // The answer comes to a disk that refuses the journal.
        FailWrites();
        Assert.True(Pump(() => Failed.Count > 0));
        Settle();

        Assert.Empty(Device.OpenedUrls);
        Assert.False(CreditCardUI.IsBrowserMode);
        Assert.Equal([Pack], Failed);
        Assert.Equal(PaidOrders.CannotSaveToast, Toast.Instance!.text!.Text);
    }
}
