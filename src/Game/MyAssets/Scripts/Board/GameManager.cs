using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.MyAssets.Scripts.Board;

/// <summary>
/// Runs one level of the game scene: builds the board when it wakes, starts the countdown with the start
/// button, looks for a win after clears, and decides win or lose once. Made anew by every scene load.
/// </summary>
public class GameManager : Component
{
    public const float WinCheckDelay = 0.5f;
    public const float WinPanelDelay = 1.0f;
    public const float LosePanelDelay = 0.5f;
    public const int LastLevelWithWinPanel = 349;
    /// <summary>The last level the game ships (content/leveljson holds Level1 to this one); there is none after it yet.</summary>
    public const int LastLevel = LastLevelWithWinPanel + 1;

    public SceneObject? retryPanel;
    public SceneObject? winPanel;
    public SceneObject? startPanel;
    public SceneObject? commingSoonPanel;
    public SceneObject? gamePanel;
    public SceneObject? spinWheelPanel;
    public Label? levelText;
    public bool isWin;
    public bool isRetry;
    public int levelNo;
    public int skipLevelCoinAmount;
    public bool gameStarted;
    public int trayUnlockCoinsAmount;
    public Slider? slider;
    public float duration;
    public Label? countdownText;

    sealed class Switches
    {
        public bool SuppressTrayRefillChecks;
    }

    /// <summary>While set, trays of the current run do not look for a full row after a change.</summary>
    public static bool suppressTrayRefillChecks
    {
        get => EngineRuntime.CurrentOrNull?.Service<Switches>().SuppressTrayRefillChecks ?? false;
        set => EngineRuntime.Current.Service<Switches>().SuppressTrayRefillChecks = value;
    }

    public bool isTimerPaused;
    public float pausedTime;
    public float totalElapsedTime;

    protected override void Awake()
    {
        // A shuffle cut short by a scene load must not leave every later board frozen.
        suppressTrayRefillChecks = false;
        Time.TimeScale = 1;
        Application.TargetFrameRate = 60;
        levelNo = Preferences.GetInt("Level", 1);
        // Only a fault could have stored a level after the last one: the player is told more are coming, over the last.
        var beyondTheLast = levelNo > LastLevel;
        if (beyondTheLast)
        {
            Log.Warning($"The stored level {levelNo.ToString(CultureInfo.InvariantCulture)} lies beyond the last level ({LastLevel.ToString(CultureInfo.InvariantCulture)}); the coming-soon panel shows over the last level.");
            levelNo = LastLevel;
            Preferences.SetInt("Level", levelNo);
        }
        Scene.FindFirstObjectOfType<LevelSpawner>()?.LoadLevel(levelNo);
        if (levelText.OrNull() is { } label) label.Text = "Level " + levelNo.ToString(CultureInfo.InvariantCulture);
        // Every text the countdown can show in this level, made once: a frame of the countdown makes no string.
        countdownTexts = new string[Math.Clamp((int)MathF.Ceiling(duration), 0, 100 * 60) + 1];
        for (var i = 0; i < countdownTexts.Length; i++) countdownTexts[i] = CountdownText(i / 60, i % 60);
        UpdateCountdownDisplay(duration);
        if (beyondTheLast) ShowComingSoon();
    }

    bool comingSoonShown;

    /// <summary>There is no level after the last: the coming-soon panel, with the countdown held still behind it.</summary>
    void ShowComingSoon()
    {
        if (comingSoonShown) return;
        comingSoonShown = true;
        HoldCountdown();
        ShowPanel(commingSoonPanel);
    }

    /// <summary>A won or lost level: the HUD's skip and retry refuse it, as the power-ups do.</summary>
    public bool IsDecided => isWin || isRetry;

    string[] countdownTexts = [];

    static string CountdownText(int minutes, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);

    void UpdateCountdownDisplay(float remainingTime)
    {
        if (remainingTime < 0) remainingTime = 0;
        var minutes = (int)MathF.Floor(remainingTime / 60f);
        var seconds = (int)MathF.Floor(remainingTime % 60f);
        if (countdownText.OrNull() is not { } t) return;
        var whole = minutes * 60 + seconds;
        var text = whole < countdownTexts.Length ? countdownTexts[whole] : CountdownText(minutes, seconds);
        // The label changes only when the shown value does.
        if (!ReferenceEquals(t.Text, text)) t.Text = text;
    }

    public void StartGame()
    {
        AudioManager.Instance?.Play("Click");
        gameStarted = true;
        startPanel.OrNull()?.SetActive(false);
        StartCoroutine(DecreaseSliderValue());
    }

    IEnumerator DecreaseSliderValue()
    {
        const float startValue = 10f, endValue = 0f;
        var startTime = Time.GameTime;
        var pauseStartTime = 0f;
        totalElapsedTime = 0;
        isTimerPaused = false;

        while (true)
        {
            var now = Time.GameTime;
            if (totalElapsedTime >= duration)
            {
                if (slider.OrNull() is { } s) s.Value = endValue;
                if (countdownText.OrNull() is { } t) t.Text = "00:00";
                if (slider.OrNull() is not { } sl || sl.Value == 0) Retry();
                yield break;
            }
            if (isTimerPaused || countdownHolds > 0)
            {
                if (pauseStartTime == 0) pauseStartTime = now;
                yield return null;
                continue;
            }
            if (pauseStartTime > 0)
            {
                pausedTime += now - pauseStartTime;
                pauseStartTime = 0;
            }
            totalElapsedTime = now - startTime - pausedTime;
            if (slider.OrNull() is { } bar)
                bar.Value = startValue + Math.Clamp(totalElapsedTime / duration, 0f, 1f) * (endValue - startValue);
            UpdateCountdownDisplay(duration - totalElapsedTime);
            yield return null;
        }
    }

    public void PauseTimer(float pauseDuration)
    {
        if (isTimerPaused) return;
        isTimerPaused = true;
        if (pauseDuration > 0) Invoke(nameof(ResumeTimer), pauseDuration);
    }

    public void ResumeTimer() => isTimerPaused = false;

    int countdownHolds;

    /// <summary>
    /// A modal panel holds the countdown still while it is open, whatever pauses or resumes it meanwhile (a freeze
    /// that runs out behind it, say); once every hold is released, the pause state in force applies again.
    /// </summary>
    public void HoldCountdown() => countdownHolds++;

    public void ReleaseCountdown()
    {
        if (countdownHolds > 0) countdownHolds--;
    }

    public bool IsTimerPaused() => isTimerPaused;

    public void CheckLevelComplete() => Invoke(nameof(CheckLevelCompleteInvoke), WinCheckDelay);

    void CheckLevelCompleteInvoke()
    {
        foreach (var tray in Scene.FindObjectsOfType<Tray>())
            if (tray.GetComponentsInChildren<Food>().Length > 0) return;
        Win();
    }

    /// <summary>Every tray checks itself a moment from now. Called by every snap of a food.</summary>
    public void CheckAllTraysCompleted()
    {
        foreach (var tray in Scene.FindObjectsOfType<Tray>()) tray.CheckTrayComplete();
    }

    // A level is decided once: the first of Win and Retry wins, the other is ignored.
    public void Win()
    {
        if (isRetry || isWin) return;
        isWin = true;
        Invoke(nameof(InvokeWinGame), WinPanelDelay);
    }

    void InvokeWinGame()
    {
        AudioManager.Instance?.Play("Win");
        var panel = levelNo <= LastLevelWithWinPanel ? winPanel : commingSoonPanel;
        ShowPanel(panel);
    }

    public void Retry()
    {
        if (isWin || isRetry) return;
        isRetry = true;
        Invoke(nameof(InvokeRetryGame), LosePanelDelay);
    }

    void InvokeRetryGame()
    {
        AudioManager.Instance?.Play("Retry");
        ShowPanel(retryPanel);
    }

    static void ShowPanel(SceneObject? panel)
    {
        if (panel.OrNull() is not { } p) return;
        p.SetActive(true);
        p.Transform.ScaleTo(Vector3.One, 0.5f);
    }

    // ---- level buttons ----

    public void PlayClickSound() => AudioManager.Instance?.Play("Click");

    public void Next()
    {
        PlayClickSound();
        AdsManager.Instance?.ShowInterstitialAd();
        levelNo += 1;
        Preferences.SetInt("Level", levelNo);
        SceneManager.LoadScene(0);
    }

    public void Reload()
    {
        PlayClickSound();
        AdsManager.Instance?.ShowInterstitialAd();
        SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
    }

    public void OpenScene(int index)
    {
        PlayClickSound();
        AdsManager.Instance?.ShowInterstitialAd();
        SceneManager.LoadScene(index);
    }

    /// <summary>
    /// The money side's own records, which a reset of progress keeps: an order paid but not yet credited is still
    /// credited after it, and an order credited before is not credited again.
    /// </summary>
    public static readonly ImmutableArray<string> KeptAtReset = [OrderJournal.PreferenceKey, OrderJournal.UnreadableKey, PaidOrders.CreditedOrdersKey, PaidOrders.UnreadableCreditedOrdersKey];

    public void ResetGame()
    {
        // One write: a kill in the middle leaves the progress as it was, never without the order records.
        Preferences.Batch(() =>
        {
            var kept = KeptAtReset.Where(Preferences.HasKey).Select(k => (Key: k, Text: Preferences.GetString(k))).ToList();
            Preferences.DeleteAll();
            foreach (var (key, text) in kept) Preferences.SetString(key, text);
        });
        // The wallet keeps its balance in memory; reload it so the screen and the stored value agree.
        if (CoinsManager.Instance.OrNull() is { } wallet)
        {
            wallet.collectedCoins = 0;
            wallet.ShowAndSave();
            Preferences.DeleteKey("CoinsAmount");
        }
        SceneManager.LoadScene(0);
    }

    public void SkipLevel()
    {
        PlayClickSound();
        if (levelNo >= LastLevel)
        {
            ShowComingSoon();
            return;
        }
        var wallet = CoinsManager.Instance!;
        if (wallet.collectedCoins - skipLevelCoinAmount < 0)
        {
            Toast.Instance?.ShowToast("Not Enough Coins");
            return;
        }
        wallet.collectedCoins -= skipLevelCoinAmount;
        wallet.ShowAndSave();
        Next();
        AudioManager.Instance?.Play("Buy");
    }

    /// <summary>Despite its name this shows no video: it hands a prepared support e-mail to the mail application.</summary>
    public void ShowRewardVideo() => SupportEmail.SendServiceEmail();

    public void SetActiveSpinWheelPanel(bool val)
    {
        PlayClickSound();
        spinWheelPanel.OrNull()?.SetActive(val);
    }
}
