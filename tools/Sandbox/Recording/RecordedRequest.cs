namespace Sandbox.Recording;

/// <summary>Which of the three local peers a request reached.</summary>
public enum Peer
{
    GameServer,
    Gateway,
    Checkout,
    Other,
}

/// <summary>How the parameters of a request arrived.</summary>
public enum BodyKind
{
    /// <summary>No body; parameters, if any, came in the query.</summary>
    Query,
    UrlEncodedForm,
    MultipartForm,
    Json,
    /// <summary>The game server's encrypted envelope; the fields are those of the body inside it.</summary>
    EncryptedJson,
    /// <summary>A body the sandbox could not read as any of the above.</summary>
    Unreadable,
}

/// <summary>One parameter as it arrived. Binary form parts carry their length instead of a value.</summary>
public sealed record RecordedField(string Key, string Value, bool IsFile = false, int FileLength = 0);

/// <summary>
/// Everything the sandbox saw of one request and what it decided to answer. Kept in memory only: it may
/// hold card test data, so nothing of it is printed beyond <see cref="Summary"/>.
/// </summary>
public sealed record RecordedRequest
{
    public required long Sequence { get; init; }
    public required DateTimeOffset ReceivedAt { get; init; }
    public required Peer Peer { get; init; }
    public required string Method { get; init; }
    /// <summary>The full path, for example "/api/charge/create/" or "/api/v1/payments/paypal".</summary>
    public required string Path { get; init; }
    /// <summary>The raw query text including its "?", or empty.</summary>
    public required string QueryString { get; init; }
    /// <summary>Headers in the order the server lists them (standard headers first, then the others as sent).</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; }
    public string? ContentType { get; init; }
    public required BodyKind BodyKind { get; init; }
    /// <summary>The parameters in arrival order ("signature" included where it was sent).</summary>
    public required IReadOnlyList<RecordedField> Fields { get; init; }
    /// <summary>The three default game-server headers were present and not empty (always true off the game server).</summary>
    public bool HeadersOk { get; init; } = true;
    /// <summary>The sandbox's own recomputation matched the signature sent (true where nothing is signed).</summary>
    public bool SignatureOk { get; init; } = true;
    /// <summary>Why the request was refused, or null when it was served.</summary>
    public string? Rejection { get; init; }
    /// <summary>The scripted answer that served it, described, or null for the normal answer.</summary>
    public string? Script { get; init; }
    /// <summary>The HTTP status planned for the answer (0 when the connection was dropped).</summary>
    public int ResponseStatus { get; init; }
    /// <summary>The answer body as planned, before any delay.</summary>
    public string ResponseBody { get; init; } = "";

    /// <summary>The keys in arrival order.</summary>
    public IReadOnlyList<string> Keys => Fields.Select(f => f.Key).ToArray();

    /// <summary>The first value sent under <paramref name="key"/>, or null.</summary>
    public string? Field(string key) => Fields.FirstOrDefault(f => f.Key == key)?.Value;

    /// <summary>The value of the first header of that name (case-insensitive), or null.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>One line without any parameter value, for the console of a user run.</summary>
    public string Summary
    {
        get
        {
            var outcome = Rejection is null ? "served" : "refused: " + Rejection;
            var script = Script is null ? "" : " [script: " + Script + "]";
            var status = ResponseStatus == 0 ? "dropped" : ResponseStatus.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return $"#{Sequence} {Method} {Path} -> {status}, {outcome}{script}";
        }
    }
}
