namespace Engine;

/// <summary>A request to play a clip once.</summary>
public readonly record struct PlayRequest(string Clip, float Volume, double RealTime);

/// <summary>
/// Sounds asked for this frame. Audio sources post here; the window host drains and plays them,
/// the headless host just keeps the history so tests can see what was heard.
/// </summary>
public sealed class AudioBus
{
    readonly List<PlayRequest> pending = [];
    readonly List<PlayRequest> history = [];

    public void Post(string clip, float volume, double realTime)
    {
        var r = new PlayRequest(clip, volume, realTime);
        pending.Add(r);
        history.Add(r);
    }

    public IReadOnlyList<PlayRequest> History => history;

    /// <summary>Returns and forgets the requests not yet played.</summary>
    public PlayRequest[] Drain()
    {
        var a = pending.ToArray();
        pending.Clear();
        return a;
    }
}
