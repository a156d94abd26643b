namespace Sandbox.Scripting;

/// <summary>What a scripted answer does to the connection.</summary>
public enum AnswerKind
{
    /// <summary>The peer's normal answer, with the overrides of the answer applied.</summary>
    Normal,
    /// <summary>Exactly the given status and body, nothing else.</summary>
    Literal,
    /// <summary>Wait, then answer with <see cref="ScriptedAnswer.Then"/> (or normally).</summary>
    Delay,
    /// <summary>Abort the connection without an answer.</summary>
    Drop,
}

/// <summary>One page script handed out with a card launch: the page it is meant for and its text.</summary>
/// <param name="RawContent">When set, sent as the helper's content as it is (to hand out a broken helper).</param>
public sealed record CardHelper(string SubString, string Script, string? RawContent = null);

/// <summary>
/// One answer a test wants a path to give. Start from a factory and refine with <c>with</c>:
/// <c>ScriptedAnswer.Step("webview") with { CardHelpers = [...] }</c>.
/// Overrides that do not apply to a path (an order state on a charge creation) are ignored there.
/// </summary>
public sealed record ScriptedAnswer
{
    public AnswerKind Kind { get; init; } = AnswerKind.Normal;

    // Literal answers.
    public int HttpStatus { get; init; } = 200;
    public string Body { get; init; } = "";
    public string ContentType { get; init; } = "application/json; charset=utf-8";

    // Delays.
    public TimeSpan DelayBy { get; init; }
    public ScriptedAnswer? Then { get; init; }

    // Overrides of the normal answer.
    /// <summary>Game server: the envelope's result code (0 keeps the typed data, anything else sends an error).</summary>
    public int? ResultCode { get; init; }
    /// <summary>Game server: the envelope's "error" text; gateway: the error message.</summary>
    public string? ErrorText { get; init; }
    /// <summary>Game server: the envelope's "message".</summary>
    public string? Message { get; init; }
    /// <summary>The order state the answer reports (order query, web-view commit, launch data); the stored order is not changed.</summary>
    public int? OrderState { get; init; }
    /// <summary>The step a launch (gateway) or charge creation (game server) names.</summary>
    public string? Step { get; init; }
    /// <summary>Game server charge creation: the end of the risk hold, Unix seconds.</summary>
    public long? RiskEndTime { get; init; }
    /// <summary>Send the envelope with "data": null.</summary>
    public bool NullData { get; init; }
    /// <summary>Gateway: leave "status" out of the envelope.</summary>
    public bool OmitGatewayStatus { get; init; }
    /// <summary>Gateway: the envelope's "status" (1 is success).</summary>
    public int? GatewayStatus { get; init; }
    /// <summary>Gateway: answer with the error envelope and this error code.</summary>
    public int? GatewayErrorCode { get; init; }
    /// <summary>Gateway card launch: the helpers to hand out instead of the default one.</summary>
    public IReadOnlyList<CardHelper>? CardHelpers { get; init; }

    /// <summary>A short description for the recorder.</summary>
    public string Describe() => Kind switch
    {
        AnswerKind.Literal => $"HTTP {HttpStatus}, {Body.Length} characters",
        AnswerKind.Drop => "drop connection",
        AnswerKind.Delay => $"delay {DelayBy.TotalSeconds:0.###} s, then {(Then?.Describe() ?? "normal")}",
        _ => DescribeOverrides(),
    };

    string DescribeOverrides()
    {
        var parts = new List<string>();
        if (ResultCode is { } c) parts.Add($"code {c}");
        if (OrderState is { } s) parts.Add($"state {s}");
        if (Step is { } st) parts.Add($"step {st}");
        if (RiskEndTime is { } r) parts.Add($"risk until {r}");
        if (NullData) parts.Add("null data");
        if (OmitGatewayStatus) parts.Add("no status");
        if (GatewayStatus is { } gs) parts.Add($"status {gs}");
        if (GatewayErrorCode is { } ge) parts.Add($"gateway error {ge}");
        if (CardHelpers is { } h) parts.Add($"{h.Count} helpers");
        return parts.Count == 0 ? "normal" : string.Join(", ", parts);
    }

    /// <summary>The normal answer, consumed like any script (to let a queued failure pass once).</summary>
    public static ScriptedAnswer Normal() => new();

    /// <summary>An HTTP status with a body, for example 500.</summary>
    public static ScriptedAnswer Http(int status, string body = "") =>
        new() { Kind = AnswerKind.Literal, HttpStatus = status, Body = body, ContentType = "text/plain; charset=utf-8" };

    /// <summary>Status 200 with an empty body.</summary>
    public static ScriptedAnswer Empty() => new() { Kind = AnswerKind.Literal, Body = "" };

    /// <summary>Status 200 with text that is not JSON (by default an envelope cut short).</summary>
    public static ScriptedAnswer InvalidJson(string text = "{\"code\":0,\"data\":{\"status\":") =>
        new() { Kind = AnswerKind.Literal, Body = text };

    /// <summary>Status 200 with the JSON literal null as the whole body.</summary>
    public static ScriptedAnswer NullJson() => new() { Kind = AnswerKind.Literal, Body = "null" };

    /// <summary>Any body with any status.</summary>
    public static ScriptedAnswer Raw(string body, int status = 200, string contentType = "application/json; charset=utf-8") =>
        new() { Kind = AnswerKind.Literal, HttpStatus = status, Body = body, ContentType = contentType };

    /// <summary>Wait (for example past the client's time-out), then answer with <paramref name="then"/> or normally.</summary>
    public static ScriptedAnswer Delay(TimeSpan delay, ScriptedAnswer? then = null) =>
        new() { Kind = AnswerKind.Delay, DelayBy = delay, Then = then };

    /// <summary>Abort the connection after reading the request, without any answer.</summary>
    public static ScriptedAnswer Drop() => new() { Kind = AnswerKind.Drop };

    /// <summary>Game server: a result code in the envelope.</summary>
    public static ScriptedAnswer Code(int code, string? error = null, string? message = null) =>
        new() { ResultCode = code, ErrorText = error, Message = message };

    /// <summary>An order state in the answer of an order query or web-view commit.</summary>
    public static ScriptedAnswer State(int orderState) => new() { OrderState = orderState };

    /// <summary>The step of a launch or charge creation: "webview", "complete", "browser", "wait_form" or any other.</summary>
    public static ScriptedAnswer WithStep(string step) => new() { Step = step };

    /// <summary>Game server charge creation on a risk hold until the given Unix time.</summary>
    public static ScriptedAnswer Risk(long endUnixSeconds) => new() { Step = "risk_control", RiskEndTime = endUnixSeconds };

    /// <summary>A well-formed envelope whose "data" is null.</summary>
    public static ScriptedAnswer WithNullData() => new() { NullData = true };

    /// <summary>Gateway: the error envelope ("status" 0) with this code and message, which may hold any text.</summary>
    public static ScriptedAnswer GatewayFailure(int errorCode, string message) =>
        new() { GatewayErrorCode = errorCode, ErrorText = message };

    /// <summary>Gateway: the normal answer with another "status" (null leaves it out).</summary>
    public static ScriptedAnswer WithGatewayStatus(int? status) =>
        status is null ? new() { OmitGatewayStatus = true } : new() { GatewayStatus = status };
}
