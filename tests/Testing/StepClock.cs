using Engine;
using Microsoft.Extensions.Time.Testing;
using Sandbox;

namespace Testing;

/// <summary>
/// One clock for a test's request time limits and its sandbox's scripted delays, moved by the frames the test
/// steps: a delay past a time-out costs frames, not seconds, and frames never step past an answer on its way.
/// </summary>
public sealed class StepClock
{
    public FakeTimeProvider Time { get; } = new();

    /// <summary>Sandbox options whose scripted delays run on this clock.</summary>
    public SandboxOptions SandboxOptions() => new() { Time = Time, HostileTestPages = true };

    /// <summary>The host's requests time out on this clock; requests the sandbox (or a held connection) holds let frames go on.</summary>
    public void Attach(HeadlessHost host, SandboxServer sandbox, Engine.Net.HttpTransport? transport = null) =>
        host.UseStepClock(Time, Time.Advance, () => sandbox.Script.Holding + (transport?.Holding ?? 0));
}

/// <summary>One sandbox per test class, on a free loopback port, its scripted delays on the class's step clock.</summary>
public sealed class SandboxFixture : IAsyncLifetime
{
    public SandboxServer Sandbox { get; private set; } = null!;
    public StepClock Clock { get; } = new();

    public async Task InitializeAsync() => Sandbox = await SandboxServer.StartAsync(Clock.SandboxOptions());

    public async Task DisposeAsync() => await Sandbox.DisposeAsync();

    /// <summary>The shared sandbox as a fresh test finds it: no scripts, no held requests, nothing recorded.</summary>
    public SandboxServer Fresh()
    {
        Sandbox.Script.ClearAll();
        Sandbox.Script.CutHeld();
        Sandbox.Recorder.Clear();
        return Sandbox;
    }
}
