/*
 * Runs the pick-a-set power-up from the tap to the unlocked board. PickFoods_OnClick flies the
 * packet to Vector3.Zero, CollectWhenStill locks dragging and waits for the board, and
 * DestroyMatchingFoods spends the unit and sends three foods of one type the same way. Delayed
 * calls then put the packet back, refill empty trays, check for a finished level and return
 * dragging, game panel and timer.
 */
using System.Numerics;
using Engine;

namespace Game.MyAssets.Scripts.PowerUps;

/// <summary>Picking a set: the packet collects the first three of a kind, and dragging is locked while it flies.</summary>
public partial class PowerUpsManager : Component
{
    public void PickFoods_OnClick()
    {
        Device.Vibrate(50);
        AudioManager.Instance?.Play("Click");
        pickFoodPanel.OrNull()?.SetActive(false);
        // The stock is only tested here; the unit goes in DestroyMatchingFoods, once a set has
        // been found.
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
        // The packet's flight can end after this component is gone, and the coroutine needs a
        // living owner.
        if (!this.IsAlive()) return;
        DisableMainTrayDragging();
        StartCoroutine(WhenBoardStill(DestroyMatchingFoods));
    }

    public void DestroyMatchingFoods()
    {
        // Locks again, since a food may have reached a main point during the wait, after the first
        // pass.
        DisableMainTrayDragging();
        // A set that went meanwhile, or a level decided meanwhile, takes nothing and keeps the unit.
        var set = LevelDecided ? null : FirstSet(CollectFoods());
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
        // These calls run with or without a set, so a pick that found nothing still returns the
        // packet and the timer. The foods fly for 1.0 s and are gone by 1.3 s.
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

    void EnableMainTrayDragging()
    {
        foreach (var tray in UnlockedTrays())
            foreach (var p in tray.foodPoints)
                if (p.OrNull()?.HeldFood is { } f) f.canDrag = true;
        EnforceExtraTrayDragState();
        gamePanel.OrNull()?.SetActive(true);
        gameManager.OrNull()?.ResumeTimer();
    }

    void EnforceExtraTrayDragState()
    {
        // Goes through locked trays too, unlike the main-tray passes.
        foreach (var tray in Scene.FindObjectsOfType<Tray>())
            foreach (var p in ExtraPoints(tray))
                if (p.HeldFood is { } f) f.canDrag = false;
    }
}
