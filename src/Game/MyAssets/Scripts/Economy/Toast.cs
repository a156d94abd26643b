using Engine;

namespace Game.MyAssets.Scripts.Economy;

/// <summary>Persistent short message on screen: plays "Toast", sets the text and triggers the show-and-hide animation.</summary>
public class Toast : Component
{
    public static Toast? Instance;

    public Animator? toastAnim;
    public Label? text;

    static Toast() => EngineRuntime.StaticsReset += () => Instance = null;

    protected override void Awake()
    {
        if (Instance.IsAlive()) Scene.Destroy(SceneObject);
        else Instance = this;
        Scene.DontDestroyOnLoad(SceneObject);
    }

    public void ShowToast(string message)
    {
        AudioManager.Instance?.Play("Toast");
        if (text.OrNull() is { } label) label.Text = message;
        toastAnim.OrNull()?.SetTrigger("Toast");
    }
}
