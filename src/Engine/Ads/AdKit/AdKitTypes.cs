namespace Engine.Ads;

/// <summary>What an ad request carries to the network: a set of keywords that describe the game's audience.</summary>
public sealed class AdRequest
{
    public ISet<string> Keywords { get; } = new HashSet<string>(StringComparer.Ordinal);
}

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The network's standard banner, 320 x 50.</summary>
    public static AdSize Banner => new(320, 50);
}

/// <summary>Where a banner view sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Why a show failed, or why a load failed (<see cref="LoadAdError"/>).</summary>
public class AdError(int code, string message)
{
    public const string Domain = "standin.adkit";
    public int Code { get; } = code;
    public string Message { get; } = message;

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

/// <summary>Why a load failed. Codes: 0 internal error, 1 invalid request, 3 no fill.</summary>
public sealed class LoadAdError(int code, string message) : AdError(code, message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
}

/// <summary>Where a loaded ad came from, as text for the log.</summary>
public sealed class AdResponseInfo(string responseId, string unitId, IReadOnlyCollection<string> keywords)
{
    public string ResponseId { get; } = responseId;
    public string UnitId { get; } = unitId;
    public IReadOnlyCollection<string> Keywords { get; } = keywords;

    public override string ToString() =>
        $"{{ ResponseId: {ResponseId}, Unit: {UnitId}, Source: stand-in test ad, Keywords: [{string.Join(", ", Keywords)}] }}";
}

/// <summary>The reward the network says a rewarded ad earned.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>The outcome of initialisation.</summary>
public readonly record struct AdKitStatus(bool Ready, string Description);
