/*
 * Drives three power-ups through one pattern: an opener pauses the countdown and swaps the game
 * panel for a power-up panel, the panel's button starts the action, and the action's end brings
 * panel and countdown back. Pick and shuffle first lock the main trays and wait in a coroutine
 * until BoardMoving is false, then spend the unit and start tweens, with delayed calls timed to
 * run after the landings. The pause takes effect at once. Stock lives in three counters mirrored
 * to Preferences. GameManager.suppressTrayRefillChecks is static state that a shuffle sets and its
 * last delayed call clears.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The three power-ups of the game scene (pick a set, shuffle, pause the countdown), their stored stock,
/// their panels and buy buttons, and the drag locking that brackets every power-up action.
/// A unit is spent only when its power-up takes effect; once the level is won or lost none is used. The
/// pick and the shuffle wait for the board to hold still, so they never take hold of a food in motion.
/// </summary>
public class PowerUpsManager : Component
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
    /// <summary>
    /// Units in hand. Start overwrites all three counters from Preferences, and later changes here
    /// go through SaveAndShow, which keeps counter, stored value and label equal.
    /// </summary>
    public int pickFoodCount;
    public int swapFoodPositionsCount;
    public int pauseTimerCount;
    public Label? pickFoodCountText;
    public Label? swapFoodPositionsCountText;
    public Label? pauseTimerCountText;
    /// <summary>
    /// Where the packet rests, read in Start before a pick has moved it; ResetPacket puts it back
    /// there.
    /// </summary>
    public Vector3 packetInitPos;
    public SceneObject? collectingFoodParticle;
    public ParticleSystem? pauseParticle;
    public GameManager? gameManager;
    /// <summary>
    /// Handed to PauseTimer when the pause power-up is used; the panel openers pass 0 instead.
    /// </summary>
    public float pauseTime;

    protected override void Start()
    {
        // With no GameManager in the scene, LevelDecided is false and the timer calls are skipped.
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

    /// <summary>
    /// Reads one stored count and shows it. A key never stored gives 1, so a new player starts with
    /// one unit of each power-up. The buy button is only switched on here, at 0; otherwise it keeps
    /// the state it has in the scene.
    /// </summary>
    static int SetupRow(string key, Label? countText, SceneObject? adBtn)
    {
        var count = Preferences.HasKey(key) ? Preferences.GetInt(key, 1) : 1;
        if (countText.OrNull() is { } t) t.Text = count.ToString(CultureInfo.InvariantCulture);
        if (count == 0) adBtn.OrNull()?.SetActive(true);
        return count;
    }

    public void AddPickFood() => SaveAndShow("PickFoodCount", ++pickFoodCount, pickFoodCountText, pickFoodAdBtn);
    public void AddSwapFoodPositions() => SaveAndShow("SwapFoodPositionsCount", ++swapFoodPositionsCount, swapFoodPositionsCountText, swapFoodPositionsAdBtn);
    public void AddPauseTimer() => SaveAndShow("PauseTimerCount", ++pauseTimerCount, pauseTimerCountText, pauseTimerAdBtn);

    /// <summary>
    /// Callers change the counter in the argument itself, so the new value is what gets stored and
    /// shown. Spending the last unit passes 0 and shows the buy button; buying one passes 1 and
    /// hides it.
    /// </summary>
    static void SaveAndShow(string key, int count, Label? countText, SceneObject? adBtn)
    {
        Preferences.SetInt(key, count);
        if (countText.OrNull() is { } t) t.Text = count.ToString(CultureInfo.InvariantCulture);
        adBtn.OrNull()?.SetActive(count == 0);
    }

    // ---- panel openers and buy buttons ----

    public void OpenPickFoodPanel_OnClick()
    {
        AudioManager.Instance?.Play("Click");
        if (LevelDecided) return;
        // The set is looked for before the panel opens, but the board can change until the pick is
        // confirmed, so DestroyMatchingFoods looks again.
        if (pickFoodCount < 1 || !IsAnyFoodSetAvailable())
        {
            Toast.Instance?.ShowToast("Identical Food Not Available");
            return;
        }
        // This pause lasts while the panel is open and the action runs; EndWithoutEffect,
        // EnableMainTrayDragging or PauseTimer_OnClick resumes the timer.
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
        // Keeps the count from going below 0; false tells the caller that no unit was paid and the
        // effect must not happen.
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
        // LevelDecided is tested first, so on a decided level the spend is not even tried and the
        // unit stays.
        if (LevelDecided || !SpendPauseTimer())
        {
            EndWithoutEffect();
            return;
        }
        if (gameManager.OrNull() is { } gm)
        {
            // Ends the pause begun when the panel opened, before the one of pauseTime starts. The
            // label is written last, after both timer calls.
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
        // A balance equal to the price is enough: 100 coins buy a unit and leave 0, while 99 are
        // refused.
        if (wallet.collectedCoins < UnitPrice)
        {
            Toast.Instance?.ShowToast("Not Enough Coins");
            return;
        }
        // The lower balance is saved before the reward is given.
        wallet.collectedCoins -= UnitPrice;
        wallet.ShowAndSave();
        ads?.GiveReward();
        AudioManager.Instance?.Play("Buy");
    }

    void ShowGameButtons(bool val) => gamePanel.OrNull()?.SetActive(val);

    // ---- the board as the power-ups see it ----

    /// <summary>Unlocked trays in the order of the scene's query.</summary>
    static IEnumerable<Tray> UnlockedTrays() => Scene.FindObjectsOfType<Tray>().Where(t => !t.isLocked);

    /// <summary>
    /// A tray without a living extra tray gives an empty sequence, so callers can loop without a
    /// null check.
    /// </summary>
    static IEnumerable<FoodPoint> ExtraPoints(Tray tray) =>
        tray.extraTray.OrNull()?.SceneObject.GetComponentsInChildren<FoodPoint>() ?? [];

    /// <summary>Main-point foods of every unlocked tray, then its extra-point foods, tray by tray. Foods in motion are left out.</summary>
    static List<Food> CollectFoods()
    {
        var list = new List<Food>();
        foreach (var tray in UnlockedTrays())
        {
            foreach (var p in tray.foodPoints)
                if (p.OrNull()?.HeldFood is { } f && !IsMoving(f)) list.Add(f);
            foreach (var p in ExtraPoints(tray))
                if (p.HeldFood is { } f && !IsMoving(f)) list.Add(f);
        }
        return list;
    }

    /// <summary>A food sliding in from its extra tray, being dealt by a shuffle or flying to the packet.</summary>
    static bool IsMoving(Food food) => food.Transform.IsTweening();

    /// <summary>
    /// True while any food on the board moves or a shuffle holds the tray checks: a power-up that took hold
    /// now would fight the slide's own landing and its queue.
    /// </summary>
    static bool BoardMoving()
    {
        if (GameManager.suppressTrayRefillChecks) return true;
        // Inactive foods and foods on locked trays count as well, so this looks at more than
        // CollectFoods does.
        foreach (var food in Scene.FindObjectsOfType<Food>(includeInactive: true))
            if (IsMoving(food)) return true;
        // A point's incoming food is a landing not yet finished, so the board counts as moving
        // until that mark is gone.
        foreach (var point in Scene.FindObjectsOfType<FoodPoint>(includeInactive: true))
            if (point.incoming.IsAlive()) return true;
        return false;
    }

    /// <summary>
    /// Tests the board once per frame and calls the action once, in the same step as the test that
    /// passed, so nothing can start moving in between. A board already still does not wait a frame.
    /// </summary>
    IEnumerator WhenBoardStill(Action then)
    {
        while (BoardMoving()) yield return null;
        then();
    }

    /// <summary>
    /// Groups keep the order in which their type first appears, so the first type seen wins, not
    /// the first to reach three: for types A, B, B, A, B, A the result is the three A foods. The
    /// whole group is returned, which can hold more than three; null means no type has three.
    /// </summary>
    static List<Food>? FirstSet(List<Food> foods) =>
        foods.GroupBy(f => f.type).Select(g => g.ToList()).FirstOrDefault(g => g.Count >= 3);

    bool IsAnyFoodSetAvailable() => FirstSet(CollectFoods()) != null;

    // ---- pick a set ----

    public void PickFoods_OnClick()
    {
        Device.Vibrate(50);
        AudioManager.Instance?.Play("Click");
        pickFoodPanel.OrNull()?.SetActive(false);
        if (LevelDecided || pickFoodCount < 1)
        {
            EndWithoutEffect();
            return;
        }
        packet.OrNull()?.SetActive(true);
        AudioManager.Instance?.Play("PowerUpUsed");
        // Without a packet there is no flight to wait for, so the collecting starts at once.
        if (packet.OrNull() is not { } p)
        {
            CollectWhenStill();
            return;
        }
        p.Transform.MoveTo(Vector3.Zero, 1.0f).OnComplete(() =>
        {
            collectingFoodParticle.OrNull()?.SetActive(true);
            AudioManager.Instance?.Play("CollectingFood");
            Device.Vibrate(50);
            CollectWhenStill();
        });
    }

    void CollectWhenStill()
    {
        // Also reached from the packet's tween, which can complete after this component is gone.
        if (!this.IsAlive()) return;
        DisableMainTrayDragging();
        StartCoroutine(WhenBoardStill(DestroyMatchingFoods));
    }

    public void DestroyMatchingFoods()
    {
        // The lock is repeated because a food may have landed on a main point during the wait.
        DisableMainTrayDragging();
        // A set that went meanwhile, or a level decided meanwhile, takes nothing and keeps the unit.
        var set = LevelDecided ? null : FirstSet(CollectFoods());
        // The order matters: with no set the right side is not evaluated, so no unit is spent.
        if (set != null && SpendPickFood())
        {
            // With five foods of the type, three leave and two stay on the board.
            foreach (var food in set.Take(3))
            {
                if (!food.IsAlive() || food.currentFoodPoint.OrNull() is not { } point) continue;
                point.food = null;
                // The food leaves the board now: it no longer counts for its tray's checks on its way out.
                food.currentFoodPoint = null;
                // Detached from its point, because Rebind takes whatever food it finds among a
                // point's children as the one held there.
                food.Transform.SetParent(null, true);
                var f = food;
                f.Transform.MoveTo(Vector3.Zero, 1.0f).SetEase(Ease.InBack).OnComplete(() => Scene.Destroy(f.SceneObject));
            }
        }
        // Scheduled even when nothing was taken, since the packet, the panel and the timer must
        // come back either way. The foods need 1.0 s to fly out, so at 1.3 s the refill and the
        // level check see the board without them; dragging follows at 1.5 s.
        Invoke(nameof(ResetPacket), 1.3f);
        Invoke(nameof(CheckForEmptyTrays), 1.3f);
        Invoke(nameof(EnableMainTrayDragging), 1.5f);
        Invoke(nameof(CheckLevelCompleteAfterPick), 1.3f);
    }

    void CheckLevelCompleteAfterPick() => gameManager.OrNull()?.CheckLevelComplete();

    void ResetPacket()
    {
        packet.OrNull()?.SetActive(false);
        collectingFoodParticle.OrNull()?.SetActive(false);
        if (packet.OrNull() is { } p) p.Transform.Position = packetInitPos;
    }

    void CheckForEmptyTrays()
    {
        // A missing point counts as empty, and so does a tray with no main points at all, since
        // All is true for an empty sequence.
        foreach (var tray in UnlockedTrays())
            if (tray.extraTray.IsAlive() && tray.foodPoints.All(p => p.OrNull()?.HeldFood == null))
                tray.RefillMainTray();
    }

    void DisableMainTrayDragging()
    {
        foreach (var tray in UnlockedTrays())
            foreach (var p in tray.foodPoints)
                if (p.OrNull()?.HeldFood is { } f)
                {
                    f.CancelDrag();
                    f.canDrag = false;
                }
    }

    /// <summary>
    /// The common end of a pick and a shuffle: besides the dragging it returns the game panel and
    /// the countdown that the panel opener took away.
    /// </summary>
    void EnableMainTrayDragging()
    {
        foreach (var tray in UnlockedTrays())
            foreach (var p in tray.foodPoints)
                if (p.OrNull()?.HeldFood is { } f) f.canDrag = true;
        EnforceExtraTrayDragState();
        gamePanel.OrNull()?.SetActive(true);
        gameManager.OrNull()?.ResumeTimer();
    }

    /// <summary>
    /// Covers locked trays too, while the unlock pass touches only unlocked ones.
    /// </summary>
    void EnforceExtraTrayDragState()
    {
        foreach (var tray in Scene.FindObjectsOfType<Tray>())
            foreach (var p in ExtraPoints(tray))
                if (p.HeldFood is { } f) f.canDrag = false;
    }

    // ---- shuffle ----

    public void SwapFoods_OnClick()
    {
        Device.Vibrate(50);
        AudioManager.Instance?.Play("Click");
        AudioManager.Instance?.Play("PowerUpUsed");
        swapFoodPositionsPanel.OrNull()?.SetActive(false);
        if (LevelDecided || swapFoodPositionsCount < 1)
        {
            EndWithoutEffect();
            return;
        }
        // Drags are stopped before the wait, so the player cannot start a new move that keeps the
        // board from settling.
        DisableMainTrayDragging();
        StartCoroutine(WhenBoardStill(ShuffleAllFoods));
    }

    public void ShuffleAllFoods()
    {
        DisableMainTrayDragging();
        // Tested again because the level may have been decided during the wait. The unit is spent
        // here, just before the deal.
        if (LevelDecided || !SpendSwapFoodPositions())
        {
            EndWithoutEffect();
            return;
        }
        // Set before the points are emptied below. While it is true BoardMoving reports motion, so
        // another pick or shuffle keeps waiting.
        GameManager.suppressTrayRefillChecks = true;

        // Main and extra places are dealt apart, so a food never changes between the two kinds.
        var mainFoods = new List<Food>();
        var mainPoints = new List<FoodPoint>();
        var extraFoods = new List<Food>();
        var extraPoints = new List<FoodPoint>();
        foreach (var tray in UnlockedTrays())
        {
            // A food in motion keeps its point and the point it is heading for; both stay out of the deal.
            foreach (var p in tray.foodPoints)
            {
                if (p.OrNull() is not { } point || point.incoming.IsAlive()) continue;
                if (point.HeldFood is { } f)
                {
                    if (IsMoving(f)) continue;
                    mainFoods.Add(f);
                    // The point is freed while its food waits in the list, so both can be paired
                    // anew.
                    point.food = null;
                }
                // Points that were empty join too, so gaps can move around the board.
                mainPoints.Add(point);
            }
            foreach (var point in ExtraPoints(tray))
            {
                if (point.incoming.IsAlive()) continue;
                if (point.HeldFood is { } f)
                {
                    if (IsMoving(f)) continue;
                    extraFoods.Add(f);
                    point.food = null;
                }
                extraPoints.Add(point);
            }
        }
        // Shuffling the points also decides which stay empty: with 5 foods and 9 points, the first
        // five of the shuffled points are filled and four stay free. A food may draw its old point
        // again.
        ShuffleList(mainFoods);
        ShuffleList(mainPoints);
        ShuffleList(extraFoods);
        ShuffleList(extraPoints);

        MoveAll(mainFoods, mainPoints, fixedAfter: false);
        MoveAll(extraFoods, extraPoints, fixedAfter: true);

        // The tweens last 0.3 s, so these calls come after the landings. Rebinding at 0.45 s reads
        // the points' children, which are only right once the foods have snapped to their points.
        Invoke(nameof(EnableMainTrayDragging), 0.4f);
        Invoke(nameof(RebindAllFoodPoints), 0.45f);
        Invoke(nameof(EnforceExtraTrayDragState), 0.45f);
        // The flag is static and outlives this component, so it is cleared before the IsAlive
        // test. Unscaled time lets the release come even when the time scale is 0. Trays left
        // empty by the deal are refilled only now.
        Tween.DelayedCall(0.52f, () =>
        {
            GameManager.suppressTrayRefillChecks = false;
            if (this.IsAlive()) CheckForEmptyTrays();
        }).SetUnscaled(true);
    }

    static void MoveAll(List<Food> foods, List<FoodPoint> points, bool fixedAfter)
    {
        // Pairs by index. Each food was collected together with its own point, so there are at
        // least as many points as foods and none is left without a place.
        for (var i = 0; i < foods.Count && i < points.Count; i++)
        {
            var food = foods[i];
            var point = points[i];
            // The point is taken from now on: a drop cannot land where a dealt food is heading.
            point.incoming = food;
            food.Transform.MoveTo(point.Transform.Position, 0.3f).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                if (!point.IsAlive()) return;
                if (!food.IsAlive())
                {
                    // Frees the reservation only if it is still this food's; one made since for
                    // another food stays.
                    if (ReferenceEquals(point.incoming, food)) point.incoming = null;
                    return;
                }
                food.SnapToPointAndAssign(point);
                food.SetStartAnchorToCurrentPoint();
                if (fixedAfter) food.canDrag = false;
            });
        }
    }

    static void ShuffleList<T>(List<T> list)
    {
        // Fisher-Yates shuffle: place i gets a random item from i to the end, and earlier places
        // stay fixed. With four items the choices are 4, 3, 2 and 1, which makes each order
        // equally likely if the random source is even.
        for (var i = 0; i < list.Count; i++)
        {
            var j = SharedRandom.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    void RebindAllFoodPoints()
    {
        foreach (var tray in UnlockedTrays())
        {
            foreach (var p in tray.foodPoints)
                if (p.OrNull() is { } point) Rebind(point, canDrag: true);
            foreach (var point in ExtraPoints(tray)) Rebind(point, canDrag: false);
        }
    }

    static void Rebind(FoodPoint point, bool canDrag)
    {
        // The scene hierarchy decides here, not the old field: a point without a child food is set
        // to empty, and one with a food gets links in both directions.
        var found = point.Transform.ChildCount == 0 ? null : point.GetComponentInChildren<Food>();
        point.food = found;
        if (found == null) return;
        found.currentFoodPoint = point;
        found.SetStartAnchorToCurrentPoint();
        found.canDrag = canDrag;
    }
}
