using Engine;

namespace Game.Scenes.CoinStore;

/// <summary>
/// The deposit panel's scene object: its own canvas above the screens, a dimmer that keeps taps off what lies
/// below, and the card "No_Main" with the price, the three channel buttons, close and contact-us, at the paths
/// the panel's set-up looks for. Built active, so the set-up runs and hides it.
/// </summary>
public static class DepositPanel
{
    public static readonly Color PaypalBlue = new(0, 112, 186);
    public static readonly Color CashAppGreen = new(0, 170, 60);
    public static readonly Color CardColor = new(90, 70, 160);

    public static DepositInfoUI Build()
    {
        // The set-up finds its widgets by path, so it wakes once the whole tree stands.
        using var batch = EngineRuntime.Current.SceneGraph.Batch();
        var root = UiKit.Canvas("DepositInfoUI", DrawLayer.Ui, sortOrder: 20);
        var panel = root.AddComponent<DepositInfoUI>();

        var dim = UiKit.FullScreen("Dim", root.Transform);
        UiKit.Fill(dim, UiKit.Dim);
        dim.AddComponent<InputBlocker>();

        var main = UiKit.Rect("No_Main", root.Transform, new(0.5f), new(860, 1080));
        UiKit.Fill(main, UiKit.Cream, 48);
        UiKit.Text("Title", main.Transform, "Buy Coins", 68, new(0.5f, 1), new(640, 110), new(0, -50));
        UiKit.Button("OnClose", main.Transform, "X", new(1, 1), new(100, 100), new(-24, -24), UiKit.Red, 54);

        var info = UiKit.Rect("Info", main.Transform, new(0.5f), new(780, 760), new(0, -10));
        var amount = UiKit.Rect("Amount", info.Transform, new(0.5f, 1), new(780, 200));
        UiKit.Text("Label", amount.Transform, "Price", 40, new(0.5f, 1), new(600, 60), default, UiKit.Ink);
        UiKit.Text("Value", amount.Transform, "", 96, new(0.5f, 0), new(600, 130), default, UiKit.Accent);

        var channels = UiKit.Rect("Channels", info.Transform, new(0.5f, 0), new(780, 520));
        UiKit.Button("OnPaypal", channels.Transform, "PayPal", new(0.5f, 1), new(640, 130), new(0, -20), PaypalBlue, 56);
        UiKit.Button("OnCashApp", channels.Transform, "Cash App", new(0.5f, 0.5f), new(640, 130), new(0, 0), CashAppGreen, 56);
        UiKit.Button("OnCredit", channels.Transform, "Card", new(0.5f, 0), new(640, 130), new(0, 20), CardColor, 56);

        var contact = UiKit.Rect("Contact", main.Transform, new(0.5f, 0), new(780, 120), new(0, 30));
        UiKit.Button("Button", contact.Transform, "Contact us", new(0.5f), new(360, 90), default, new Color(130, 130, 130), 40);
        return panel;
    }
}
