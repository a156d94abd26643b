using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Scenes.CoinStore;

/// <summary>Scene 2: the coin store. One card per coin pack (coins and price, from the store's pack table) and a home button.</summary>
public static class CoinStoreScene
{
    public const int BuildIndex = 2;

    /// <summary>The scene's own objects; <see cref="GameInstall"/> builds the run-wide ones before them.</summary>
    public static void Build()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(250, 236, 200);

        var canvas = UiKit.Canvas("StoreCanvas");
        var bg = UiKit.FullScreen("Background", canvas.Transform);
        UiKit.Fill(bg, Color.White, 0, "Background1").RaycastTarget = false;
        UiKit.Text("Title", canvas.Transform, "Coin Store", 84, new(0.5f, 1), new(700, 130), new(0, -90));

        var shop = new SceneObject("IAPShopManager").AddComponent<IAPShopManager>();
        var packs = IAPShopManager.ProductDataDict.Values.OrderBy(p => p.index).ToArray();
        for (var i = 0; i < packs.Length; i++)
        {
            var pack = packs[i];
            // The first row starts under the toast's band.
            var pos = new Vector2(i % 2 == 0 ? -250 : 250, 470 - i / 2 * 305);
            if (i == packs.Length - 1 && packs.Length % 2 == 1) pos.X = 0;
            var card = UiKit.Button("Pack" + pack.index.ToString(CultureInfo.InvariantCulture), canvas.Transform, "", new(0.5f), new(440, 280), pos, UiKit.Cream, 40);
            card.OnClick.AddListener(shop.BuyProductId, pack.index);
            var coin = UiKit.Rect("Coin", card.Transform, new(0.5f, 1), new(100, 100), new(0, -18));
            UiKit.Fill(coin, Color.White, 0, "Coin").RaycastTarget = false;
            UiKit.Text("Coins", card.Transform, UiKit.Coins(pack.coinCount), 56, new(0.5f, 0.5f), new(400, 70), new(0, -6));
            var price = UiKit.Rect("Price", card.Transform, new(0.5f, 0), new(240, 76), new(0, 22));
            UiKit.Fill(price, UiKit.Green, 38).RaycastTarget = false;
            UiKit.Text("Text", price.Transform, "$" + HelperFuncs.AutoDoubleCash(pack.amount), 44, new(0.5f), new(240, 76), default, Color.White);
        }

        UiKit.BackToGame("HomeButton", canvas.Transform, () => shop.Home(GameScene.BuildIndex));
    }
}
