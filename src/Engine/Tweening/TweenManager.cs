namespace Engine;

/// <summary>Runs every live tween once per frame. (Filled in by the tweening module.)</summary>
public sealed class TweenManager
{
    readonly Clock clock;
    internal TweenManager(Clock clock) => this.clock = clock;
    internal void Tick() { }
}
