/*
 * Plays six games at once, each on its own task and host, and checks that values set through
 * static names stay with the game that set them. Play returns null on success or a text naming the
 * first mix-up.
 */
using Engine;
using NetWork;

namespace Game.Tests.Conventions;

/// <summary>The game's static names read the current run's slot: games played side by side never see each other's.</summary>
public class RunIsolationTests
{
    [Fact]
    public async Task Games_side_by_side_keep_their_own_singletons_switches_and_orders()
    {
        static string? Play(int n)
        {
            var host = new HeadlessHost();
            var wallet = new SceneObject("CoinsManager").AddComponent<CoinsManager>();
            var sound = new SceneObject("AudioManager").AddComponent<AudioManager>();
            // Odd and even games want opposite values, so a shared switch would show up in one of
            // them.
            GameManager.suppressTrayRefillChecks = n % 2 == 1;
            CreditCardUI.commodity = new Commodity { id = n };
            HttpRequest.timezone = "zone " + n;
            for (var i = 0; i < 100; i++)
            {
                host.Step();
                if (!ReferenceEquals(CoinsManager.Instance, wallet) || !ReferenceEquals(AudioManager.Instance, sound)) return $"game {n} sees another wallet or sound player";
                if (GameManager.suppressTrayRefillChecks != (n % 2 == 1)) return $"game {n} sees another game's switch";
                if (CreditCardUI.commodity?.id != n || HttpRequest.timezone != "zone " + n) return $"game {n} sees another game's pack or time zone";
                // Added once, midway through the steps. If games 2 and 3 shared an order book, it
                // could reach 5, and neither would find its own number.
                if (i == 50) OrderBook.Current.CardFormOpenings += n;
            }
            return OrderBook.Current.CardFormOpenings == n ? null : $"game {n} counts {OrderBook.Current.CardFormOpenings} card form openings";
        }
        var outcomes = await Task.WhenAll(Enumerable.Range(1, 6).Select(n => Task.Run(() => Play(n))));
        Assert.All(outcomes, Assert.Null);
    }
}
