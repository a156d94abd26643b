using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Sandbox.Scripting;

namespace Sandbox.Http;

/// <summary>An answer decided before anything is written, so it can be recorded before a delay or a drop.</summary>
sealed record Plan(int Status, string Body, string ContentType = Plan.JsonType)
{
    public const string JsonType = "application/json; charset=utf-8";
    public TimeSpan Delay { get; init; }
    public bool Drop { get; init; }
    /// <summary>A redirect target, sent as the Location header.</summary>
    public string? Location { get; init; }

    public static Plan Json(JsonNode node, int status = 200) => new(status, Answers.Write(node));

    /// <summary>
    /// Turns a script into a plan. <paramref name="normal"/> builds the peer's own answer with the script's
    /// overrides; it is only called when the script leads to an answer, so a dropped request makes no order.
    /// </summary>
    public static Plan Resolve(ScriptedAnswer? script, Func<ScriptedAnswer?, Plan> normal) => script?.Kind switch
    {
        null => normal(null),
        AnswerKind.Normal => normal(script),
        AnswerKind.Literal => new Plan(script.HttpStatus, script.Body, script.ContentType),
        AnswerKind.Drop => new Plan(0, "") { Drop = true },
        AnswerKind.Delay => Delayed(script, normal),
        _ => throw new InvalidOperationException("unknown answer kind"),
    };

    static Plan Delayed(ScriptedAnswer script, Func<ScriptedAnswer?, Plan> normal)
    {
        var inner = Resolve(script.Then, normal);
        return inner with { Delay = inner.Delay + script.DelayBy };
    }

    public async Task ExecuteAsync(HttpContext context, Script script, TimeProvider time, CancellationToken stopping)
    {
        if (Delay > TimeSpan.Zero)
        {
            var cut = script.CutToken;
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping, cut);
            // The hold ends in the clock's own call when the delay is over (not when this method resumes), so a
            // test stepping that clock never sees a request held that is already on its way back.
            var over = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var released = 0;
            void Release() { if (Interlocked.Exchange(ref released, 1) == 0) script.Release(); }
            script.Hold();
            using var timer = time.CreateTimer(_ => { Release(); over.TrySetResult(); }, null, Delay, Timeout.InfiniteTimeSpan);
            using var cancelled = either.Token.Register(() => { Release(); over.TrySetCanceled(); });
            try { await over.Task; }
            catch (OperationCanceledException)
            {
                // The client gave up first (nothing left to answer), or the sandbox is stopping or was told to
                // let go: a held request must not keep a test waiting, so its connection is cut.
                if (stopping.IsCancellationRequested || cut.IsCancellationRequested) context.Abort();
                return;
            }
            finally { Release(); }
        }
        if (Drop)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = Status;
        context.Response.ContentType = ContentType;
        if (Location is not null) context.Response.Headers.Location = Location;
        if (Body.Length > 0) await context.Response.WriteAsync(Body, context.RequestAborted);
    }
}

static class Answers
{
    // Readable non-ASCII in answers; every text still goes through the JSON writer, so quotes, line
    // breaks and control characters in an error text are always escaped.
    static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode node) => node.ToJsonString(Options);

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public static JsonArray Strings(IEnumerable<string> values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());
}
