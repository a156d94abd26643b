using System.Numerics;
using Engine;

/// <summary>Scene 1: the tray-skin shop. Each skin has a group of selection image, select button and buy button.</summary>
public static class SkinShopScene
{
    public const int BuildIndex = 1;
    public static readonly int[] Prices = [0, 300, 500, 800, 1200];
    static readonly string[] Names = ["Wood", "Ocean", "Candy", "Mint", "Porcelain"];

    public static void Register(SceneLoader scenes) => scenes.Register(BuildIndex, Build);

    public static void Build()
    {
        // The persistent objects come from scene 0; opened first (tests, a direct start) the shop brings its own.
        Persistent.Build();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(236, 222, 250);

        var canvas = UiKit.Canvas("ShopCanvas");
        var bg = UiKit.FullScreen("Background", canvas.Transform);
        UiKit.Fill(bg, Color.White, 0, "Background2").RaycastTarget = false;
        UiKit.Text("Title", canvas.Transform, "Tray Skins", 84, new(0.5f, 1), new(800, 130), new(0, -170));

        var shop = new SceneObject("ShopManager").AddComponent<ShopManager>();
        shop.prices = Prices;
        var buttons = new List<SceneObject?>();
        for (var i = 0; i < Prices.Length; i++)
        {
            var col = i % 2;
            var row = i / 2;
            var pos = new Vector2(col == 0 ? -250 : 250, 430 - row * 380);
            if (i == Prices.Length - 1 && Prices.Length % 2 == 1) pos.X = 0;
            // The group's name is the skin id; its children are, in order: selection image, select button, buy button.
            var group = UiKit.Rect(i.ToString(System.Globalization.CultureInfo.InvariantCulture), canvas.Transform, new(0.5f), new(440, 340), pos);
            // The selection image lies under the whole card; the select button covers it until the skin is chosen.
            var selected = UiKit.Rect("SelectedImg", group.Transform, new(0.5f), new(440, 340));
            UiKit.Fill(selected, UiKit.Green, 40).RaycastTarget = false;
            var select = UiKit.Rect("SelectButton", group.Transform, new(0.5f), new(420, 320));
            UiKit.Fill(select, UiKit.Cream, 34);
            select.AddComponent<Button>().OnClick.AddListener(shop.Select);
            // Over the select button until the skin is owned; its price label is the group's first label.
            var buy = UiKit.Button("BuyButton", group.Transform, "", new(0.5f, 0), new(300, 90), new(0, 24), UiKit.Green, 42, shop.Purchase);
            var coin = UiKit.Rect("Coin", buy.Transform, new(0, 0.5f), new(60, 60), new(40, 0));
            UiKit.Fill(coin, Color.White, 0, "Coin").RaycastTarget = false;
            var tray = UiKit.Rect("Tray", group.Transform, new(0.5f, 1), new(340, 130), new(0, -70));
            UiKit.Fill(tray, Color.White, 0, $"Tray{i}").RaycastTarget = false;
            UiKit.Text("Name", group.Transform, Names[i], 40, new(0.5f, 0.5f), new(400, 56), new(0, -48));
            buttons.Add(group);
        }
        shop.buttons = [.. buttons];

        UiKit.Button("PlayButton", canvas.Transform, "Play", new(0.5f, 0), new(420, 130), new(0, 120), UiKit.Green, 60, () => shop.OpenScene(GameScene.BuildIndex));
    }
}
