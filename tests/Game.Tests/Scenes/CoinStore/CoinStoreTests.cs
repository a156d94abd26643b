/*
 * Drives the coin store through the harness it inherits: xUnit builds a new instance for each test
 * case, so each one starts with its own game run, sandbox and preferences file, with the store
 * scene already loaded. A test usually opens a pack by its card or through the store object, then
 * reads the shared deposit panel, the log, the played sounds and the sandbox's recorded requests.
 * Nothing here completes a payment, so several tests require that the sandbox has recorded no
 * request at all.
 */
using Engine;
using NetWork;

namespace Game.Tests.Checkout;

/// <summary>The coin store's packs, the deposit panel's own buttons and the ways into and out of the store.</summary>
public class CoinStoreTests : CheckoutRun
{
    /// <summary>
    /// Each row is one test case. Coins are a hundred times the price, so pack 3 at 20 gives 2000,
    /// and the index equals the id.
    /// </summary>
    public static TheoryData<int, int, double, int, string> Packs => new()
    {
        // pack index -> id, price, coins, price text
        { 1, 1, 5, 500, "$5" },
        { 2, 2, 10, 1000, "$10" },
        { 3, 3, 20, 2000, "$20" },
        { 4, 4, 50, 5000, "$50" },
        { 5, 5, 100, 10000, "$100" },
        { 6, 6, 200, 20000, "$200" },
        { 7, 7, 500, 50000, "$500" },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void A_pack_card_shows_its_pack_and_opens_the_panel_with_its_commodity(int index, int id, double price, int coins, string priceText)
    {
        var card = Button("Pack" + index).SceneObject;
        // Coin amounts read as the skin shop's prices do: plain digits.
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), card.Transform.Find("Coins")!.GetComponent<Label>()!.Text);
        Assert.Equal(priceText, card.Transform.Find("Price/Text")!.GetComponent<Label>()!.Text);

        OpenPack(index);
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Equal(priceText, Panel.text_amount!.Text);
        var c = Panel.commodity!;
        Assert.Equal(id, c.id);
        Assert.Equal(price, c.amount);
        Assert.Equal(coins, c.posision);
        // The coin count is expected twice, as posision and again in extra_items under the key
        // "2", so a change to a pack's coins has to reach both.
        Assert.Equal(new Dictionary<string, double> { ["2"] = coins }, c.extra_items);
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), c.productId);
        Assert.Null(c.type);
        Assert.Null(c.first_buy);
        Assert.Null(c.productType);
        Assert.Equal(0, c.extra_recommend);
        // Opening the panel makes no sound and sends nothing.
        Assert.DoesNotContain("Click", Played);
        Assert.Empty(Sandbox.Recorder.All);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-1)]
    public void A_pack_index_the_table_lacks_buys_pack_1(int index)
    {
        // Goes straight to the store because no card carries these indexes. 0 and 8 sit just
        // outside the table's 1 to 7.
        Store.BuyProductId(index);
        Assert.Equal(1, Panel.commodity!.id);
        Assert.Equal(500, Panel.commodity.posision);
        Assert.Equal("$5", Panel.text_amount!.Text);
    }

    [Fact]
    public void The_panel_shows_the_price_of_the_pack_it_is_shown_with_even_when_already_open()
    {
        OpenPack(1);
        Assert.Equal("$5", Panel.text_amount!.Text);
        // Called while the panel is still open from pack 1, so the price must change from $5 to
        // $500 without a close in between.
        Store.BuyProductId(7);
        Assert.Equal(7, Panel.commodity!.id);
        Assert.Equal("$500", Panel.text_amount.Text);
        Host.Click(Panel.closeBtn!);
        Assert.False(Panel.SceneObject.ActiveSelf);
        OpenPack(3);
        Assert.Equal("$20", Panel.text_amount.Text);
    }

    [Fact]
    public void The_contact_button_hands_the_support_mail_over_and_the_panel_stays_open()
    {
        OpenPack(2);
        Host.Click(Panel.contactUsBtn!);

        var url = Assert.Single(Host.Device.OpenedUrls);
        Assert.StartsWith("mailto:support@example.com?subject=Contact%20us&body=", url);
        // The 6 is the length of "&body=", so the slice starts at the first character of the body.
        // It is unescaped before comparing, while the raw address is checked below for unescaped
        // spaces and line breaks.
        var body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.Equal($"ID:{UserId}\nVersion:1.0.0\nModel:TestDevice\nTestOS 1.0\n------------------------------\nPlease tell us how can we help you:\n", body);
        Assert.DoesNotContain(' ', url);
        Assert.DoesNotContain('\n', url);
        Assert.True(Panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_card_channel_hands_the_pack_to_the_card_form_and_closes_the_panel_whatever_the_switch(bool gateway)
    {
        UseGateway(gateway);
        OpenPack(6);
        // Kept before the tap so that the card form can be checked for the very same object, not
        // an equal copy.
        var pack = Panel.commodity;
        Tap("credit_card");
        Host.Steps(5);

        Assert.Same(pack, CreditCardUI.commodity);
        Assert.True(CreditCardUI.Instance.SceneObject.ActiveSelf);
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.Empty(Sandbox.Recorder.All);
        Assert.Equal(0, Logs.CheckoutsShown());
    }

    [Fact]
    public void A_key_other_than_the_three_channels_does_nothing()
    {
        OpenPack(2);
        // Calls the handler directly, as no button has these names. "PayPal" differs from the real
        // key "paypal" only in case, so keys must match exactly.
        Panel.OnCharge("apple_pay");
        Panel.OnCharge("PayPal");
        Host.Steps(5);
        Assert.True(Panel.SceneObject.ActiveSelf);
        Assert.Empty(Sandbox.Recorder.All);
        Assert.False(CreditCardUI.Instance.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_panel_starts_hidden_with_its_buttons_named_by_channel()
    {
        // The button names matter beyond looks: the harness finds a channel's button by this name
        // when it taps one.
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.Equal("paypal", Panel.OnPaypal!.Name);
        Assert.Equal("credit_card", Panel.OnCredit!.Name);
        Assert.Equal("cash_app", Panel.OnCashApp!.Name);
        Assert.Empty(Logs.At(LogLevel.Error));
    }

    [Fact]
    public void The_home_button_plays_click_asks_for_an_interstitial_and_goes_back_to_the_game()
    {
        var ads = AdsManager.Instance!;
        ads.enableAds = true;
        // Drops calls made while the scene loaded, so the single "Show" expected below can only
        // come from the button.
        Host.VelmoraAds.Calls.Clear();
        Host.Click(Button("HomeButton"));
        Host.Step();

        Assert.Equal(GameScene.BuildIndex, SceneManager.ActiveSceneIndex);
        Assert.Contains("Click", Played);
        Assert.Equal(["Show Interstitial_Android"], Host.VelmoraAds.Calls.Where(c => c.StartsWith("Show ", StringComparison.Ordinal)).ToArray());
        Assert.Null(Scene.FindFirstObjectOfType<IAPShopManager>());
    }

    [Fact]
    public void The_game_scene_opens_the_store_from_its_coins_button()
    {
        // The set-up has already opened the store once, so this route enters it a second time,
        // which is when duplicates of the run-wide objects would appear.
        Host.LoadScene(GameScene.BuildIndex);
        Host.Step();
        Host.Click(Button("StartButton"));
        Host.Click(Button("StoreButton"));
        Host.Step();

        Assert.Equal(CoinStoreScene.BuildIndex, SceneManager.ActiveSceneIndex);
        Assert.NotNull(Scene.FindFirstObjectOfType<IAPShopManager>());
        // The run-wide objects came along and were not doubled by the store's own copies.
        Assert.Single(Scene.FindObjectsOfType<DepositInfoUI>(includeInactive: true));
        Assert.Single(Scene.FindObjectsOfType<FunctionDefine>());
        // Shows that the surviving panel still works with the newly loaded store.
        OpenPack(1);
        Assert.Equal("$5", Panel.text_amount!.Text);
    }
}
