using System.Numerics;
using Engine;
using NetWork;
using NetWorkPayC;

namespace Game.Scenes.Shared;

/// <summary>The objects that live for the whole run. A later load of scene 0 builds copies, which remove themselves.</summary>
public static class Persistent
{
    /// <summary>Canvas units from the top to the toast's band: under the HUD and the web checkout's toolbars.</summary>
    public const float ToastTop = GameHud.Height + 18;
    public static readonly Vector2 ToastSize = new(760, 100);

    /// <param name="orderRecovery">Whether orders an earlier run left open are asked about again (see <see cref="OrderRecovery"/>).</param>
    public static void Build(bool orderRecovery = true)
    {
        // The charge settings holder and the busy overlay serve the money side in every scene.
        new SceneObject("FunctionDefine").AddComponent<FunctionDefine>();
        WaittingOverlay.Build();
        // The request managers and the checkout screens live for the whole run: an answer that comes after the
        // player left the store still reaches its screen, and a paid order is still credited.
        new SceneObject("ServerHttpManager").AddComponent<ServerHttpManager>();
        new SceneObject("PayCenterHttpManager").AddComponent<PayCenterHttpManager>();
        // Orders launched earlier and never answered for good are asked about again from the first frame on.
        if (orderRecovery) new SceneObject("OrderRecovery").AddComponent<OrderRecovery>();
        DepositPanel.Build();
        WebCheckoutPanel.Build();
        CardFormPanel.Build();

        var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
        audio.audioClips = GameScene.ClipNames.Select(n => (AudioClip?)AudioClip.Load(n)).ToArray();

        // The coin counter lives with the wallet: the wallet writes it on every change, in every scene.
        var walletObj = new SceneObject("CoinsManager");
        var wallet = walletObj.AddComponent<CoinsManager>();
        var hud = UiKit.Canvas("CoinsCanvas", DrawLayer.Ui, sortOrder: 10);
        hud.Transform.SetParent(walletObj.Transform, false);
        var pill = UiKit.Rect("CoinCounter", hud.Transform, new(1, 1), new(280, 84), new(-24, -24));
        UiKit.Fill(pill, new Color(70, 44, 30, 200), 42).RaycastTarget = false;
        var coin = UiKit.Rect("Coin", pill.Transform, new(0, 0.5f), new(70, 70), new(12, 0));
        UiKit.Fill(coin, Color.White, 0, "Coin").RaycastTarget = false;
        wallet.collectedCoinsText = UiKit.Text("Amount", pill.Transform, "$0", 44, new(0, 0.5f), new(176, 80), new(94, 0), Color.White, TextAnchor.MiddleLeft);
        wallet.unsavedText = UiKit.Text("NotSaved", pill.Transform, "Not saved yet", 30, new(0.5f, 0), new(280, 40), new(0, -26), new Color(255, 220, 90), TextAnchor.MiddleCenter);
        wallet.unsavedText.RaycastTarget = false;
        wallet.unsavedText.SceneObject.SetActive(false);

        var toastObj = new SceneObject("Toast");
        // Above every panel, the checkout and the ad screens: a toast answers what the player just did.
        var toastCanvas = UiKit.Canvas("ToastCanvas", DrawLayer.Overlay, sortOrder: 100);
        toastCanvas.Transform.SetParent(toastObj.Transform, false);
        // In the band just under the game's HUD, which every scene and panel keeps free of controls, so a
        // toast never hides the button the player needs next (the one that brought it, or the way out).
        var panel = UiKit.Rect("ToastPanel", toastCanvas.Transform, new(0.5f, 1), ToastSize, new(0, -ToastTop - ToastSize.Y / 2));
        // It grows and shrinks about its centre.
        panel.RectTransform!.Pivot = new(0.5f, 0.5f);
        UiKit.Fill(panel, new Color(40, 30, 24), ToastSize.Y / 2).RaycastTarget = false;
        var label = UiKit.Text("Text", panel.Transform, "", 42, new(0.5f), new(ToastSize.X - 40, ToastSize.Y), default, Color.White);
        panel.Transform.LocalScale = Vector3.Zero;
        var anim = toastObj.AddComponent<Animator>();
        anim.OnTrigger("Toast", () =>
        {
            Tween.Kill(panel.Transform);
            panel.Transform.LocalScale = new Vector3(0.6f);
            panel.Transform.ScaleTo(Vector3.One, 0.2f).SetEase(Ease.OutBack);
            panel.Transform.ScaleTo(Vector3.Zero, 0.2f).SetDelay(1.4f).SetEase(Ease.InBack);
        });
        var toast = toastObj.AddComponent<Toast>();
        toast.toastAnim = anim;
        toast.text = label;

        // Both ad back ends sit on the facade's object. The placement network serves the show requests and
        // shows the banner; the first network stays idle (switch it on to have it start too).
        var adsObj = new SceneObject("AdsManager");
        var ads = adsObj.AddComponent<AdsManager>();
        adsObj.AddComponent<PlacementAdsManager>();
        adsObj.AddComponent<AdmobAdsManager>();
        ads.enableAds = true;
        ads.usingPlacementAds = true;
        ads.usingAdmobAds = false;
        ads.findPlacement = a => a.GetComponent<PlacementAdsManager>();
        ads.findAdmob = a => a.GetComponent<AdmobAdsManager>();
    }
}
