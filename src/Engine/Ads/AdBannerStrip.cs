using System.Numerics;

namespace Engine.Ads;

/// <summary>
/// The banner of a stand-in network: a strip of the network's banner size at an edge of the window that says it
/// is a test banner. It catches the pointer over its own rectangle only (a tap on it is an ad click), so the
/// game around it stays usable. It is built hidden; the network shows it once its load has answered.
/// </summary>
public sealed class AdBannerStrip
{
    readonly SceneObject canvas;
    readonly SceneObject strip;

    internal AdBannerStrip(string network, string unitId, Vector2 sizeDp, Vector2 anchor, Action? clicked)
    {
        Network = network;
        UnitId = unitId;
        canvas = SceneObject.CreateUI("AdBanner " + unitId, AdStage.Current.Root);
        var c = canvas.AddComponent<Canvas>();
        c.Layer = DrawLayer.Overlay;
        c.SortOrder = AdStage.BannerSortOrder;
        c.ReferenceResolution = StandInAdScript.ScreenDp;
        canvas.RectTransform!.Stretch();

        strip = AdScreen.Ui(canvas.Transform, "AdBanner", anchor, sizeDp, Vector2.Zero);
        var face = strip.AddComponent<Image>();
        face.Color = new Color(255, 252, 230);
        face.OutlineColor = new Color(120, 110, 60);
        face.OutlineThickness = 1.5f;
        var button = strip.AddComponent<Button>();
        button.OnClick.AddListener(() => clicked?.Invoke());
        AdScreen.Text(strip.Transform, "AdTitle", "Test banner", 20, new(0, sizeDp.Y * 0.16f), new(sizeDp.X - 8, sizeDp.Y * 0.5f));
        AdScreen.Text(strip.Transform, "AdUnit", network + ": " + unitId, 11, new(0, -sizeDp.Y * 0.24f), new(sizeDp.X - 8, sizeDp.Y * 0.4f));
        canvas.SetActive(false);
        AdStage.Current.AddBanner(this);
    }

    public string Network { get; }
    public string UnitId { get; }
    public bool IsAlive => canvas.IsAlive();
    public bool IsShowing => canvas.IsAlive() && canvas.ActiveSelf;
    public RectTransform? Rect => strip.IsAlive() ? strip.RectTransform : null;
    public Button? Button => strip.IsAlive() ? strip.GetComponent<Button>() : null;

    public void Show() => canvas.SetActive(true);
    public void Hide() => canvas.SetActive(false);

    public void Destroy()
    {
        if (canvas.IsAlive()) EngineRuntime.Current.SceneGraph.Destroy(canvas);
    }
}
