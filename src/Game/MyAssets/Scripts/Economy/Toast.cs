using Engine;

namespace Game.MyAssets.Scripts.Economy;

/// <summary>Persistent short message on screen: plays "Toast", sets the text and triggers the show-and-hide animation.</summary>
public class Toast : Component
{
    sealed class Slot
    {
        public Toast? Instance;
    }

    /// <summary>The current run's instance: the first one that woke and is still alive.</summary>
    public static Toast? Instance
    {
        get => EngineRuntime.CurrentOrNull?.Service<Slot>().Instance;
        set => EngineRuntime.Current.Service<Slot>().Instance = value;
    }

    public Animator? toastAnim;
    public Label? text;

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
