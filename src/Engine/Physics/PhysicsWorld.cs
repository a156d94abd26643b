namespace Engine;

/// <summary>2-D overlap queries and collider clicks. (Filled in by the physics module.)</summary>
public sealed class PhysicsWorld
{
    readonly EngineRuntime runtime;
    internal PhysicsWorld(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Sends a press to the topmost clickable collider under the pointer, unless the pointer is over the UI.</summary>
    internal void DispatchClicks(bool pointerOverUi) { }
}
