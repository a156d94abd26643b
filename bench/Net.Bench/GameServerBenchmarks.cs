using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Net;
using NetWork;
using Sandbox;

namespace Net.Bench;

/// <summary>
/// The game-server client's two costs: signing and building the form of a charge creation, and a whole charge
/// creation through the request manager to the local sandbox over loopback and back to its callback.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class GameServerBenchmarks
{
    HeadlessHost host = null!;
    SandboxServer sandbox = null!;
    Response? answer;

    [GlobalSetup]
    public void Setup()
    {
        sandbox = SandboxServer.StartAsync().GetAwaiter().GetResult();
        host = new HeadlessHost();
        GameSettingsLoader.Use(EngineRuntime.Current, new GameSettings
        {
            PayCenterUrl = sandbox.BaseUrl,
            PayCenterAppKey = SandboxOptions.DefaultAppKey,
            PayCenterAppSecret = SandboxOptions.DefaultAppSecret,
            IsOpenMessageEncrypt = false,
            MessageEncryptKey = SandboxOptions.DefaultMessageEncryptKey,
            AuthKey = SandboxOptions.DefaultSigningKey,
            BuildCode = "bench",
            IsPayCenter = false,
            ServerEmail = "support@example.com",
            CardCallbackUrl = sandbox.BaseUrl + "/card/callback",
        });
        new SceneObject("FunctionDefine").AddComponent<FunctionDefine>();
        new SceneObject("ServerHttpManager").AddComponent<ServerHttpManager>();
        host.Step();
        RoundTrip(); // the first connection is opened here, not in the measurement
    }

    [GlobalCleanup]
    public void Cleanup() => sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Description = "Sign and build a charge-create form")]
    public WebForm SignAndBuildChargeCreateForm()
    {
        var request = new ChargeCreateRequest("", "paypal", 12, null);
        var web = new WebRequest(ServerHttpManager.GSAPIURL + "/" + request.api, WebRequest.Post);
        request.SetRequestFields(web);
        return web.Form!;
    }

    [Benchmark(Description = "Charge creation round trip to the sandbox")]
    public int RoundTrip()
    {
        answer = null;
        new ChargeCreateRequest("", "paypal", 12, r => answer = r).Post();
        while (answer is null) host.Step();
        if (answer.code != 0) throw new InvalidOperationException("the sandbox answered code " + answer.code + ": " + answer.error);
        return answer.code;
    }
}
