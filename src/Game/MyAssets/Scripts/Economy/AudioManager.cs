using Engine;

namespace Game.MyAssets.Scripts.Economy;

/// <summary>Persistent sound player: plays a clip from its table by name, each on a source of its own.</summary>
public class AudioManager : Component
{
    sealed class Slot
    {
        public AudioManager? Instance;
    }

    /// <summary>The current run's instance: the first one that woke and is still alive.</summary>
    public static AudioManager? Instance
    {
        get => EngineRuntime.CurrentOrNull?.Service<Slot>().Instance;
        set => EngineRuntime.Current.Service<Slot>().Instance = value;
    }

    public AudioClip?[] audioClips = [];

    protected override void Awake()
    {
        if (Instance.IsAlive()) Scene.Destroy(SceneObject);
        else Instance = this;
        Scene.DontDestroyOnLoad(SceneObject);
    }

    public void Play(string name)
    {
        AudioClip? clip = null;
        foreach (var c in audioClips)
            if (c != null && string.Equals(c.Name, name, StringComparison.Ordinal)) { clip = c; break; }
        if (clip == null)
        {
            Log.Warning("Clip not found: " + name);
            return;
        }
        var source = SceneObject.AddComponent<AudioSource>();
        if (name == "Coin") source.Volume = 0.2f;
        source.Clip = clip;
        source.Play();
        SceneObject.AddComponent<DestroyAfter>().Arm(source, clip.Length);
    }
}

/// <summary>Removes one component after a delay; the sound player uses it to drop finished sources.</summary>
public class DestroyAfter : Component
{
    Component? target;

    public void Arm(Component c, float seconds)
    {
        target = c;
        Invoke(nameof(Fire), seconds);
    }

    void Fire()
    {
        Scene.Destroy(target);
        Scene.Destroy(this);
    }
}
