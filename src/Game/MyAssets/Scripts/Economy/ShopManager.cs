/*
 * Sells tray skins for coins and records which one the board uses. Awake splits the skin groups
 * into their parts and Start matches those parts with the stored purchases, so Start relies on the
 * arrays Awake fills. Purchase and Select find their skin through the control just pressed: its
 * parent's name is both the skin's id and its ownership key. Their results go to Preferences, from
 * which the next visit is rebuilt.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Game.MyAssets.Scripts.Economy;

/// <summary>
/// The tray-skin shop: each skin button group holds a selection image, a select button and a buy button.
/// A skin is bought once ("Purchased" under its id) and can then be selected; the board reads "Skin".
/// </summary>
public class ShopManager : Component
{
    public int[] prices = [];
    public SceneObject?[] buttons = [];
    public SceneObject?[] selectedImg = [];
    public SceneObject?[] selectButtons = [];
    public SceneObject?[] buyButtons = [];

    protected override void Awake()
    {
        Time.TimeScale = 1;
        var n = buttons.Length;
        selectedImg = new SceneObject?[n];
        selectButtons = new SceneObject?[n];
        buyButtons = new SceneObject?[n];
        for (var i = 0; i < n; i++)
        {
            // Parts are told apart by child order alone. A missing group or one with fewer than
            // three children leaves null at its index, which keeps the arrays parallel to buttons.
            if (buttons[i].OrNull() is not { } b || b.Transform.ChildCount < 3) continue;
            selectedImg[i] = b.Transform.GetChild(0).SceneObject;
            selectButtons[i] = b.Transform.GetChild(1).SceneObject;
            buyButtons[i] = b.Transform.GetChild(2).SceneObject;
            if (buyButtons[i]!.GetComponentInChildren<Label>(includeInactive: true) is { } price && i < prices.Length)
                price.Text = prices[i].ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Start()
    {
        // The selection counts only if that skin also has an ownership key; writing "Skin" again
        // below brings it back in line with "Selected".
        var selected = Preferences.GetInt("Selected", 0);
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].OrNull() is not { } b || !Preferences.HasKey(b.Name)) continue;
            Scene.Destroy(buyButtons[i]);
            if (int.TryParse(b.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id == selected)
            {
                selectButtons[i].OrNull()?.SetActive(false);
                SetPlayerMaterials(id);
            }
        }
    }

    public void Purchase()
    {
        AudioManager.Instance?.Play("Click");
        var pressed = EventSystem.CurrentSelected;
        var skinButton = pressed?.Transform.Parent?.SceneObject;
        if (skinButton == null || !int.TryParse(skinButton.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        // The amount charged is parsed from the label, so its text must stay a bare whole number.
        var priceLabel = skinButton.GetComponentInChildren<Label>();
        if (priceLabel == null || !int.TryParse(priceLabel.PlainText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price))
        {
            Log.Error($"Purchase: skin {id} has no readable price");
            return;
        }
        var wallet = CoinsManager.Instance!;
        if (wallet.collectedCoins < price)
        {
            Toast.Instance?.ShowToast("Not Enough Coins");
            return;
        }
        wallet.collectedCoins -= price;
        wallet.ShowAndSave();
        Scene.Destroy(pressed);
        // Start looks this key up by the group's name, so the name must be the plain number: a
        // group named "07" would be stored as "7" and not be found.
        Preferences.SetString(id.ToString(CultureInfo.InvariantCulture), "Purchased");
    }

    public void Select()
    {
        AudioManager.Instance?.Play("Click");
        var pressed = EventSystem.CurrentSelected;
        var parent = pressed?.Transform.Parent?.SceneObject;
        if (pressed == null || parent == null || !int.TryParse(parent.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        // Only an owned skin can be chosen; a tap that reaches the select button of one not yet bought changes nothing.
        if (!Preferences.HasKey(parent.Name)) return;
        Preferences.SetInt("Selected", id);
        StartCoroutine(SelectButtons(pressed, id));
        AudioManager.Instance?.Play("Buy");
    }

    /// <summary>
    /// Shows the select buttons again one per frame and hides the pressed one last, because the
    /// loop switches that one on too. "Skin" is written only after the loop.
    /// </summary>
    IEnumerator SelectButtons(SceneObject pressed, int id)
    {
        for (var i = 0; i < selectButtons.Length; i++)
        {
            selectButtons[i].OrNull()?.SetActive(true);
            yield return null;
        }
        pressed.OrNull()?.SetActive(false);
        SetPlayerMaterials(id);
    }

    public void OpenScene(int index)
    {
        AudioManager.Instance?.Play("Click");
        AdsManager.Instance?.ShowInterstitialAd();
        SceneManager.LoadScene(index);
    }

    /// <summary>
    /// LevelSpawner takes this number as an index into its tray sprites.
    /// </summary>
    public void SetPlayerMaterials(int btnId) => Preferences.SetInt("Skin", btnId);
}
