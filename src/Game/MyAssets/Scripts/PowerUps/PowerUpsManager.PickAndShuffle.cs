using System.Numerics;
using Engine;

namespace Game.MyAssets.Scripts.PowerUps;

/// <summary>
/// The two power-ups that act on the board: picking a set (the packet collects the first three of a kind, and
/// dragging is locked while it flies) and the shuffle (<see cref="FoodShuffle"/> deals the foods anew). Both
/// wait for the board to hold still (<see cref="PowerUpBoard"/>).
/// </summary>
public partial class PowerUpsManager : Component
{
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
        if (!this.IsAlive()) return;
        DisableMainTrayDragging();
        StartCoroutine(PowerUpBoard.WhenBoardStill(DestroyMatchingFoods));
    }

    public void DestroyMatchingFoods()
    {
        DisableMainTrayDragging();
        // A set that went meanwhile, or a level decided meanwhile, takes nothing and keeps the unit.
        var set = LevelDecided ? null : PowerUpBoard.FirstSet(PowerUpBoard.CollectFoods());
        if (set != null && SpendPickFood())
        {
            foreach (var food in set.Take(3))
            {
                if (!food.IsAlive() || food.currentFoodPoint.OrNull() is not { } point) continue;
                point.food = null;
                // The food leaves the board now: it no longer counts for its tray's checks on its way out.
                food.currentFoodPoint = null;
                food.Transform.SetParent(null, true);
                var f = food;
                f.Transform.MoveTo(Vector3.Zero, 1.0f).SetEase(Ease.InBack).OnComplete(() => Scene.Destroy(f.SceneObject));
            }
        }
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

    void CheckForEmptyTrays() => PowerUpBoard.RefillEmptyTrays();

    void DisableMainTrayDragging() => PowerUpBoard.LockMainTrays();

    void EnableMainTrayDragging()
    {
        PowerUpBoard.UnlockMainTrays();
        EnforceExtraTrayDragState();
        gamePanel.OrNull()?.SetActive(true);
        gameManager.OrNull()?.ResumeTimer();
    }

    void EnforceExtraTrayDragState() => PowerUpBoard.FixExtraTrays();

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
        DisableMainTrayDragging();
        StartCoroutine(PowerUpBoard.WhenBoardStill(ShuffleAllFoods));
    }

    public void ShuffleAllFoods()
    {
        DisableMainTrayDragging();
        if (LevelDecided || !SpendSwapFoodPositions())
        {
            EndWithoutEffect();
            return;
        }
        GameManager.suppressTrayRefillChecks = true;
        FoodShuffle.Deal();
        Invoke(nameof(EnableMainTrayDragging), 0.4f);
        Invoke(nameof(RebindAllFoodPoints), 0.45f);
        Invoke(nameof(EnforceExtraTrayDragState), 0.45f);
        Tween.DelayedCall(0.52f, () =>
        {
            GameManager.suppressTrayRefillChecks = false;
            if (this.IsAlive()) CheckForEmptyTrays();
        }).SetUnscaled(true);
    }

    void RebindAllFoodPoints() => FoodShuffle.RebindAll();
}
