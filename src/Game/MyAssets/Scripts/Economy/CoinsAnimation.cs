using System.Numerics;
using Engine;

namespace Game.MyAssets.Scripts.Economy;

/// <summary>
/// The win screen's coin pile: its coins fly to the counter while the wallet is paid 50 coins in 25 steps.
/// Whatever the pile has not paid when its scene ends (the player pressed Next quickly) is paid at once.
/// </summary>
public class CoinsAnimation : Component
{
    public const int Steps = 25;
    public const int CoinsPerStep = 2;

    public SceneObject? pileOfCoins;
    public Vector2 targetPos;
    public int count;

    bool paying;

    protected override void Start() => CountCoins();

    public void CountCoins()
    {
        if (CoinsManager.Instance?.collectedCoinsText.OrNull() is { } counter)
        {
            var p = counter.Transform.Position;
            targetPos = new Vector2(p.X, p.Y);
        }
        if (pileOfCoins.OrNull() is { } pile)
        {
            pile.SetActive(true);
            var delay = 0f;
            foreach (var coin in pile.Transform.Children.ToArray())
            {
                coin.ScaleTo(new Vector3(0.8f), 0.3f).SetDelay(delay).SetEase(Ease.OutBack);
                coin.MoveTo(new Vector3(targetPos.X, targetPos.Y, 0), 0.8f).SetDelay(delay + 0.5f).SetEase(Ease.InBack);
                coin.RotateTo(0, 0.5f).SetDelay(delay + 0.5f).SetEase(Ease.Flash);
                coin.ScaleTo(Vector3.Zero, 0.3f).SetDelay(delay + 1.5f).SetEase(Ease.OutBack);
                delay += 0.1f;
            }
        }
        paying = true;
        Invoke(nameof(PlayCoinSound), 1.0f);
        InvokeRepeating(nameof(GiveCoins), 0.1f, 0.1f);
    }

    void PlayCoinSound() => AudioManager.Instance?.Play("Coins");

    void GiveCoins()
    {
        count += 1;
        if (count == Steps) CancelInvoke(nameof(GiveCoins));
        if (count > Steps) return;
        CoinsManager.Instance.OrNull()?.AddCoins(CoinsPerStep);
    }

    protected override void OnDestroy()
    {
        if (!paying || count >= Steps) return;
        var left = (Steps - count) * CoinsPerStep;
        count = Steps;
        CoinsManager.Instance.OrNull()?.AddCoins(left);
    }
}
