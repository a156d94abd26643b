/*
 * Turns AdKit's delayed load answers into one on-screen strip. LoadAd goes through AdKit.Answer,
 * whose callback builds the strip on the first success, reuses it on later ones and raises Loaded.
 * Hide and Show also work before the strip exists, while Destroy is final.
 */
using System.Numerics;

namespace Engine.Ads;

/// <summary>
/// An AdKit banner at an edge of the screen. <see cref="LoadAd"/> asks for an ad; once it has loaded the banner
/// shows (unless hidden) and stays until <see cref="Destroy"/>. Loading again refreshes it.
/// </summary>
public sealed class BannerView
{
    AdBannerStrip? strip;
    /// <summary>
    /// Outlasts a pending load, so a banner hidden before the answer arrives is built but not
    /// shown.
    /// </summary>
    bool hidden;

    public BannerView(string unitId, AdSize size, AdPosition position)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
        AdKit.Script.Record($"Create banner {unitId} {size.Width}x{size.Height} {position}");
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsShowing => strip is { IsShowing: true };

    public event Action? Loaded;
    public event Action<LoadAdError>? LoadFailed;
    public event Action? Clicked;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        AdKit.Answer<BannerView>("banner", UnitId, request, _ => this, (ad, error) =>
        {
            // Destroy may have run during the load delay; going on would build a strip that a
            // second Destroy call no longer removes.
            if (IsDestroyed) return;
            // An error wins even when an ad comes with it (FailNextLoad with withAd); a strip from
            // an earlier load stays up.
            if (ad == null || error != null)
            {
                LoadFailed?.Invoke(error ?? new LoadAdError(LoadAdError.InternalError, "Internal error."));
                return;
            }
            IsLoaded = true;
            strip ??= new AdBannerStrip(AdKit.NetworkName, UnitId, new Vector2(Size.Width, Size.Height), Anchor(Position), () => Clicked?.Invoke());
            if (!hidden) strip.Show();
            Loaded?.Invoke();
        });
    }

    public void Hide()
    {
        hidden = true;
        strip?.Hide();
    }

    public void Show()
    {
        hidden = false;
        if (IsLoaded) strip?.Show();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        AdKit.Script.Record($"Destroy banner {UnitId}");
        strip?.Destroy();
        strip = null;
    }

    /// <summary>
    /// Y points up: TopRight is (1, 1), and Bottom takes the default case, (0.5, 0).
    /// </summary>
    internal static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.Top => new(0.5f, 1),
        AdPosition.TopLeft => new(0, 1),
        AdPosition.TopRight => new(1, 1),
        AdPosition.BottomLeft => new(0, 0),
        AdPosition.BottomRight => new(1, 0),
        AdPosition.Center => new(0.5f, 0.5f),
        _ => new(0.5f, 0),
    };
}
