using System.Numerics;

namespace Engine.Ads;

public enum StandInAdKind { Interstitial, Rewarded }

/// <summary>
/// The full-screen "ad" of a stand-in network: a dark overlay over the whole window that swallows the pointer,
/// a card that says which test ad this is, and a close button. A rewarded ad also counts down; the reward is
/// earned when the countdown reaches zero, and closing it earlier skips it. The player closes the ad; a script
/// may close it after a set time instead (<see cref="StandInAdScript.CloseAfter"/>).
/// </summary>
public sealed class AdScreen
{
    readonly string network;
    readonly float rewardSeconds;
    readonly float? closeAfter;
    SceneObject? canvas;
    Label? countdown;
    double openedAt;

    internal AdScreen(string network, string unitId, StandInAdKind kind, float rewardSeconds, float? closeAfter)
    {
        this.network = network;
        UnitId = unitId;
        Kind = kind;
        this.rewardSeconds = float.IsNaN(rewardSeconds) ? 0 : MathF.Max(0, rewardSeconds);
        this.closeAfter = closeAfter;
    }

    public string Network => network;
    public string UnitId { get; }
    public StandInAdKind Kind { get; }
    public bool IsOpen { get; private set; }
    public bool RewardEarned { get; private set; }
    public Button? CloseButton { get; private set; }
    public Button? Body { get; private set; }

    /// <summary>The reward's seconds still to watch (0 for an interstitial or once earned).</summary>
    public float SecondsLeft =>
        Kind == StandInAdKind.Rewarded && !RewardEarned && IsOpen
            ? (float)Math.Max(0, rewardSeconds - (AdStage.Current.Now - openedAt))
            : 0;

    internal Action? Clicked { get; init; }
    internal Action? Earned { get; init; }
    /// <summary>Called once when the ad goes away; the argument is false for a rewarded ad closed before its reward.</summary>
    internal Action<bool>? Closed { get; init; }

    internal void Open(Transform parent)
    {
        IsOpen = true;
        openedAt = AdStage.Current.Now;
        canvas = Build(parent);
    }

    internal void Tick(double now)
    {
        if (!IsOpen) return;
        if (!canvas.IsAlive())
        {
            // Something tore the overlay down (a test, a reset): the ad counts as closed by the player.
            Close();
            return;
        }
        var elapsed = now - openedAt;
        if (Kind == StandInAdKind.Rewarded && !RewardEarned && elapsed >= rewardSeconds - Clock.Epsilon)
        {
            RewardEarned = true;
            Earned?.Invoke();
        }
        if (countdown != null) countdown.Text = CountdownText();
        if (closeAfter is float after && elapsed >= after - Clock.Epsilon) Close();
    }

    /// <summary>The player closes the ad. Does nothing once it is closed.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (canvas.IsAlive()) EngineRuntime.Current.SceneGraph.Destroy(canvas);
        canvas = null;
        AdStage.Current.ScreenClosed(this);
        Closed?.Invoke(Kind != StandInAdKind.Rewarded || RewardEarned);
    }

    // The countdown's texts, made when the ad opens, so the frames it is on screen make none.
    string[]? countdownTexts;
    const int MadeCountdownTexts = 600;

    string CountdownText()
    {
        if (RewardEarned) return "Reward earned";
        var seconds = (int)Math.Ceiling(SecondsLeft);
        if (countdownTexts == null && Kind == StandInAdKind.Rewarded)
        {
            countdownTexts = new string[Math.Min((int)MathF.Ceiling(rewardSeconds), MadeCountdownTexts) + 1];
            for (var i = 0; i < countdownTexts.Length; i++) countdownTexts[i] = $"Reward in {i} s";
        }
        return countdownTexts != null && seconds < countdownTexts.Length ? countdownTexts[seconds] : $"Reward in {seconds} s";
    }

    SceneObject Build(Transform parent)
    {
        var root = SceneObject.CreateUI("AdScreen", parent);
        var c = root.AddComponent<Canvas>();
        c.Layer = DrawLayer.Overlay;
        c.SortOrder = AdStage.ScreenSortOrder;
        c.ReferenceResolution = StandInAdScript.ScreenDp;
        root.RectTransform!.Stretch();
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(16, 16, 24, 240);
        root.AddComponent<InputBlocker>();

        var body = Ui(root.Transform, "AdBody", new(0.5f), new(440, 520), new(0, -10));
        var card = body.AddComponent<Image>();
        card.Color = new Color(250, 250, 252);
        card.CornerRadius = 24;
        Body = body.AddComponent<Button>();
        Body.OnClick.AddListener(() => Clicked?.Invoke());

        var title = Kind == StandInAdKind.Rewarded ? "Test rewarded ad" : "Test interstitial ad";
        Text(body.Transform, "AdTitle", title, 34, new(0, 170), new(400, 60));
        Text(body.Transform, "AdNetwork", network, 24, new(0, 110), new(400, 40));
        Text(body.Transform, "AdUnit", UnitId, 18, new(0, 70), new(420, 40));
        Text(body.Transform, "AdNotice", "A stand-in: no ad network is reachable", 18, new(0, 20), new(420, 40));
        if (Kind == StandInAdKind.Rewarded)
            countdown = Text(body.Transform, "AdCountdown", CountdownText(), 30, new(0, -80), new(400, 50));
        Text(body.Transform, "AdHint", "Close the ad to go back to the game", 18, new(0, -200), new(420, 40));

        var close = Ui(root.Transform, "AdCloseButton", new(1, 1), new(110, 48), new(-14, -14));
        var face = close.AddComponent<Image>();
        face.Color = new Color(250, 250, 252);
        face.CornerRadius = 14;
        CloseButton = close.AddComponent<Button>();
        CloseButton.OnClick.AddListener(Close);
        Text(close.Transform, "Text", "Close", 24, Vector2.Zero, new(110, 48));
        return root;
    }

    internal static SceneObject Ui(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Place(anchor, size, pos);
        return o;
    }

    internal static Label Text(Transform parent, string name, string text, float size, Vector2 pos, Vector2 box)
    {
        var l = Ui(parent, name, new(0.5f), box, pos).AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = new Color(30, 30, 40);
        l.RichText = false;
        return l;
    }
}
