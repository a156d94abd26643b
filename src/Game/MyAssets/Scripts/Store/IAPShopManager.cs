using System.Globalization;
using Engine;
using NetWork;

namespace Game.MyAssets.Scripts.Store;

/// <summary>
/// The coin store screen: seven coin packs for US dollars. A pack button turns its pack into a
/// <see cref="Commodity"/> and opens the deposit panel, where the player picks how to pay. The store listens to the
/// two charge events for its log; the coins of a paid order are credited run-wide (<see cref="PaidOrders"/>), so
/// an order paid after the player left the store is not lost. The home button leaves through an interstitial.
/// </summary>
public class IAPShopManager : Component
{
    /// <summary>One coin pack.</summary>
    public sealed class ProductData
    {
        public int index;
        /// <summary>Price in US dollars.</summary>
        public double amount;
        public int coinCount;
        public string productId = "";
    }

    /// <summary>The packs by index; fixed for the whole run (each run has its own, made on first use).</summary>
    public static IReadOnlyDictionary<int, ProductData> ProductDataDict => EngineRuntime.CurrentOrNull?.Service<Packs>().ByIndex ?? MakePacks();

    sealed class Packs
    {
        public readonly IReadOnlyDictionary<int, ProductData> ByIndex = MakePacks();
    }

    static Dictionary<int, ProductData> MakePacks() => new()
    {
        [1] = Pack(1, 5, 500),
        [2] = Pack(2, 10, 1000),
        [3] = Pack(3, 20, 2000),
        [4] = Pack(4, 50, 5000),
        [5] = Pack(5, 100, 10000),
        [6] = Pack(6, 200, 20000),
        [7] = Pack(7, 500, 50000),
    };

    static ProductData Pack(int index, double amount, int coins) =>
        new() { index = index, amount = amount, coinCount = coins, productId = index.ToString(CultureInfo.InvariantCulture) };

    protected override void Awake() => Time.TimeScale = 1;

    protected override void Start()
    {
        if (FunctionDefine.Instance.OrNull() is not { } holder) return;
        // Off first, then on: a store object is subscribed at most once to each event.
        holder.chargeSuccessCallBackParams1 -= OnChargeSuceesss;
        holder.chargeFailCallBackParams1 -= OnChargeFailed;
        holder.chargeSuccessCallBackParams1 += OnChargeSuceesss;
        holder.chargeFailCallBackParams1 += OnChargeFailed;
    }

    protected override void OnDestroy()
    {
        if (FunctionDefine.Instance.OrNull() is not { } holder) return;
        holder.chargeSuccessCallBackParams1 -= OnChargeSuceesss;
        holder.chargeFailCallBackParams1 -= OnChargeFailed;
    }

    /// <summary>Opens the deposit panel for the pack of that index; an index the table lacks buys pack 1.</summary>
    public void BuyProductId(int index)
    {
        var pack = ProductDataDict.TryGetValue(index, out var p) ? p : ProductDataDict[1];
        var commodity = new Commodity
        {
            id = pack.index,
            amount = pack.amount,
            extra_items = new Dictionary<string, double> { ["2"] = pack.coinCount },
            posision = pack.coinCount,
            productId = pack.productId,
        };
        if (DepositInfoUI.Instance.OrNull() is not { } panel)
        {
            Log.Error("IAPShopManager: there is no deposit panel; pack " + pack.index + " cannot be bought");
            return;
        }
        panel.Show(commodity);
    }

    /// <summary>Leaves the store for the scene of that build index, asking for an interstitial on the way.</summary>
    public void Home(int sceneIndex)
    {
        AudioManager.Instance.OrNull()?.Play("Click");
        AdsManager.Instance.OrNull()?.ShowInterstitialAd();
        SceneManager.LoadScene(sceneIndex);
    }

    public void OnChargeSuceesss(Commodity commodity) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnChargeSuceesss index = {0}", commodity.id));

    public void OnChargeFailed(Commodity commodity) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnChargeFailed index = {0}", commodity.id));
}
