using Engine.Ads;

namespace Engine;

// The stand-in ad networks as a test drives them: what they answer, what they show, and a player who closes ads.
public sealed partial class HeadlessHost
{
    /// <summary>What the object-based network answers in this run.</summary>
    public AdKitScript AdKit => Engine.Ads.AdKit.ScriptFor(Runtime);

    /// <summary>What the placement network answers in this run.</summary>
    public VelmoraScript VelmoraAds => Engine.Ads.VelmoraAds.ScriptFor(Runtime);

    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdScreen? ShowingAd => StandInAds.Screen;

    /// <summary>Taps the close button of the full-screen ad, as the player would.</summary>
    public void CloseAd()
    {
        var ad = ShowingAd ?? throw new InvalidOperationException("No full-screen ad is showing.");
        Click(ad.CloseButton!);
    }
}
