/*
 * Checks that a test can script what the sandbox answers on a path: literal failures, dropped
 * connections, delays and persistent answers. Each test queues answers on Sandbox.Script, sends
 * valid requests through Send and compares what the client sees, often ending with one more
 * request to show that normal service is back. The queue lives in the server that the base class
 * starts for each test, so no script carries over to the next one.
 */
using System.Text.Json;
using Sandbox.GameServer;
using Sandbox.Scripting;
using Sandbox.Tests.Support;

namespace Sandbox.Tests;

public sealed class ScriptTests : SandboxTest
{
    /// <summary>A valid request to either peer, so any failure seen is the script's.</summary>
    Task<HttpResponseMessage> Send(string path, HttpClient? client = null)
    {
        // Charge creation takes the game server's signature and headers. Any other path gets the
        // fields of a PayPal launch, so Send suits only paths that accept those.
        if (path == SandboxPaths.ChargeCreate)
        {
            var pairs = new List<(string Key, string Value)> { ("name", "paypal"), ("charge_id", "12"), ("timestamp", Now) };
            // The signature is computed over the three pairs before it joins them, so it does not
            // cover itself.
            var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Form([.. pairs, ("signature", Wire.GameSign(pairs, SigningKey))]) };
            AddGameHeaders(request);
            // The path is relative, so a client passed in needs its own BaseAddress.
            return (client ?? Http).SendAsync(request);
        }
        return (client ?? Http).PostAsync(path, Form(GatewayFields(Launch())));
    }

    /// <summary>
    /// One path for each peer, so every theory below runs against both the game server and the
    /// gateway.
    /// </summary>
    public static TheoryData<string> Paths => new(SandboxPaths.ChargeCreate, SandboxPaths.LaunchPaypal);

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Literal_failures_come_back_exactly_as_scripted(string path)
    {
        Sandbox.Script.Enqueue(path, ScriptedAnswer.Http(500, "boom"));
        Sandbox.Script.Enqueue(path, ScriptedAnswer.Empty());
        Sandbox.Script.Enqueue(path, ScriptedAnswer.InvalidJson());
        Sandbox.Script.Enqueue(path, ScriptedAnswer.NullJson());

        // Awaited one at a time, because the answers are handed out in the order of arrival. The
        // fifth request finds the queue empty and gets the normal answer.
        var status500 = await Send(path);
        var empty = await Send(path);
        var invalid = await Send(path);
        var nullBody = await Send(path);
        var normal = await Send(path);

        Assert.Equal(500, (int)status500.StatusCode);
        Assert.Equal("boom", await status500.Content.ReadAsStringAsync());
        Assert.Equal(200, (int)empty.StatusCode);
        Assert.Equal("", await empty.Content.ReadAsStringAsync());
        var invalidText = await invalid.Content.ReadAsStringAsync();
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(invalidText));
        Assert.Equal("null", await nullBody.Content.ReadAsStringAsync());
        Assert.Equal(JsonValueKind.Object, (await Json(normal)).ValueKind);
        // Scripted answers are recorded like normal ones: four scripted and one normal make five.
        Assert.Equal(5, Sandbox.Recorder.ForPath(path).Count);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task A_dropped_connection_fails_the_transfer(string path)
    {
        Sandbox.Script.Enqueue(path, ScriptedAnswer.Drop());

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Send(path));

        // No status line reached the client, and the record shows that as 0.
        Assert.Equal(0, LastAt(path).ResponseStatus);
        // The drop was queued once, so the next request is served normally.
        Assert.Equal(200, (int)(await Send(path)).StatusCode);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task A_delay_past_the_client_time_out_times_the_client_out(string path)
    {
        Sandbox.Script.Enqueue(path, ScriptedAnswer.Delay(TimeSpan.FromSeconds(30)));
        // 300 milliseconds against a 30 second delay leaves a wide margin, so a slow machine does
        // not change the outcome.
        using var impatient = new HttpClient { BaseAddress = new Uri(Sandbox.BaseUrl), Timeout = TimeSpan.FromMilliseconds(300) };

        var failure = await Assert.ThrowsAnyAsync<TaskCanceledException>(() => Send(path, impatient));

        // HttpClient puts a TimeoutException inside when its own Timeout ran out; a cancellation
        // from elsewhere would not have it.
        Assert.IsType<TimeoutException>(failure.InnerException);
        // The timed-out request has already used up the delay, so this one is answered without it.
        Assert.Equal(200, (int)(await Send(path)).StatusCode);
    }

    [Fact]
    public async Task Stopping_the_sandbox_cuts_a_held_request()
    {
        Sandbox.Script.Enqueue(SandboxPaths.LaunchPaypal, ScriptedAnswer.Delay(TimeSpan.FromMinutes(5)));
        // Left unawaited on purpose: the answer is held for five minutes, and the stop has to
        // happen meanwhile.
        var held = Send(SandboxPaths.LaunchPaypal);
        // Without this wait the stop could come before the request arrives, and the failure would
        // only show a refused connection.
        await Sandbox.Recorder.WaitForAsync(SandboxPaths.LaunchPaypal);

        await Sandbox.StopAsync();

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => held);
    }

    [Fact]
    public async Task A_delay_ends_in_the_answer_it_wraps()
    {
        Sandbox.Script.Enqueue(SandboxPaths.ChargeCreate, ScriptedAnswer.Delay(TimeSpan.FromMilliseconds(50), ScriptedAnswer.Code(GameServerCodes.ServerError)));

        var answer = await Json(await Send(SandboxPaths.ChargeCreate));

        Assert.Equal(GameServerCodes.ServerError, answer.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task One_shot_answers_run_in_order_then_the_persistent_one_until_cleared()
    {
        var path = SandboxPaths.LaunchPaypal;
        // Five sends use up 502 once and 500 twice, then meet the persistent 503 twice. After
        // Clear the sixth gets the normal 200.
        Sandbox.Script.Enqueue(path, ScriptedAnswer.Http(502)).Enqueue(path, ScriptedAnswer.Http(500), times: 2).Always(path, ScriptedAnswer.Http(503));

        var statuses = new List<int>();
        for (var i = 0; i < 5; i++) statuses.Add((int)(await Send(path)).StatusCode);
        Sandbox.Script.Clear(path);
        statuses.Add((int)(await Send(path)).StatusCode);

        Assert.Equal([502, 500, 500, 503, 503, 200], statuses);
    }

    [Fact]
    public async Task A_refused_request_consumes_no_script()
    {
        Sandbox.Script.Enqueue(SandboxPaths.ChargeCreate, ScriptedAnswer.Http(500));

        // The signature "0" is wrong, so the request is refused before the script is consulted.
        // The queued 500 stays pending and goes to the next valid request.
        var refused = await Json(await PostGame(SandboxPaths.ChargeCreate, [("name", "paypal"), ("charge_id", "12"), ("timestamp", Now), ("signature", "0")]));

        Assert.Equal(GameServerCodes.SignError, refused.GetProperty("code").GetInt32());
        Assert.Equal(1, Sandbox.Script.Pending(SandboxPaths.ChargeCreate));
        Assert.Equal(500, (int)(await Send(SandboxPaths.ChargeCreate)).StatusCode);
    }

    [Fact]
    public async Task Scripts_of_one_path_leave_the_others_alone()
    {
        // A persistent answer is used here because it would keep showing up if it leaked to
        // another path.
        Sandbox.Script.Always(SandboxPaths.LaunchCashApp, ScriptedAnswer.Http(500));

        Assert.Equal(200, (int)(await Send(SandboxPaths.LaunchPaypal)).StatusCode);
        Assert.Equal(200, (int)(await Send(SandboxPaths.ChargeCreate)).StatusCode);
    }
}
