using System.Numerics;

namespace Engine.Ads;

/// <summary>
/// What a stand-in ad network answers, settable by tests: how long initialisation and loads take (real time),
/// whether units fill, how long a rewarded ad must be watched, and whether the "player" closes full-screen ads
/// by themselves after a while. Every call the game makes is recorded in <see cref="Calls"/>.
/// The defaults behave like a network with test ads always in stock and a player who closes ads by hand.
/// </summary>
public abstract class StandInAdScript
{
    /// <summary>The stand-ins treat the window as a phone screen of this many density-independent pixels, scaled to fit.</summary>
    public static readonly Vector2 ScreenDp = new(540, 960);

    readonly HashSet<string> unfilled = new(StringComparer.Ordinal);

    public float InitializeDelay { get; set; } = 0.2f;
    public float LoadDelay { get; set; } = 0.5f;
    /// <summary>False: no load of any unit fills.</summary>
    public bool Fill { get; set; } = true;
    /// <summary>Units that never fill (their loads fail with the network's no-fill error).</summary>
    public ISet<string> Unfilled => unfilled;
    /// <summary>Seconds a rewarded ad must stay open before its reward is earned.</summary>
    public float RewardSeconds { get; set; } = 5;
    /// <summary>Seconds after which a full-screen ad closes by itself, as a player would close it; null waits for the player.</summary>
    public float? CloseAfter { get; set; }

    /// <summary>Every call the game made on this network, in order ("Initialize ...", "Load ...", "Show ...").</summary>
    public List<string> Calls { get; } = [];

    internal bool Fills(string unitId) => Fill && !unfilled.Contains(unitId);

    internal void Record(string call) => Calls.Add(call);
}
