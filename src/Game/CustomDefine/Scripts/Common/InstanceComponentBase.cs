using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// Base of the money side's scene singletons. The first instance of <typeparamref name="T"/> that wakes becomes
/// <see cref="Instance"/>, survives every later scene load and runs <see cref="_Awake"/>; a copy that a later scene
/// brings destroys its whole scene object when it wakes and never runs <see cref="_Awake"/>.
/// Derived classes put their set-up in <see cref="_Awake"/>; the wake step itself is not theirs to change.
/// </summary>
public abstract class InstanceComponentBase<T> : Component where T : InstanceComponentBase<T>
{
    sealed class Slot
    {
        public T? Instance;
    }

    /// <summary>
    /// The surviving instance of the current run; empty until the first one wakes (and outside any run). A destroyed
    /// one counts as absent at the next wake.
    /// </summary>
    public static T Instance
    {
        get => EngineRuntime.CurrentOrNull?.Service<Slot>().Instance!;
        private set => EngineRuntime.Current.Service<Slot>().Instance = value;
    }

    protected sealed override void Awake()
    {
        if (Instance.IsAlive())
        {
            Scene.Destroy(SceneObject);
            return;
        }
        // Set before _Awake so that everything the set-up calls can already reach the instance.
        Instance = (T)this;
        Scene.DontDestroyOnLoad(SceneObject);
        _Awake();
    }

    /// <summary>The set-up of the surviving instance; runs once per run.</summary>
    protected virtual void _Awake() { }
}
