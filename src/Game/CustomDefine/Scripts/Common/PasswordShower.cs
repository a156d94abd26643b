using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// The show / hide switch of a password field: the field's object has the buttons "OnShowPSW" and "OnHidePSW";
/// one shows the text in clear and swaps to the other. The scene's starting state stays until the first click.
/// </summary>
public class PasswordShower
{
    public readonly Transform parent;
    public readonly TextInput? inputField;
    public readonly SceneObject? gob_showpsw;
    public readonly SceneObject? gob_hidepsw;

    /// <summary>For the field on <paramref name="t"/>'s object.</summary>
    public PasswordShower(Transform t) : this(t, t.SceneObject.GetComponent<TextInput>()) { }

    public PasswordShower(TextInput input) : this(input.Transform, input) { }

    PasswordShower(Transform t, TextInput? input)
    {
        parent = t;
        inputField = input;
        if (input == null) Log.Warning($"PasswordShower '{t.SceneObject.Name}': no text input on the object");
        gob_showpsw = Bind("OnShowPSW", OnShowPSW);
        gob_hidepsw = Bind("OnHidePSW", OnHidePSW);
    }

    SceneObject? Bind(string child, Action onClick)
    {
        var o = parent.Find(child)?.SceneObject;
        var button = o?.GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"PasswordShower '{parent.SceneObject.Name}': no button \"{child}\"");
            return o;
        }
        button.OnClick.AddListener(onClick);
        return o;
    }

    public void OnShowPSW() => Switch(shown: true);

    public void OnHidePSW() => Switch(shown: false);

    void Switch(bool shown)
    {
        gob_showpsw.OrNull()?.SetActive(!shown);
        gob_hidepsw.OrNull()?.SetActive(shown);
        if (inputField.OrNull() is not { } input) return;
        input.ContentType = shown ? ContentType.Standard : ContentType.Password;
        input.ForceLabelUpdate();
    }
}
