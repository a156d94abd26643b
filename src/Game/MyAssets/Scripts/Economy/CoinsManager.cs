using System.Globalization;
using Engine;

namespace Game.MyAssets.Scripts.Economy;

/// <summary>The coin wallet: the balance, its counter and its stored value "CoinsAmount".</summary>
public class CoinsManager : Component
{
    sealed class Slot
    {
        public CoinsManager? Instance;
    }

    /// <summary>The current run's instance: the first one that woke and is still alive.</summary>
    public static CoinsManager? Instance
    {
        get => EngineRuntime.CurrentOrNull?.Service<Slot>().Instance;
        set => EngineRuntime.Current.Service<Slot>().Instance = value;
    }

    public int collectedCoins;
    public Label? collectedCoinsText;
    /// <summary>Shown under the counter while the balance (or any other progress) is not on disk yet.</summary>
    public Label? unsavedText;

    protected override void Awake()
    {
        if (Instance.IsAlive()) Scene.Destroy(SceneObject);
        else Instance = this;
        Scene.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        // No path of the game stores a balance below 0; one found there reads as none.
        collectedCoins = Math.Max(0, Preferences.GetInt("CoinsAmount", 0));
        ShowAndSave();
    }

    // After the frame's changes; the engine retries a failed write at the end of each frame.
    protected override void LateUpdate()
    {
        if (unsavedText.OrNull() is not { } mark) return;
        var unsaved = Preferences.Store.Unsaved;
        if (mark.SceneObject.ActiveSelf != unsaved) mark.SceneObject.SetActive(unsaved);
    }

    public void ShowAndSave()
    {
        SetCoinsText(collectedCoins);
        Preferences.SetInt("CoinsAmount", collectedCoins);
    }

    public void SetCoinsText(int amount)
    {
        if (collectedCoinsText.OrNull() is { } t) t.Text = "$" + amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds coins and saves; the balance stops at the int limit instead of wrapping round.</summary>
    public void AddCoins(int amount)
    {
        collectedCoins = (int)Math.Clamp((long)collectedCoins + amount, 0, int.MaxValue);
        ShowAndSave();
    }

    public void LessCoins(int amount)
    {
        collectedCoins -= amount;
        ShowAndSave();
    }
}
