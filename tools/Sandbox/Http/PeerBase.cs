using Microsoft.AspNetCore.Http;
using Sandbox.Orders;
using Sandbox.Recording;
using Sandbox.Scripting;

namespace Sandbox.Http;

/// <summary>What every peer shares: the options, the recorder, the scripts and the orders.</summary>
abstract class PeerBase(SandboxOptions options, Recorder recorder, Script script, OrderStore orders)
{
    /// <summary>Cancelled when the sandbox stops, so delayed answers end at once.</summary>
    public CancellationToken Stopping { get; set; }

    protected SandboxOptions Options { get; } = options;
    protected Recorder Recorder { get; } = recorder;
    protected Script Script { get; } = script;
    protected OrderStore Orders { get; } = orders;

    /// <summary>scheme://host as the client addressed the sandbox, for the addresses handed back to it.</summary>
    protected static string Origin(HttpContext context) => context.Request.Scheme + "://" + context.Request.Host.Value;

    protected RecordedRequest Record(HttpContext context, Peer peer, ReadRequest read, Plan plan,
        bool headersOk = true, bool signatureOk = true, string? rejection = null, ScriptedAnswer? script = null)
    {
        var request = context.Request;
        var record = new RecordedRequest
        {
            Sequence = Recorder.NextSequence(),
            ReceivedAt = DateTimeOffset.UtcNow,
            Peer = peer,
            Method = request.Method,
            Path = request.Path.Value ?? "/",
            QueryString = request.QueryString.Value ?? "",
            Headers = request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToArray(),
            ContentType = request.ContentType,
            BodyKind = read.Kind,
            Fields = read.Fields,
            HeadersOk = headersOk,
            SignatureOk = signatureOk,
            Rejection = rejection,
            Script = script?.Describe(),
            ResponseStatus = plan.Drop ? 0 : plan.Status,
            ResponseBody = plan.Body,
        };
        Recorder.Add(record);
        return record;
    }

    /// <summary>A whole number of Unix seconds, as every timestamp must be.</summary>
    protected static bool TryUnixSeconds(string? text, out long seconds) =>
        long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seconds);

    protected bool WithinSkew(long timestamp) =>
        Options.MaxClockSkewSeconds is not { } skew || Math.Abs(Answers.Now - timestamp) <= skew;
}
