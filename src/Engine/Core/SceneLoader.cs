namespace Engine;

/// <summary>
/// Scenes by build index. Each scene is a builder function that makes its objects; a load asked for during
/// a frame happens at the end of that frame, after the asking handler has run to its end. Objects marked
/// persistent survive; everything else goes with its timers, routines and tweens.
/// </summary>
public sealed class SceneLoader
{
    readonly EngineRuntime runtime;
    readonly Dictionary<int, Action> builders = [];
    int? pending;

    internal SceneLoader(EngineRuntime runtime) => this.runtime = runtime;

    public int ActiveSceneIndex { get; private set; } = -1;
    public int LoadCount { get; private set; }
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, Action builder) => builders[buildIndex] = builder;
    public bool Has(int buildIndex) => builders.ContainsKey(buildIndex);

    /// <summary>Asks for a load at the end of this frame. A later request in the same frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!builders.ContainsKey(buildIndex))
        {
            Log.Error($"LoadScene: no scene with build index {buildIndex}");
            return;
        }
        pending = buildIndex;
    }

    public bool IsLoadPending => pending.HasValue;

    /// <summary>Loads a scene now; hosts use it for the first scene, before the first frame.</summary>
    public void LoadImmediately(int buildIndex)
    {
        // The scene's objects are made in this run, whichever run the caller was in.
        runtime.MakeCurrent();
        pending = null;
        runtime.SceneGraph.DestroyNonPersistent();
        runtime.SceneGraph.ReleaseDestroyed();
        ActiveSceneIndex = buildIndex;
        LoadCount++;
        using (runtime.SceneGraph.Batch())
        {
            try { builders[buildIndex](); }
            catch (Exception ex) { Log.Exception(ex, $"Building scene {buildIndex}"); }
        }
        SceneLoaded?.Invoke(buildIndex);
    }

    internal void ApplyPending()
    {
        if (pending is int index) LoadImmediately(index);
    }
}
