namespace Engine;

/// <summary>
/// A component on a collider's object that wants to hear when the pointer goes down on that collider
/// (a tray bought open with a click). Only the topmost collider under the pointer is told, and nothing is
/// told while the pointer is over an interactable widget of the UI.
/// </summary>
public interface IPointerPressHandler
{
    void OnPointerPressed();
}
