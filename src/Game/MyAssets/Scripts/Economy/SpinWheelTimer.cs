using System.Globalization;
using Engine;

namespace Game.MyAssets.Scripts.Economy;

/// <summary>
/// The daily prize wheel: one free spin a day (the time of the last one is kept under "LastSpinTime"), paid
/// spins for <see cref="spinCost"/> coins during the cooldown, and the prize paid into the wallet.
/// </summary>
public class SpinWheelTimer : Component
{
    public const string LastSpinTimeKey = "LastSpinTime";

    public TimeSpan cooldownDuration = TimeSpan.FromHours(24);
    public Label? timerText;
    public bool isTimerRunning;
    public int spinCost;
    public PrizeWheel? prizeWheel;
    public SceneObject? winCoinsPanel;
    public Label? winText;
    public Button? spinBtn;
    public Button? spinCoinLessBtn;
    public Button? exitBtn;

    string? unreadableLogged;
    // The prize of the spin under way: drawn when it starts, so one that ends with the game is still paid.
    PrizeSegment? owed;

    bool WheelTurning => prizeWheel.OrNull()?.IsSpinning == true;

    protected override void Start()
    {
        prizeWheel = Scene.FindFirstObjectOfType<PrizeWheel>();
        CheckSpinAvailability();
        InvokeRepeating(nameof(UpdateTimerDisplay), 0, 1);
    }

    /// <summary>
    /// The stored time of the last free spin. It is written in the round-trip UTC form so a change of the
    /// device's language cannot make it unreadable; a value that cannot be read counts as no spin yet.
    /// </summary>
    DateTime? LastSpinTime()
    {
        if (!Preferences.HasKey(LastSpinTimeKey)) return null;
        var text = Preferences.GetString(LastSpinTimeKey, "");
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
            return t.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : t.ToUniversalTime();
        // The display asks once a second; one line per unreadable value is enough.
        if (text != unreadableLogged)
        {
            unreadableLogged = text;
            Log.Warning($"LastSpinTime \"{text}\" cannot be read; the free spin is available");
        }
        return null;
    }

    void CheckSpinAvailability()
    {
        var last = LastSpinTime();
        if (last == null)
        {
            isTimerRunning = false;
            spinBtn.OrNull()?.SceneObject.SetActive(true);
            SetTimerText("Ready to Spin!");
            return;
        }
        spinCoinLessBtn.OrNull()?.SceneObject.SetActive(true);
        spinBtn.OrNull()?.SceneObject.SetActive(false);
        var elapsed = Time.UtcNow - last.Value;
        if (elapsed >= cooldownDuration)
        {
            isTimerRunning = false;
            SetTimerText("Ready to Spin!");
        }
        else
        {
            isTimerRunning = true;
            UpdateTimerDisplay();
        }
    }

    void UpdateTimerDisplay()
    {
        var last = LastSpinTime();
        if (last == null) return;
        var elapsed = Time.UtcNow - last.Value;
        if (elapsed >= cooldownDuration)
        {
            isTimerRunning = false;
            // A cooldown that ends while the wheel turns leaves the buttons to the prize handler.
            if (!WheelTurning)
            {
                SetInteractable(spinBtn, true);
                SetInteractable(spinCoinLessBtn, true);
            }
            SetTimerText("Ready to Spin!");
            spinBtn.OrNull()?.SceneObject.SetActive(true);
            spinCoinLessBtn.OrNull()?.SceneObject.SetActive(false);
            return;
        }
        var remaining = cooldownDuration - elapsed;
        // A stored time in the future leaves more than a day; the whole days go into the hours.
        var hours = (int)Math.Floor(remaining.TotalHours);
        SetTimerText(string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, remaining.Minutes, remaining.Seconds));
    }

    public void SpinWheelOnCLick()
    {
        AudioManager.Instance?.Play("Click");
        if (prizeWheel.OrNull() is not { } wheel) return;
        // One spin at a time: a press that gets through while the wheel turns neither pays nor uses the free spin.
        if (wheel.IsSpinning) return;
        wheel.OnSpinEnd = OnPrize;
        if (isTimerRunning)
        {
            var wallet = CoinsManager.Instance!;
            if (wallet.collectedCoins < spinCost)
            {
                Toast.Instance?.ShowToast("Not Enough Coins");
                return;
            }
            wallet.collectedCoins -= spinCost;
            wallet.ShowAndSave();
            wheel.Spin();
            owed = wheel.Drawn;
            SetButtons(false);
            return;
        }
        wheel.Spin();
        owed = wheel.Drawn;
        SetButtons(false);
        Preferences.SetString(LastSpinTimeKey, Time.UtcNow.ToString("o", CultureInfo.InvariantCulture));
        Preferences.Save();
        CheckSpinAvailability();
    }

    void OnPrize(PrizeSegment segment)
    {
        owed = null;
        AudioManager.Instance?.Play("Reward");
        CoinsManager.Instance.OrNull()?.AddCoins(segment.Amount);
        winCoinsPanel.OrNull()?.SetActive(true);
        if (winText.OrNull() is { } t) t.Text = "+ " + segment.Amount.ToString(CultureInfo.InvariantCulture);
        Log.Info("Label   : " + segment.Label);
        Log.Info("Amount  : " + segment.Amount.ToString(CultureInfo.InvariantCulture));
        SetButtons(true);
    }

    protected override void OnDestroy()
    {
        if (owed is not { } prize) return;
        owed = null;
        CoinsManager.Instance.OrNull()?.AddCoins(prize.Amount);
        Log.Info($"The wheel's prize of {prize.Amount.ToString(CultureInfo.InvariantCulture)} is paid: its scene ended mid-spin.");
    }

    public void CloseWinPanel()
    {
        AudioManager.Instance?.Play("Click");
        winCoinsPanel.OrNull()?.SetActive(false);
    }

    void SetButtons(bool interactable)
    {
        SetInteractable(exitBtn, interactable);
        SetInteractable(spinBtn, interactable);
        SetInteractable(spinCoinLessBtn, interactable);
    }

    static void SetInteractable(Button? b, bool value)
    {
        if (b.OrNull() is { } button) button.Interactable = value;
    }

    void SetTimerText(string text)
    {
        if (timerText.OrNull() is { } t) t.Text = text;
    }
}
