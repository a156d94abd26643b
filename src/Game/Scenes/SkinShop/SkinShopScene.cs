using System.Collections.Immutable;
using System.Numerics;
using Engine;

namespace Game.Scenes.SkinShop;

/// <summary>Scene 1: the tray-skin shop. Each skin has a group of selection image, select button and buy button.</summary>
public static class SkinShopScene
{
    public const int BuildIndex = 1;
    public static readonly ImmutableArray<int> Prices = [0, 300, 500, 800, 1200];
    static readonly ImmutableArray<string> Names = ["Wood", "Ocean", "Candy", "Mint", "Porcelain"];

    /// <summary>The scene's own objects; <see cref="GameInstall"/> builds the run-wide ones before them.</summary>
    public static void Build()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(236, 222, 250);

        var canvas = UiKit.Canvas("ShopCanvas");
        var bg = UiKit.FullScreen("Background", canvas.Transform);
        UiKit.Fill(bg, Color.White, 0, "Background2").RaycastTarget = false;
        UiKit.Text("Title", canvas.Transform, "Tray Skins", 84, new(0.5f, 1), new(800, 130), new(0, -90));

        // The wooden tray is free: it comes owned, so its card offers "Select", never a buy button for 0 coins.
        if (!Preferences.HasKey("0")) Preferences.SetString("0", "Purchased");

        var shop = new SceneObject("ShopManager").AddComponent<ShopManager>();
        shop.prices = [.. Prices];
        var buttons = new List<SceneObject?>();
        for (var i = 0; i < Prices.Length; i++)
        {
            var col = i % 2;
            var row = i / 2;
            var pos = new Vector2(col == 0 ? -250 : 250, 420 - row * 400);
            if (i == Prices.Length - 1 && Prices.Length % 2 == 1) pos.X = 0;
            buttons.Add(SkinCard(i, canvas.Transform, pos, shop));
        }
        shop.buttons = [.. buttons];

        UiKit.BackToGame("PlayButton", canvas.Transform, () => shop.OpenScene(GameScene.BuildIndex));
    }

    /// <summary>
    /// One skin's card: the tray, its name, and below them one action place that shows the skin's state. The
    /// group's name is the skin id; its children are, in order: selection badge, select button, buy button, so
    /// the buy button (price with the coin) lies over the select button until the skin is owned, and the badge
    /// shows once the select button hides. The buy button's price is the card's first label.
    /// </summary>
    static SceneObject SkinCard(int i, Transform parent, Vector2 pos, ShopManager shop)
    {
        var group = UiKit.Rect(i.ToString(System.Globalization.CultureInfo.InvariantCulture), parent, new(0.5f), CardSize, pos);
        UiKit.Fill(group, UiKit.Cream, 40).RaycastTarget = false;

        var selected = UiKit.Rect("SelectedImg", group.Transform, new(0.5f, 0), ActionSize, new(0, 24));
        UiKit.Fill(selected, SelectedColor, 30).RaycastTarget = false;
        var select = UiKit.Rect("SelectButton", group.Transform, new(0.5f, 0), ActionSize, new(0, 24));
        UiKit.Fill(select, UiKit.Blue, 30);
        select.AddComponent<Button>().OnClick.AddListener(shop.Select);
        var buy = UiKit.Rect("BuyButton", group.Transform, new(0.5f, 0), ActionSize, new(0, 24));
        UiKit.Fill(buy, UiKit.Green, 30);
        buy.AddComponent<Button>().OnClick.AddListener(PaidTaps.Once(shop.Purchase));
        UiKit.CoinAmount(buy.Transform, null, UiKit.Coins(Prices[i]), 44, Color.White);

        var tray = UiKit.Rect("Tray", group.Transform, new(0.5f, 1), new(340, 130), new(0, -36));
        UiKit.Fill(tray, Color.White, 0, $"Tray{i}").RaycastTarget = false;
        UiKit.Text("Name", group.Transform, Names[i], 40, new(0.5f, 1), new(400, 56), new(0, -182));
        var state = UiKit.Text("State", group.Transform, "Select", 40, new(0.5f, 0), ActionSize, new(0, 24), Color.White);
        group.AddComponent<SkinCardState>().Bind(buy, select, state);
        return group;
    }

    static readonly Vector2 CardSize = new(440, 380);
    static readonly Vector2 ActionSize = new(300, 96);
    /// <summary>The "Selected" badge: apart from the green of the buy buttons and the blue of "Select".</summary>
    public static readonly Color SelectedColor = new(120, 80, 170);
}

/// <summary>Writes a skin card's caption from what the shop did to it: nothing while it is for sale, else "Select" or "Selected".</summary>
public sealed class SkinCardState : Component
{
    SceneObject? buy, select;
    Label? state;

    public void Bind(SceneObject buyButton, SceneObject selectButton, Label stateLabel)
    {
        buy = buyButton;
        select = selectButton;
        state = stateLabel;
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (state.OrNull() is not { } label) return;
        var forSale = buy.OrNull() is { ActiveSelf: true };
        if (label.SceneObject.ActiveSelf == forSale) label.SceneObject.SetActive(!forSale);
        label.Text = select.OrNull() is { ActiveSelf: true } ? "Select" : "Selected";
    }
}
