using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.MyAssets.Scripts.PowerUps;

/// <summary>
/// The three power-ups of the game scene (pick a set, shuffle, pause the countdown), their stored stock,
/// their panels and buy buttons, and the drag locking that brackets every power-up action.
/// A unit is spent only when its power-up takes effect; once the level is won or lost none is used. The
/// pick and the shuffle wait for the board to hold still, so they never take hold of a food in motion.
/// </summary>
public partial class PowerUpsManager : Component
{
    public const int UnitPrice = 100;

    public SceneObject? gamePanel;
    public SceneObject? pickFoodPanel;
    public SceneObject? packet;
    public SceneObject? pickFoodAdBtn;
    public SceneObject? swapFoodPositionsPanel;
    public SceneObject? swapFoodPositionsAdBtn;
    public SceneObject? pauseTimerPanel;
    public SceneObject? pauseTimerAdBtn;
    public int pickFoodCount;
    public int swapFoodPositionsCount;
    public int pauseTimerCount;
    public Label? pickFoodCountText;
    public Label? swapFoodPositionsCountText;
    public Label? pauseTimerCountText;
    public Vector3 packetInitPos;
    public SceneObject? collectingFoodParticle;
    public ParticleSystem? pauseParticle;
    public GameManager? gameManager;
    public float pauseTime;

    protected override void Start()
    {
        gameManager = Scene.FindFirstObjectOfType<GameManager>();
        SetupPickFood();
        SetupSwapFoodPositions();
        SetupPauseTimer();
        if (packet.OrNull() is { } p) packetInitPos = p.Transform.Position;
    }

    // ---- stock ----

    void SetupPickFood() => pickFoodCount = SetupRow("PickFoodCount", pickFoodCountText, pickFoodAdBtn);
    void SetupSwapFoodPositions() => swapFoodPositionsCount = SetupRow("SwapFoodPositionsCount", swapFoodPositionsCountText, swapFoodPositionsAdBtn);
    void SetupPauseTimer() => pauseTimerCount = SetupRow("PauseTimerCount", pauseTimerCountText, pauseTimerAdBtn);

    static int SetupRow(string key, Label? countText, SceneObject? adBtn)
    {
        // The game never stores a count below 0; one found there is no stock, so a unit bought is a unit to use.
        var count = Math.Max(0, Preferences.HasKey(key) ? Preferences.GetInt(key, 1) : 1);
        if (countText.OrNull() is { } t) t.Text = count.ToString(CultureInfo.InvariantCulture);
        if (count <= 0) adBtn.OrNull()?.SetActive(true);
        return count;
    }

    public void AddPickFood() => SaveAndShow("PickFoodCount", pickFoodCount = OneMore(pickFoodCount), pickFoodCountText, pickFoodAdBtn);
    public void AddSwapFoodPositions() => SaveAndShow("SwapFoodPositionsCount", swapFoodPositionsCount = OneMore(swapFoodPositionsCount), swapFoodPositionsCountText, swapFoodPositionsAdBtn);
    public void AddPauseTimer() => SaveAndShow("PauseTimerCount", pauseTimerCount = OneMore(pauseTimerCount), pauseTimerCountText, pauseTimerAdBtn);

    /// <summary>A count plus one unit; at the int limit it stays there rather than wrapping round to a negative count.</summary>
    public static int OneMore(int count) => count == int.MaxValue ? count : count + 1;

    static void SaveAndShow(string key, int count, Label? countText, SceneObject? adBtn)
    {
        Preferences.SetInt(key, count);
        if (countText.OrNull() is { } t) t.Text = count.ToString(CultureInfo.InvariantCulture);
        adBtn.OrNull()?.SetActive(count <= 0);
    }

    // ---- panel openers and buy buttons ----

    public void OpenPickFoodPanel_OnClick()
    {
        AudioManager.Instance?.Play("Click");
        if (LevelDecided) return;
        if (pickFoodCount < 1 || PowerUpBoard.FirstSet(PowerUpBoard.CollectFoods()) == null)
        {
            Toast.Instance?.ShowToast("Identical Food Not Available");
            return;
        }
        gameManager.OrNull()?.PauseTimer(0);
        OpenPanel(pickFoodPanel);
    }

    public void OpenSwapFoodPositionsPanel_OnClick()
    {
        AudioManager.Instance?.Play("Click");
        if (LevelDecided) return;
        if (swapFoodPositionsCount < 1)
        {
            Toast.Instance?.ShowToast("Food not Available to Swap");
            return;
        }
        gameManager.OrNull()?.PauseTimer(0);
        OpenPanel(swapFoodPositionsPanel);
    }

    public void OpenPauseTimerPanel_OnClick()
    {
        AudioManager.Instance?.Play("Click");
        if (LevelDecided || pauseTimerCount < 1) return;
        gameManager.OrNull()?.PauseTimer(0);
        OpenPanel(pauseTimerPanel);
    }

    /// <summary>A won or lost level takes no more power-ups.</summary>
    bool LevelDecided => gameManager.OrNull() is { } gm && (gm.isWin || gm.isRetry);

    // The unit is spent when the power-up takes effect, not when its panel opens.
    bool SpendPickFood()
    {
        if (pickFoodCount < 1) return false;
        SaveAndShow("PickFoodCount", --pickFoodCount, pickFoodCountText, pickFoodAdBtn);
        return true;
    }

    bool SpendSwapFoodPositions()
    {
        if (swapFoodPositionsCount < 1) return false;
        SaveAndShow("SwapFoodPositionsCount", --swapFoodPositionsCount, swapFoodPositionsCountText, swapFoodPositionsAdBtn);
        return true;
    }

    bool SpendPauseTimer()
    {
        if (pauseTimerCount < 1) return false;
        SaveAndShow("PauseTimerCount", --pauseTimerCount, pauseTimerCountText, pauseTimerAdBtn);
        return true;
    }

    /// <summary>A use that takes no effect: the game screen comes back and the countdown runs on.</summary>
    void EndWithoutEffect()
    {
        gamePanel.OrNull()?.SetActive(true);
        gameManager.OrNull()?.ResumeTimer();
    }

    void OpenPanel(SceneObject? panel)
    {
        panel.OrNull()?.SetActive(true);
        gamePanel.OrNull()?.SetActive(false);
    }

    public void PauseTimer_OnClick()
    {
        Device.Vibrate(50);
        AudioManager.Instance?.Play("Click");
        AudioManager.Instance?.Play("PowerUpUsed");
        pauseTimerPanel.OrNull()?.SetActive(false);
        if (LevelDecided || !SpendPauseTimer())
        {
            EndWithoutEffect();
            return;
        }
        if (gameManager.OrNull() is { } gm)
        {
            gm.ResumeTimer();
            gm.PauseTimer(pauseTime);
            if (gm.countdownText.OrNull() is { } t) t.Text = "Paused";
        }
        pauseParticle.OrNull()?.Play();
        gamePanel.OrNull()?.SetActive(true);
    }

    public void ShowAd_OnClick(string powerUpName)
    {
        AudioManager.Instance?.Play("Click");
        var ads = AdsManager.Instance;
        ads?.SetRewardItem(powerUpName);
        // Coins are only taken for something that can be granted.
        if (!AdsManager.IsPowerUpReward(powerUpName))
        {
            Log.Warning($"ShowAd_OnClick: \"{powerUpName}\" is not a power-up; nothing is bought");
            return;
        }
        var wallet = CoinsManager.Instance!;
        if (wallet.collectedCoins < UnitPrice)
        {
            Toast.Instance?.ShowToast("Not Enough Coins");
            return;
        }
        wallet.collectedCoins -= UnitPrice;
        wallet.ShowAndSave();
        ads?.GiveReward();
        AudioManager.Instance?.Play("Buy");
    }

    void ShowGameButtons(bool val) => gamePanel.OrNull()?.SetActive(val);
}
