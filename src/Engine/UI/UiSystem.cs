namespace Engine;

/// <summary>The UI canvas's per-frame work. (Filled in by the UI module.)</summary>
public sealed class UiSystem
{
    readonly EngineRuntime runtime;
    internal UiSystem(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Routes this frame's pointer to the widgets; true when the pointer is over an interactable widget.</summary>
    internal bool DispatchPointer() => false;
}
