namespace Engine.Ads;

public enum VelmoraInitializationError { Unknown, InternalError, InvalidArgument, AdBlockerDetected }

public enum VelmoraLoadError { Unknown, NotInitialized, InternalError, InvalidArgument, NoFill, Timeout }

public enum VelmoraShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError }

/// <summary>How a shown unit ended: watched to the end, or closed early.</summary>
public enum VelmoraShowCompletionState { Unknown, Skipped, Completed }

public enum VelmoraBannerPosition { TopLeft, TopCenter, TopRight, BottomLeft, BottomCenter, BottomRight, Center }

/// <summary>Told how initialisation ended.</summary>
public interface IVelmoraInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VelmoraInitializationError error, string message);
}

/// <summary>Told how a load of a unit ended.</summary>
public interface IVelmoraLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdLoadFailed(string placementId, VelmoraLoadError error, string message);
}

/// <summary>Told what happens to a shown unit: it fails, or it starts, may be clicked, and completes.</summary>
public interface IVelmoraShowListener
{
    void OnAdShowFailure(string adUnitId, VelmoraShowError error, string message);
    void OnAdShowStart(string placementId);
    void OnAdShowClick(string placementId);
    void OnAdShowComplete(string adUnitId, VelmoraShowCompletionState showCompletionState);
}

/// <summary>Callbacks of a banner load.</summary>
public sealed class VelmoraBannerLoadOptions
{
    public Action? LoadCallback { get; init; }
    public Action<string>? ErrorCallback { get; init; }
}

/// <summary>Callbacks of a shown banner.</summary>
public sealed class VelmoraBannerOptions
{
    public Action? ClickCallback { get; init; }
    public Action? HideCallback { get; init; }
    public Action? ShowCallback { get; init; }
}

/// <summary>What Velmora Ads answers in this run, besides the common settings of <see cref="StandInAdScript"/>.</summary>
public sealed class VelmoraScript : StandInAdScript
{
    readonly List<(VelmoraInitializationError Error, string Message)> initFailures = [];
    readonly List<(string? UnitId, VelmoraLoadError Error, string Message)> loadFailures = [];
    readonly List<(string? UnitId, VelmoraShowError Error, string Message)> showFailures = [];
    readonly Dictionary<string, StandInAdKind> kinds = new(StringComparer.Ordinal);

    /// <summary>Whether the device supports the network at all.</summary>
    public bool Supported { get; set; } = true;

    /// <summary>Fails the next initialisation attempt with this error.</summary>
    public void FailNextInitialization(VelmoraInitializationError error = VelmoraInitializationError.InternalError, string message = "Initialization failed.") =>
        initFailures.Add((error, message));

    /// <summary>Fails the next load (unit or banner) of <paramref name="unitId"/>, of any unit when null.</summary>
    public void FailNextLoad(string? unitId = null, VelmoraLoadError error = VelmoraLoadError.InternalError, string message = "Load failed.") =>
        loadFailures.Add((unitId, error, message));

    /// <summary>Fails the next show of <paramref name="unitId"/> (of any unit when null), even when it is loaded.</summary>
    public void FailNextShow(string? unitId = null, VelmoraShowError error = VelmoraShowError.VideoPlayerError, string message = "The video player failed.") =>
        showFailures.Add((unitId, error, message));

    /// <summary>How a unit shows. Units are set up on the network's side; by default one whose id contains "reward" is rewarded.</summary>
    public void SetKind(string unitId, StandInAdKind kind) => kinds[unitId] = kind;

    internal StandInAdKind KindOf(string unitId) =>
        kinds.TryGetValue(unitId, out var k) ? k
        : unitId.Contains("reward", StringComparison.OrdinalIgnoreCase) ? StandInAdKind.Rewarded : StandInAdKind.Interstitial;

    internal (VelmoraInitializationError Error, string Message)? TakeInitFailure() => Take(initFailures, _ => true);
    internal (VelmoraLoadError Error, string Message)? TakeLoadFailure(string unitId) =>
        Take(loadFailures, f => f.UnitId == null || f.UnitId == unitId) is { } f ? (f.Error, f.Message) : null;
    internal (VelmoraShowError Error, string Message)? TakeShowFailure(string unitId) =>
        Take(showFailures, f => f.UnitId == null || f.UnitId == unitId) is { } f ? (f.Error, f.Message) : null;

    static T? Take<T>(List<T> list, Predicate<T> match) where T : struct
    {
        var i = list.FindIndex(match);
        if (i < 0) return null;
        var f = list[i];
        list.RemoveAt(i);
        return f;
    }
}
