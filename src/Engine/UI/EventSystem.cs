namespace Engine;

/// <summary>The current runtime's UI pointer state, for game code.</summary>
public static class EventSystem
{
    /// <summary>The object of the selectable that the last press went to (the pressed button, inside its click handler).</summary>
    public static SceneObject? CurrentSelected => EngineRuntime.Current.Ui.CurrentSelected;

    /// <summary>The pointer is over a UI raycast target this frame.</summary>
    public static bool IsPointerOverUi => EngineRuntime.Current.Ui.PointerOverUi;
}
