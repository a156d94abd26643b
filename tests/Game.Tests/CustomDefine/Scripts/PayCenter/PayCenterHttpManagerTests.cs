using System.Text.Json;
using Engine;
using NetWorkPayC;
using Sandbox;
using Sandbox.Scripting;

namespace Game.Tests.PayCenter;

/// <summary>The manager's rules against the scripted sandbox: attempts, gaps, callbacks, single flight, overlay keys.</summary>
public class PayCenterHttpManagerTests : GatewayRun
{
    const string Http500Body = "he said \"no\"\n\\ {\"status\":1} </script>";
    const string Http500Text = "Request Successfully, but server error. Status Code: 500-Internal Server Error, Text: " + Http500Body;

    /// <summary>
    /// One request of a case. <paramref name="AfterFailures"/>: sent once that many transfer failures were logged
    /// (0: at the start, all in the same frame).
    /// </summary>
    public sealed record Sent(string Kind, string Order = "A", string? Wait = "DepositInfoUI", int AfterFailures = 0,
        int? Repeat = null, int? Timeout = null);

    /// <summary>
    /// Outcomes, one per request: "answer" (the sandbox's body, unchanged), "none" (never called back),
    /// "Error"/"TimedOut" (the envelope of a transfer that ended so), "http500" (the envelope of that HTTP error).
    /// </summary>
    public sealed record Rule(string Name, Action<Script> Setup, Sent[] Sends, int Requests, string[] Outcomes, string[] Journal, float Gap = 0)
    {
        public override string ToString() => Name;
    }

    const string S = "Show:PayC_DepositInfoUI", H = "Hide:PayC_DepositInfoUI";
    static string[] Retried(int failures) => [S, .. Enumerable.Repeat(new[] { H, S, S }, failures).SelectMany(x => x), H];

    public static TheoryData<Rule> Rules => new()
    {
        new("a success is handed over as it came", _ => { }, [new("paypal")], 1, ["answer"], [S, H]),
        new("transfer failures are repeated after the launch gap", s => s.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Drop(), 2),
            [new("paypal")], 3, ["answer"], Retried(2), Gap: 1.0f),
        new("five failed query transfers give one envelope after the fifth", s => s.Always(SandboxPaths.QueryOrder, ScriptedAnswer.Drop()),
            [new("query")], 5, ["Error"], Retried(4), Gap: 2.0f),
        new("a time-out is a transfer failure and is repeated", s => s.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.Delay(TimeSpan.FromSeconds(3))),
            [new("query", Timeout: 1)], 2, ["answer"], Retried(1), Gap: 2.0f),
        new("the last time-out gives the time-out envelope", s => s.Always(SandboxPaths.QueryOrder, ScriptedAnswer.Delay(TimeSpan.FromSeconds(3))),
            [new("query", Repeat: 2, Timeout: 1)], 2, ["TimedOut"], Retried(1), Gap: 2.0f),
        new("an HTTP error is never repeated", s => s.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Http(500, Http500Body)),
            [new("paypal")], 1, ["http500"], [S, H]),
        new("304 counts as success, empty body and all", s => s.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Raw("", 304)),
            [new("paypal")], 1, ["answer"], [S, H]),
        new("a gateway refusal is an answer", s => s.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.GatewayFailure(1004, "amount")),
            [new("paypal")], 1, ["answer"], [S, H]),
        new("a body that is not JSON is passed on", s => s.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.InvalidJson()),
            [new("paypal")], 1, ["answer"], [S, H]),
        new("a second launch in flight is dropped, other parameters and screen alike", _ => { },
            [new("paypal"), new("paypal", Order: "B", Wait: "CreditCardUI")], 1, ["answer", "none"], [S, H]),
        new("the path stays in flight through the gap", s => s.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Drop()),
            [new("paypal"), new("paypal", Order: "B", AfterFailures: 1)], 2, ["answer", "none"], Retried(1), Gap: 1.0f),
        new("a second query for the same order is dropped", _ => { }, [new("query"), new("query")], 1, ["answer", "none"], [S, H]),
        new("queries for two orders run side by side", _ => { }, [new("query"), new("query", Order: "B")], 2, ["answer", "answer"], [S, S, H, H]),
        new("a launch and a query run side by side", _ => { }, [new("paypal"), new("query")], 2, ["answer", "answer"], [S, S, H, H]),
        new("the card form's key", _ => { }, [new("paypal", Wait: "CreditCardUI")], 1, ["answer"], ["Show:PayC_CreditCardUI", "Hide:PayC_CreditCardUI"]),
        new("no wait name, no overlay", s => s.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Drop()), [new("paypal", Wait: null)], 2, ["answer"], []),
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_manager_follows_its_rules(Rule rule)
    {
        rule.Setup(Sandbox.Script);
        var answers = rule.Sends.Select(_ => new List<string>()).ToArray();
        var requests = rule.Sends.Select((s, i) => Make(s, answers[i])).ToArray();
        var pending = Enumerable.Range(0, requests.Length).ToList();

        void SendDue()
        {
            var failures = AllFailures();
            foreach (var i in pending.ToArray())
            {
                if (rule.Sends[i].AfterFailures > failures) continue;
                pending.Remove(i);
                if (rule.Sends[i].Kind == "query") requests[i].Get();
                else requests[i].Post();
            }
        }

        SendDue();
        Assert.True(Pump(() =>
        {
            SendDue();
            return pending.Count == 0 && PayCenterHttpManager.InFlight == 0;
        }, 30), "requests still in flight");
        Settle();

        var recorded = Sandbox.Recorder.All;
        Assert.Equal(rule.Requests, recorded.Count);
        for (var i = 0; i < rule.Sends.Length; i++)
            CheckOutcome(rule.Outcomes[i], answers[i], requests[i], recorded);
        Assert.Equal(rule.Journal, OverlayCalls);

        // One warning per attempt that did not bring a success: transfer failures and the HTTP error alike.
        Assert.Equal(rule.Requests - rule.Outcomes.Count(o => o == "answer"), AllFailures());
        if (rule.Gap > 0) CheckGaps(requests[0].api, rule.Gap);
    }

    [Fact]
    public void After_an_answered_launch_each_query_attempt_is_one_request_and_the_last_drop_ends_it()
    {
        // The launch's answer comes first, as in a real checkout, so a connection to the gateway was open before.
        var launched = new List<string>();
        Paypal(launched).Post();
        Assert.True(Pump(() => launched.Count == 1 && PayCenterHttpManager.InFlight == 0), "the launch was not answered");
        Sandbox.Script.Enqueue(SandboxPaths.QueryOrder, ScriptedAnswer.Drop(), 5);
        var answers = new List<string>();

        new QueryOrderRequest("A", answers.Add).Get();
        Assert.True(Pump(() => answers.Count == 1 && PayCenterHttpManager.InFlight == 0, 30), "the query did not end");
        Settle();

        Assert.Equal(5, Sandbox.Recorder.All.Count(r => r.Path == SandboxPaths.QueryOrder));
        Assert.Single(answers);
        Assert.Equal(0, JsonDocument.Parse(answers[0]).RootElement.GetProperty("status").GetInt32());
    }

    int AllFailures() => Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("【PayCenter Quillorant fail ", StringComparison.Ordinal));

    PayCenterRequest Make(Sent s, List<string> answers)
    {
        PayCenterRequest r = s.Kind == "query" ? new QueryOrderRequest(s.Order, answers.Add) : Paypal(answers, s.Order);
        if (s.Wait is not null) r.waitName = s.Wait;
        if (s.Repeat is { } n) r.repeat = n;
        if (s.Timeout is { } t) r.timeout = t;
        return r;
    }

    static void CheckOutcome(string outcome, List<string> answers, PayCenterRequest request, IReadOnlyList<Sandbox.Recording.RecordedRequest> recorded)
    {
        if (outcome == "none")
        {
            Assert.Empty(answers);
            return;
        }
        var text = Assert.Single(answers);
        if (outcome == "answer")
        {
            Assert.Contains(recorded, r => r.Path == "/api/v1/" + request.api && r.ResponseStatus is >= 200 and < 400 && r.ResponseBody == text);
            return;
        }
        var envelope = PayCenterResponse.ToObject<PayCenterResponse>(text);
        Assert.Equal(0, envelope.Status);
        Assert.True(envelope.IsFailed);
        Assert.Equal("", envelope.info);
        Assert.Equal(0, envelope.error!.error_code);
        if (outcome == "http500") Assert.Equal(Http500Text, envelope.error.error_msg);
        else Assert.StartsWith("result=" + outcome + ", error=", envelope.error.error_msg);
        Assert.Equal("error_code=0,error_msg=" + envelope.error.error_msg, envelope.ErrorString());
    }

    /// <summary>Each repeated attempt is signed (and so sent) the request's gap of game time after the failure before it.</summary>
    void CheckGaps(string api, float gap)
    {
        var entries = Logs.Entries;
        var failureMark = "【PayCenter Quillorant fail " + api + "】:";
        var signingMark = "<color=purple>【PayCenterRequest " + api + "】";
        var checkedGaps = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Level != LogLevel.Warning || !entries[i].Text.StartsWith(failureMark, StringComparison.Ordinal)) continue;
            var next = entries.Skip(i + 1).FirstOrDefault(e => e.Text.StartsWith(signingMark, StringComparison.Ordinal));
            if (next == default) continue; // the last failure of a request that ran out of attempts
            Assert.InRange(next.RealTime - entries[i].RealTime, gap - 1e-3, gap + 2.0 / 60);
            checkedGaps++;
        }
        Assert.True(checkedGaps > 0, "no repeated attempt to measure");
    }

    [Fact]
    public void Without_settings_nothing_is_sent_and_the_caller_gets_the_envelope_a_frame_later()
    {
        GameSettingsLoader.Use(Host.Runtime, TestSettings.Missing());
        Scene.Destroy(FunctionDefine.Instance.SceneObject);
        Host.Step();
        var holder = new SceneObject("FunctionDefine2").AddComponent<FunctionDefine>();
        Assert.False(holder.IsConfigured);
        var answers = new List<string>();
        var r = Paypal(answers);
        r.waitName = "DepositInfoUI";

        r.Post();
        Assert.Empty(answers);
        Host.Steps(2);

        var envelope = PayCenterResponse.ToObject<LaunchPaypalResponse>(Assert.Single(answers));
        Assert.True(envelope.IsFailed);
        Assert.Equal(0, envelope.Status);
        Assert.Contains(Logs.At(LogLevel.Error), l => l.StartsWith("【PayCenter Quillorant fail payments/paypal】:"));
        Assert.Equal(0, PayCenterHttpManager.InFlight);
        Assert.Empty(OverlayCalls);
        Thread.Sleep(50);
        Assert.Empty(Sandbox.Recorder.All);
    }

    [Fact]
    public void Without_a_manager_a_request_is_silently_dropped()
    {
        Scene.Destroy(Manager.SceneObject);
        Host.Step();
        var answers = new List<string>();
        var before = Logs.Entries.Count;

        Paypal(answers).Post();
        new QueryOrderRequest("SB1", answers.Add).Get();
        Host.Steps(5);
        Thread.Sleep(50);

        Assert.Empty(answers);
        Assert.Equal(before, Logs.Entries.Count);
        Assert.Empty(Sandbox.Recorder.All);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_frees_its_path()
    {
        var r = new LaunchPaypalRequest(_ => throw new InvalidOperationException("screen fault"));
        foreach (var (k, v) in Paypal([]).Params.Skip(3)) r.AddParam(k, v);

        r.Post();
        Settle();

        Assert.Contains(Logs.At(LogLevel.Error), l => l.Contains("screen fault"));
        Assert.Equal(0, PayCenterHttpManager.InFlight);
        var again = new List<string>();
        Paypal(again).Post();
        Settle();
        Assert.Single(again);
    }

    sealed class Unwritable
    {
        public override string ToString() => throw new FormatException("no text form");
    }

    [Fact]
    public void A_request_that_cannot_be_built_ends_with_one_envelope_and_frees_its_path()
    {
        var answers = new List<string>();
        var r = Paypal(answers);
        r.AddParam("odd", new Unwritable());
        r.waitName = "DepositInfoUI";

        r.Post();
        Settle();

        var envelope = PayCenterResponse.ToObject<LaunchPaypalResponse>(Assert.Single(answers));
        Assert.Equal(0, envelope.Status);
        Assert.Contains("no text form", envelope.error!.error_msg);
        Assert.Empty(Sandbox.Recorder.All);
        Assert.Empty(OverlayCalls);
        Paypal(answers).Post();
        Settle();
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void A_transfer_failure_without_an_exception_says_so()
    {
        var unsent = new Engine.Net.WebRequest("http://127.0.0.1/");

        Assert.Equal("result=Initial, error=No Exception", NetWork.HTTPHelper.ToRequestErrorString(unsent));
    }

    public static TheoryData<string> EnvelopeTexts => new()
    {
        "", "plain", "quote \" backslash \\ slash /", "lines\r\n\ttab", "control \u0001\u001f", "</script><!--", "emoji 🍕 ü 中",
        "lone \ud800 surrogate", "{\"status\":1}",
    };

    [Theory]
    [MemberData(nameof(EnvelopeTexts))]
    public void The_error_envelope_is_valid_json_whatever_the_text_holds(string message)
    {
        var text = PayCenterHttpManager.ErrorEnvelope(message);

        using var doc = JsonDocument.Parse(text);
        Assert.Equal(["info", "status", "error"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var error = doc.RootElement.GetProperty("error");
        Assert.Equal(["error_code", "error_msg"], error.EnumerateObject().Select(p => p.Name));
        Assert.Equal(message.Replace("\ud800", "\ufffd"), error.GetProperty("error_msg").GetString());
        Assert.StartsWith("{\"info\":\"\",\"status\":0,\"error\":{\"error_code\":0,\"error_msg\":\"", text);
        Assert.EndsWith("\"}}", text);
        var parsed = PayCenterResponse.ToObject<QueryOrderResponse>(text);
        Assert.Equal((0, true, null), (parsed.Status, parsed.IsFailed, parsed.data));
    }
}
