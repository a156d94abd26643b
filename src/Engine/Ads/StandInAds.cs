namespace Engine.Ads;

/// <summary>What the stand-in ad networks have on screen in the current runtime: the full-screen ad and the banners.</summary>
public static class StandInAds
{
    /// <summary>The full-screen ad that is open, if any.</summary>
    public static AdScreen? Screen => AdStage.Current.Screen is { IsOpen: true } s ? s : null;

    /// <summary>Every banner that exists (shown or hidden), in the order they were made.</summary>
    public static IReadOnlyList<AdBannerStrip> Banners => AdStage.Current.Banners;
}
