using Engine;

namespace Testing;

/// <summary>A bare engine run on the headless host (no game installed), its log captured from the start.</summary>
public sealed class EngineRun : IDisposable
{
    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public LogCapture Log { get; }

    public EngineRun(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        Log = LogCapture.Attach();
    }

    public void Dispose() => Log.Dispose();
}
